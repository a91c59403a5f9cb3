/*
 * Supplies the statuses that the status tests register and switch between, together with the
 * shared trace they write to. Traced statuses append "Type.Hook" lines to one static list, so a
 * test can compare the order of calls across several statuses. Others hold a switch open or throw
 * from chosen hooks to exercise failure paths. The list, the counters and the stored callback are
 * static and are not reset here, so each test has to put them into a known state.
 */
namespace Lumivark.Core.Tests.core.status;

/// <summary>What the fixture statuses and the manager's events did, in order.</summary>
public static class StatusTrace
{
    public static readonly List<string> Calls = new();

    /// <summary>
    /// Gives the short type name, or "none" when there is no previous status, so an entry from
    /// nothing can still be compared as text.
    /// </summary>
    public static string Of(IApplicationStatus? s) => s == null ? "none" : s.GetType().Name;
}

/// <summary>A status that records every hook, then does what the base does.</summary>
public abstract class TracedStatus : IApplicationStatus
{
    /// <summary>
    /// Uses the runtime type, so a hook inherited by StA records "StA.OnUpdate" and not the base
    /// class name.
    /// </summary>
    private string N => GetType().Name;

    /// <summary>
    /// Like most hooks here it only records; OnEnterStatusAnim is the one that also calls its base.
    /// </summary>
    public override void OnCreate() => StatusTrace.Calls.Add(N + ".OnCreate");
    public override void EnterStatusTestData() => StatusTrace.Calls.Add(N + ".EnterStatusTestData");
    public override void OnBeforeStatusAim(IApplicationStatus? from) => StatusTrace.Calls.Add(N + ".OnBeforeStatusAim " + StatusTrace.Of(from));

    public override void OnEnterStatusAnim(IApplicationStatus? from, Action onAnimFinish)
    {
        // Recorded before the base call, so the line stays ahead of whatever onAnimFinish triggers
        // if the base reports at once.
        StatusTrace.Calls.Add(N + ".OnEnterStatusAnim " + StatusTrace.Of(from));
        base.OnEnterStatusAnim(from, onAnimFinish);
    }

    public override void OnAfterStatusAim(IApplicationStatus? from) => StatusTrace.Calls.Add(N + ".OnAfterStatusAim " + StatusTrace.Of(from));
    public override void OnEnterStatus() => StatusTrace.Calls.Add(N + ".OnEnterStatus");
    public override void OnExitStatus() => StatusTrace.Calls.Add(N + ".OnExitStatus");
    public override void OnUpdate() => StatusTrace.Calls.Add(N + ".OnUpdate");
    public override void OnGUI() => StatusTrace.Calls.Add(N + ".OnGUI");
    public override void OnDestroy() => StatusTrace.Calls.Add(N + ".OnDestroy");
}

public sealed class StA : TracedStatus { }

public sealed class StB : TracedStatus { }

public sealed class StC : TracedStatus { }

public abstract class StAbstract : IApplicationStatus { }

/// <summary>Not a status; counts how often it is built.</summary>
public sealed class NotAStatus
{
    /// <summary>
    /// Counts across the whole process, so a test should compare against a value it set or read
    /// beforehand.
    /// </summary>
    public static int Made;

    public NotAStatus() => Made++;
}

/// <summary>Keeps the switch open: the test decides when (and how often) the switch point is reported.</summary>
public sealed class StManual : TracedStatus
{
    /// <summary>
    /// Holds the callback of the latest entry, and is null until a first entry; a later entry
    /// replaces it.
    /// </summary>
    public static Action? Finish;

    public override void OnEnterStatusAnim(IApplicationStatus? from, Action onAnimFinish)
    {
        StatusTrace.Calls.Add("StManual.OnEnterStatusAnim " + StatusTrace.Of(from));
        // The base is not called, so the switch point is reported only when a test invokes Finish.
        Finish = onAnimFinish;
    }
}

public sealed class StFailsCreate : IApplicationStatus
{
    public static int Tries;

    public override void OnCreate()
    {
        Tries++;
        // The first call throws and later ones succeed. Tries must be back at 0 before a test can
        // see the failure again.
        if (Tries == 1)
        {
            throw new InvalidOperationException("create fails once");
        }
    }
}

/// <summary>
/// Entering and exiting throw without leaving a trace; only OnDestroy records itself.
/// </summary>
public sealed class StFailsHooks : IApplicationStatus
{
    public override void OnEnterStatus() => throw new InvalidOperationException("enter fails");
    public override void OnExitStatus() => throw new InvalidOperationException("exit fails");
    public override void OnDestroy()
    {
        // Recorded before the throw, so a test can tell that destruction was reached although it
        // failed.
        StatusTrace.Calls.Add("StFailsHooks.OnDestroy");
        throw new InvalidOperationException("destroy fails");
    }
}
