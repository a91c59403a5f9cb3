using Lumivark.Engine;
using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>
/// Takes the engine's creation hook, so that a scene singleton registers itself before its own
/// <c>OnAwake</c> runs, whatever a subclass overrides.
/// </summary>
public abstract class SceneSingletonBase : Script
{
    private protected SceneSingletonBase()
    {
    }

    protected sealed override void OnAwake() => OnCreated();

    private protected abstract void OnCreated();
}

/// <summary>
/// A component that exists once, on a scene object of its own named "[" + T's simple name + "]",
/// made on first use. T is the derived component class itself.
/// </summary>
public class SceneSingleton<T> : SceneSingletonBase where T : SceneSingleton<T>
{
    private static T? mInstance;

    static SceneSingleton()
    {
        StaticResets.Register(Reset);
    }

    private static void Reset() => mInstance = null;

    /// <summary>The one T component, made with its scene object when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (!EngineObject.IsAlive(mInstance))
            {
                // The engine always runs in play mode, so no placed object is looked up by name.
                var host = new SceneObject(ObjectName);
                var added = host.AttachComponent<T>();
                if (!EngineObject.IsAlive(mInstance))
                {
                    mInstance = added;
                }
                mInstance!.Init();
            }
            return mInstance!;
        }
    }

    private static string ObjectName => "[" + typeof(T).Name + "]";

    /// <summary>Destroys the component's scene object.</summary>
    public void DestroyThis() => EngineObject.Destroy(SceneObject);

    /// <summary>Called by <see cref="Instance"/> on a component it made.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Called when the component is created, after it has registered itself.</summary>
    protected new virtual void OnAwake()
    {
    }

    private protected sealed override void OnCreated()
    {
        if (!EngineObject.IsAlive(mInstance) && this is T self)
        {
            SceneObject.Name = ObjectName;
            mInstance = self;
        }
        OnAwake();
    }

    protected override void OnDestroyed()
    {
        // Only the registered component frees the slot; a stray second one leaves it alone.
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }
}
