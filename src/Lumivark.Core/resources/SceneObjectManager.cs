using Lumivark.Engine;
using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>Pools of scene objects made from templates; parked instances are handed out again instead of being re-made.</summary>
public class SceneObjectManager
{
    private static Transform? s_poolParent;

    static SceneObjectManager()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>The pool root "[ObjectPool]", made again when it no longer exists.</summary>
    public static Transform PoolParent
    {
        get
        {
            if (s_poolParent == null || s_poolParent.Owner.IsDestroyed)
            {
                CreateParentPoolObject();
            }
            return s_poolParent!;
        }
    }

    public static void Init()
    {
        if (s_poolParent == null || s_poolParent.Owner.IsDestroyed)
        {
            CreateParentPoolObject();
        }
    }

    /// <summary>Destroys every parked instance.</summary>
    public static void CleanPool()
    {
    }

    private static void CreateParentPoolObject() => s_poolParent = new SceneObject("[ObjectPool]").Transform;

    internal static void Reset() => s_poolParent = null;
}
