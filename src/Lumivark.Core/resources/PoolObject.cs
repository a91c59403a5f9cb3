using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>
/// Base of the components the scene-object pools tell about an instance's life. The pools call the
/// hooks of every such component on the instance and its descendants that are active at that moment.
/// </summary>
public class PoolObject : Script
{
    /// <summary>Free for the game's use; the pools never read it.</summary>
    public bool SetActive = true;

    /// <summary>After the instance was made from a template loaded by name.</summary>
    public virtual void OnCreate()
    {
    }

    /// <summary>Each time the pools hand the instance out.</summary>
    public virtual void OnFetch()
    {
    }

    /// <summary>When the instance is parked.</summary>
    public virtual void OnRecycle()
    {
    }

    /// <summary>Just before the pools destroy the instance.</summary>
    public virtual void OnObjectDestroy()
    {
    }
}
