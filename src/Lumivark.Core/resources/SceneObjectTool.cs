using System.Numerics;
using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>Transform helpers for scene objects handed out by the pools.</summary>
public static class SceneObjectTool
{
    /// <summary>Zero position and rotation (local, or in the world), and unit local scale.</summary>
    public static void ResetTransform(SceneObject instance, bool isLocal = true)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var t = instance.Transform;
        if (isLocal)
        {
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
        }
        else
        {
            t.Position = Vector3.Zero;
            t.Rotation = Quaternion.Identity;
        }
        t.LocalScale = Vector3.One;
    }

    /// <summary>Moves the child under the parent, keeping its world placement, then resets it locally.</summary>
    public static void SetParentAndReset(SceneObject child, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.Transform.SetParent(parent?.Transform, keepWorldPlacement: true);
        ResetTransform(child, true);
    }
}
