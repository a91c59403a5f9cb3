using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>
/// Takes the engine's update hooks for <see cref="BehaviourRuntime"/>, whose public callback
/// fields carry the same names.
/// </summary>
public abstract class BehaviourRuntimeBase : SceneSingleton<BehaviourRuntime>
{
    private protected BehaviourRuntimeBase()
    {
    }

    protected sealed override void OnUpdate() => RunUpdate();

    protected sealed override void OnFixedUpdate() => RunFixedUpdate();

    protected sealed override void OnLateUpdate() => RunLateUpdate();

    private protected abstract void RunUpdate();

    private protected abstract void RunFixedUpdate();

    private protected abstract void RunLateUpdate();
}

/// <summary>
/// A persistent component that raises plain callbacks each frame, for code that is neither a
/// module nor a component; it also hosts such code's frame-stepped routines. No call is guarded:
/// an exception ends that chain and the frame driver reports it.
/// </summary>
public sealed class BehaviourRuntime : BehaviourRuntimeBase
{
    public new Action? OnUpdate;

    /// <summary>Each frame update after <see cref="OnUpdate"/>, with the frame's scaled time in seconds.</summary>
    public Action<float>? OnUpdateExpend;

    public new Action? OnFixedUpdate;

    public new Action? OnLateUpdate;

    public Action? OnGUIUpdate;

    public Action? OnDrawGizmosUpdate;

    public Action? OnApplicationExit;

    protected override void Init() => Scenes.KeepAcrossLoads(SceneObject);

    private protected override void RunUpdate()
    {
        OnUpdate?.Invoke();
        OnUpdateExpend?.Invoke(Time.FrameSeconds);
    }

    private protected override void RunFixedUpdate() => OnFixedUpdate?.Invoke();

    private protected override void RunLateUpdate() => OnLateUpdate?.Invoke();

    protected override void OnGui() => OnGUIUpdate?.Invoke();

    protected override void OnGizmos() => OnDrawGizmosUpdate?.Invoke();

    protected override void OnQuit() => OnApplicationExit?.Invoke();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        BehaviourManager.RuntimeDestroyed(this);
    }
}
