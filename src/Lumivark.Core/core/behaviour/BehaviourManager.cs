using Lumivark.Engine;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>
/// Drives every registered <see cref="BehaviourExtend"/> from <see cref="BehaviourRuntime"/>'s
/// update, fixed-step update, late update and GUI pass, in ascending <c>callLevel</c>.
/// </summary>
public static class BehaviourManager
{
    private static readonly List<BehaviourExtend> mlist = new();
    private static bool isInit;

    // The runtime the drivers are attached to.
    private static BehaviourRuntime? s_runtime;

    // One index per walk in progress (walks can nest through a callback), kept pointing at the
    // entry being driven as the list changes, so that no entry is passed over or driven twice.
    private static readonly List<int> s_walks = new();

    private static readonly Action s_updateDriver = static () => Drive(static ex => ex.UpdateEx());
    private static readonly Action s_fixedUpdateDriver = static () => Drive(static ex => ex.FixedUpdateEx());
    private static readonly Action s_lateUpdateDriver = static () => Drive(static ex => ex.LateUpdateEx());
    private static readonly Action s_guiDriver = static () => Drive(static ex => ex.OnGUIEx());

    internal static IReadOnlyList<BehaviourExtend> Registered => mlist;

    static BehaviourManager()
    {
        StaticResets.Register(Reset);
    }

    public static void Add(BehaviourExtend ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Init();
        if (mlist.Contains(ex))
        {
            return;
        }
        var driven = s_walks.Count == 0 ? [] : new BehaviourExtend?[s_walks.Count];
        for (var w = 0; w < s_walks.Count; w++)
        {
            var at = s_walks[w];
            driven[w] = at >= 0 && at < mlist.Count ? mlist[at] : null;
        }
        mlist.Add(ex);
        SortList();
        for (var w = 0; w < s_walks.Count; w++)
        {
            if (driven[w] != null)
            {
                s_walks[w] = mlist.IndexOf(driven[w]!);
            }
        }
    }

    public static void Remove(BehaviourExtend ex)
    {
        Init();
        var index = mlist.IndexOf(ex);
        if (index < 0)
        {
            return;
        }
        mlist.RemoveAt(index);
        for (var w = 0; w < s_walks.Count; w++)
        {
            if (index <= s_walks[w])
            {
                s_walks[w]--;
            }
        }
    }

    /// <summary>First state for tests: nothing registered, drivers attached to nothing.</summary>
    internal static void Reset()
    {
        mlist.Clear();
        s_walks.Clear();
        isInit = false;
        s_runtime = null;
    }

    /// <summary>Called when a runtime is destroyed; the drivers move to its replacement.</summary>
    internal static void RuntimeDestroyed(BehaviourRuntime runtime)
    {
        if (!ReferenceEquals(runtime, s_runtime))
        {
            return;
        }
        s_runtime = null;
        // While frames run the replacement is made at once; outside a frame (quit, engine reset)
        // the next Add or Remove makes it.
        if (isInit && FrameDriver.Current is { InFrame: true })
        {
            Attach(BehaviourRuntime.Instance);
        }
    }

    private static void Init()
    {
        if (isInit && EngineObject.IsAlive(s_runtime))
        {
            return;
        }
        isInit = true;
        Attach(BehaviourRuntime.Instance);
    }

    private static void Attach(BehaviourRuntime runtime)
    {
        s_runtime = runtime;
        runtime.OnUpdate += s_updateDriver;
        runtime.OnFixedUpdate += s_fixedUpdateDriver;
        runtime.OnLateUpdate += s_lateUpdateDriver;
        runtime.OnGUIUpdate += s_guiDriver;
    }

    private static int Compare(BehaviourExtend m1, BehaviourExtend m2) => Math.Sign(m1.callLevel.CompareTo(m2.callLevel));

    // Insertion sort: stable, and the list is nearly sorted before each call.
    private static void SortList()
    {
        for (var i = 1; i < mlist.Count; i++)
        {
            var item = mlist[i];
            var j = i - 1;
            while (j >= 0 && Compare(mlist[j], item) > 0)
            {
                mlist[j + 1] = mlist[j];
                j--;
            }
            mlist[j + 1] = item;
        }
    }

    private static void Drive(Action<BehaviourExtend> call)
    {
        var walk = s_walks.Count;
        s_walks.Add(0);
        try
        {
            // The length is read anew at every step: entries added behind the current one are reached.
            while (s_walks[walk] < mlist.Count)
            {
                call(mlist[s_walks[walk]]);
                s_walks[walk]++;
            }
        }
        finally
        {
            s_walks.RemoveAt(walk);
        }
    }
}
