namespace Lumivark.Engine;

/// <summary>
/// The one place every static state of the engine, the framework and loaded game code returns to its first state,
/// so one process can run several applications in turn.
/// </summary>
/// <remarks>
/// A type registers its reset where its state is declared, usually from its static constructor:
/// a type whose constructor never ran still holds its first state, so nothing is missed.
/// </remarks>
public static class StaticResets
{
    private static readonly object s_lock = new();
    private static readonly List<Action> s_resets = new();

    /// <summary>Adds a reset; it runs on every <see cref="ResetAll"/> from now on, in the order registered.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_lock)
        {
            s_resets.Add(reset);
        }
    }

    /// <summary>The resets registered so far (for the completeness check).</summary>
    public static IReadOnlyList<Action> Registered
    {
        get
        {
            lock (s_lock)
            {
                return s_resets.ToArray();
            }
        }
    }

    /// <summary>Runs every registered reset; one that throws does not stop the others, and the first failure is raised at the end.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (s_lock)
        {
            resets = s_resets.ToArray();
        }
        List<Exception>? failures = null;
        foreach (var reset in resets)
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                (failures ??= new()).Add(e);
            }
        }
        if (failures != null)
        {
            throw new AggregateException("A static reset failed.", failures);
        }
    }
}

/// <summary>Marks a static field that may safely outlive a run (a cache of immutable facts); the reason is required.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptAcrossRunsAttribute : Attribute
{
    public KeptAcrossRunsAttribute(string reason)
    {
        Reason = reason;
    }

    public string Reason { get; }
}
