using System.Collections;
using Lumivark.Engine.Frames;

namespace Lumivark.Engine.Objects;

/// <summary>
/// A component with lifecycle hooks, called by the frame driver while the component is enabled
/// and its object is active in the hierarchy. It also hosts frame-stepped routines.
/// </summary>
public abstract class Script : Component
{
    private bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_liveEnabled;
    internal Lists.WalkableList<Script>.Entry? m_registryEntry;
    internal List<Routine> m_routines = new();

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
            {
                return;
            }
            m_enabled = value;
            SceneObject.RefreshScript(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_liveEnabled;

    protected internal virtual void OnAwake() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnGizmos() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a routine hosted by this script. Its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || IsDestroyPending)
        {
            throw new InvalidOperationException("a destroyed script cannot start a routine");
        }
        var r = new Routine(this, routine);
        m_routines.Add(r);
        ScriptRegistry.RoutinesWaiting = true;
        r.Resume(RoutinePhase.Start);
        if (r.IsFinished)
        {
            m_routines.Remove(r);
        }
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null)
        {
            return;
        }
        routine.Stop();
        m_routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in m_routines)
        {
            r.Stop();
        }
        m_routines.Clear();
    }

    protected override void OnDestroyObject()
    {
        if (m_liveEnabled)
        {
            m_liveEnabled = false;
            ScriptRegistry.Remove(this);
            ScriptCalls.Guard(this, static x => x.OnDisabled());
        }
        StopAllRoutines();
        if (m_awoken)
        {
            ScriptCalls.Guard(this, static x => x.OnDestroyed());
        }
        base.OnDestroyObject();
    }

    internal override void ResetCloneState()
    {
        m_awoken = false;
        m_started = false;
        m_liveEnabled = false;
        // A copy hosts none of the source's routines.
        m_routines = new List<Routine>();
    }
}
