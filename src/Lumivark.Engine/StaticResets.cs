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
    [KeptAcrossRuns("the registrations themselves: each type registers once, when its class constructor runs")]
    private static readonly List<Action> s_resets = new();

    /// <summary>Adds a reset; it runs on every <see cref="ResetAll"/> from now on.</summary>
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

    /// <summary>
    /// Runs every registered reset, the latest registered first: a run touches the engine before the
    /// framework built on it, so the framework is torn down first and still finds the engine intact.
    /// One that throws does not stop the others; the failures are raised together at the end.
    /// </summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (s_lock)
        {
            resets = s_resets.ToArray();
        }
        List<Exception>? failures = null;
        for (var i = resets.Length - 1; i >= 0; i--)
        {
            try
            {
                resets[i]();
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
