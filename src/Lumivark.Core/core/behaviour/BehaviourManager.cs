using Lumivark.Engine;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Lists;
using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>
/// Drives every registered <see cref="BehaviourExtend"/> from <see cref="BehaviourRuntime"/>'s
/// update, fixed-step update, late update and GUI pass, in ascending <c>callLevel</c>.
/// </summary>
public static class BehaviourManager
{
    private static readonly WalkableList<BehaviourExtend> mlist = new();
    private static bool isInit;

    // The runtime the drivers are attached to.
    private static BehaviourRuntime? s_runtime;

    private static readonly Comparison<BehaviourExtend> s_compare = Compare;
    private static readonly Action s_updateDriver = DriveUpdate;
    private static readonly Action s_fixedUpdateDriver = DriveFixedUpdate;
    private static readonly Action s_lateUpdateDriver = DriveLateUpdate;
    private static readonly Action s_guiDriver = DriveGui;

    internal static WalkableList<BehaviourExtend> Registered => mlist;

    static BehaviourManager()
    {
        StaticResets.Register(Reset);
    }

    public static void Add(BehaviourExtend ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Init();
        if (ex.m_managerEntry is { IsListed: true })
        {
            return;
        }
        // Levels may have changed since their components were placed; each addition sorts them again.
        mlist.Sort(s_compare);
        ex.m_managerEntry = mlist.Insert(ex, s_compare);
    }

    public static void Remove(BehaviourExtend ex)
    {
        Init();
        if (ex?.m_managerEntry is { } entry && mlist.Remove(entry))
        {
            ex.m_managerEntry = null;
        }
    }

    /// <summary>First state for tests: nothing registered, drivers attached to nothing.</summary>
    internal static void Reset()
    {
        mlist.Clear();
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

    // Each walk reaches components added meanwhile that sort after the one being driven; none is
    // passed over or driven twice when others leave. No call is guarded: an exception ends the walk.
    private static void DriveUpdate()
    {
        foreach (var ex in mlist.StartWalk(WalkOptions.ReachAdded))
        {
            ex.UpdateEx();
        }
    }

    private static void DriveFixedUpdate()
    {
        foreach (var ex in mlist.StartWalk(WalkOptions.ReachAdded))
        {
            ex.FixedUpdateEx();
        }
    }

    private static void DriveLateUpdate()
    {
        foreach (var ex in mlist.StartWalk(WalkOptions.ReachAdded))
        {
            ex.LateUpdateEx();
        }
    }

    private static void DriveGui()
    {
        foreach (var ex in mlist.StartWalk(WalkOptions.ReachAdded))
        {
            ex.OnGUIEx();
        }
    }
}
