namespace Lumivark.Engine.Objects;

/// <summary>Part of one scene object. Components are made only by <see cref="SceneObject.AttachComponent(Type)"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_owner;

    public SceneObject SceneObject => m_owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    internal void Attach(SceneObject owner)
    {
        m_owner = owner;
        Name = owner.Name;
    }

    public T? FindComponent<T>() where T : class => SceneObject.FindComponent<T>();

    /// <summary>Copies the component's fields for a clone of its object; references to the source object stay.</summary>
    internal virtual Component CloneFor(SceneObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.AssignNewIdentity();
        copy.m_owner = owner;
        copy.ResetCloneState();
        return copy;
    }

    internal virtual void ResetCloneState()
    {
    }

    protected override void OnDestroyObject()
    {
        m_owner?.RemoveComponent(this);
    }
}
