using Lumivark.Engine.Lists;
using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>
/// Takes the engine's hooks of a <see cref="BehaviourExtend"/>: its frame work is driven by
/// <see cref="BehaviourManager"/> in <c>callLevel</c> order instead of by the engine, and it
/// registers itself when enabled and leaves when destroyed.
/// </summary>
public abstract class BehaviourExtendBase : Script
{
    // The component's place among the driven ones, for constant-time checks and removal.
    internal WalkableList<BehaviourExtend>.Entry? m_managerEntry;

    private protected BehaviourExtendBase()
    {
    }

    protected sealed override void OnUpdate()
    {
    }

    protected sealed override void OnFixedUpdate()
    {
    }

    protected sealed override void OnLateUpdate()
    {
    }

    protected sealed override void OnEnabled() => BehaviourManager.Add((BehaviourExtend)this);

    // Disabling does not unregister: a disabled component is still driven.
    protected sealed override void OnDestroyed() => BehaviourManager.Remove((BehaviourExtend)this);
}

/// <summary>A component whose frame work <see cref="BehaviourManager"/> drives, lower <see cref="callLevel"/> first.</summary>
public class BehaviourExtend : BehaviourExtendBase
{
    public int callLevel = 1;

    protected new virtual void OnUpdate()
    {
    }

    protected new virtual void OnFixedUpdate()
    {
    }

    protected new virtual void OnLateUpdate()
    {
    }

    protected virtual void OnGUIUpdate()
    {
    }

    public void UpdateEx() => OnUpdate();

    public void FixedUpdateEx() => OnFixedUpdate();

    public void LateUpdateEx() => OnLateUpdate();

    public void OnGUIEx() => OnGUIUpdate();
}
