using System.Runtime.CompilerServices;
using Lumivark.Engine.Lists;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Frames;

/// <summary>
/// Runs frames over the live scripts. One frame: input, start of new scripts, fixed steps from
/// an accumulator (capped), update, routines, late update, GUI pass, gizmo pass, end-of-frame
/// routines, destruction of what was destroyed during the frame, present.
/// </summary>
public sealed class FrameDriver
{
    private const int c_maxFixedStepsPerFrame = 8;
    private readonly List<EngineObject> m_destroyQueue = new();
    private readonly List<Routine> m_routineScratch = new();
    private double m_lastFrameTime;
    private double m_fixedAccumulator;
    private bool m_firstFrame = true;
    private bool m_focused = true;
    private bool m_paused;
    private bool m_quitting;

    public FrameDriver(IPlatformBackend backend, IClock? clock = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Clock = clock ?? new SystemClock();
        StartTime = Clock.Now;
        m_lastFrameTime = StartTime;
        Current = this;
        Screen.Backend = backend;
        Gui.ImmediateGui.Backend = backend.Gui;
        EngineLog.BindMainThread();
    }

    /// <summary>The driver that runs the current frames.</summary>
    public static FrameDriver? Current { get; private set; }

    static FrameDriver()
    {
        StaticResets.Register(ResetCurrent);
    }

    // A run that ended without quitting its driver leaves no current driver behind.
    private static void ResetCurrent() => Current = null;

    public IPlatformBackend Backend { get; }

    public IClock Clock { get; }

    public double StartTime { get; }

    public bool HasQuit { get; private set; }

    /// <summary>True while a frame is being run.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs frames until the window closes or the application asks to quit, then quits.</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        for (var i = 0; i < maxFrames && !Backend.CloseRequested && !AppInfo.QuitRequested; i++)
        {
            Step();
        }
        Quit();
    }

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void Step()
    {
        if (HasQuit)
        {
            throw new InvalidOperationException("the application has quit");
        }
        var now = Clock.Now;
        var unscaled = m_firstFrame ? 0f : (float)Math.Max(0, now - m_lastFrameTime);
        m_firstFrame = false;
        m_lastFrameTime = now;
        var scaled = unscaled * Time.Speed;
        Time.RealFrameSeconds = unscaled;
        Time.RealTime = (float)(now - StartTime);

        InFrame = true;
        Backend.BeginFrame();
        FrameInput.BeginFrame(Backend);
        EngineLog.DrainCrossThread();
        FollowFocus();
        Scenes.RunPendingLoads();
        Bundles.BundleOperations.RunPending();

        if (ScriptRegistry.TakeStartsWaiting())
        {
            ForEachScript(default(StartCall));
        }

        m_fixedAccumulator += Math.Min(scaled, Time.MaxFrameSeconds);
        var fixedStep = Time.FixedStepSeconds;
        var steps = 0;
        while (fixedStep > 0 && m_fixedAccumulator >= fixedStep && steps < c_maxFixedStepsPerFrame)
        {
            m_fixedAccumulator -= fixedStep;
            steps++;
            Time.FrameSeconds = fixedStep;
            ForEachScript(default(FixedUpdateCall));
        }
        if (steps == c_maxFixedStepsPerFrame)
        {
            m_fixedAccumulator = 0;
        }

        Time.FrameSeconds = scaled;
        Time.TimeSinceStart += scaled;
        ForEachScript(default(UpdateCall));
        StepRoutines(RoutinePhase.Frame);
        ForEachScript(default(LateUpdateCall));

        Gui.ImmediateGui.BeginPass();
        ForEachScript(default(GuiCall));
        ForEachScript(default(GizmosCall));
        StepRoutines(RoutinePhase.FrameEnd);

        FlushDestroyed();
        ScriptRegistry.Compact();
        Backend.EndFrame();
        Time.FrameNumber++;
        InFrame = false;
    }

    /// <summary>Moves the manual clock by the given seconds and runs one frame (tests).</summary>
    public void Step(double seconds)
    {
        if (Clock is not ManualClock manual)
        {
            throw new InvalidOperationException("stepping by seconds needs a manual clock");
        }
        manual.Advance(seconds);
        Step();
    }

    public void SetPaused(bool paused)
    {
        if (m_paused == paused)
        {
            return;
        }
        m_paused = paused;
        ForEachScript(s => s.OnPause(paused));
    }

    public void SetFocus(bool focused)
    {
        if (m_focused == focused)
        {
            return;
        }
        m_focused = focused;
        ForEachScript(s => s.OnFocus(focused));
    }

    /// <summary>Quit: every live script hears it, then every object of every scene is destroyed.</summary>
    public void Quit()
    {
        if (m_quitting)
        {
            return;
        }
        m_quitting = true;
        ForEachScript(static s => s.OnQuit());
        Scenes.Reset();
        m_destroyQueue.Clear();
        HasQuit = true;
        if (Current == this)
        {
            Current = null;
        }
    }

    internal void QueueDestroy(EngineObject o) => m_destroyQueue.Add(o);

    private void FlushDestroyed()
    {
        // Destroy calls made while destroying join this same pass.
        for (var i = 0; i < m_destroyQueue.Count; i++)
        {
            EngineObject.DestroyImmediate(m_destroyQueue[i]);
        }
        m_destroyQueue.Clear();
    }

    private void FollowFocus()
    {
        var focus = Backend.HasFocus;
        if (focus != m_focused)
        {
            SetFocus(focus);
        }
    }

    private static void ForEachScript(Action<Script> call)
    {
        // Scripts made live during the walk wait for the next frame.
        foreach (var s in ScriptRegistry.Scripts)
        {
            if (!s.m_liveEnabled)
            {
                continue;
            }
            try
            {
                call(s);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    // The per-frame passes: a struct per hook, so a pass makes direct calls and allocates nothing.
    private static void ForEachScript<TCall>(TCall call) where TCall : struct, IScriptCall
        => ScriptRegistry.Scripts.ForEach(new LiveScripts<TCall>(call));

    private interface IScriptCall
    {
        void Call(Script s);
    }

    private readonly struct LiveScripts<TCall>(TCall call) : IWalkVisitor<Script> where TCall : struct, IScriptCall
    {
        public void Visit(Script s)
        {
            if (s.m_liveEnabled)
            {
                call.Call(s);
            }
        }

        public void Failed(Exception exception) => EngineLog.Exception(exception);
    }

    private readonly struct StartCall : IScriptCall
    {
        public void Call(Script s)
        {
            if (!s.m_started)
            {
                s.m_started = true;
                s.OnStart();
            }
        }
    }

    private readonly struct FixedUpdateCall : IScriptCall
    {
        public void Call(Script s) => s.OnFixedUpdate();
    }

    private readonly struct UpdateCall : IScriptCall
    {
        public void Call(Script s) => s.OnUpdate();
    }

    private readonly struct LateUpdateCall : IScriptCall
    {
        public void Call(Script s) => s.OnLateUpdate();
    }

    private readonly struct GuiCall : IScriptCall
    {
        public void Call(Script s)
        {
            Gui.ImmediateGui.ResetState();
            s.OnGui();
        }
    }

    private readonly struct GizmosCall : IScriptCall
    {
        public void Call(Script s) => s.OnGizmos();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StepRoutines(RoutinePhase phase)
    {
        if (ScriptRegistry.RoutinesWaiting)
        {
            StepListedRoutines(phase);
        }
    }

    private void StepListedRoutines(RoutinePhase phase)
    {
        // Cleared for the walk: a routine started from here on, or a live script with routines
        // listed, sets it again.
        ScriptRegistry.RoutinesWaiting = false;
        var hosting = false;
        var done = false;
        try
        {
            foreach (var s in ScriptRegistry.Scripts)
            {
                if (s.m_routines.Count == 0)
                {
                    continue;
                }
                if (!s.m_liveEnabled)
                {
                    hosting = true;
                    continue;
                }
                m_routineScratch.Clear();
                m_routineScratch.AddRange(s.m_routines);
                foreach (var r in m_routineScratch)
                {
                    r.Resume(phase);
                    if (r.IsFinished)
                    {
                        s.m_routines.Remove(r);
                    }
                }
                hosting |= s.m_routines.Count > 0;
            }
            done = true;
        }
        finally
        {
            // A walk left by an exception may not have seen every script that hosts routines.
            if (hosting || !done)
            {
                ScriptRegistry.RoutinesWaiting = true;
            }
        }
    }
}
