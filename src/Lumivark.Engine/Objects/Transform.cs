/*
 * Stores each object's placement relative to its parent and works out world values on demand by
 * recursing up the Parent chain, so nothing is cached and moving a parent moves its descendants.
 * World setters run the same maths backwards and write only local values. Parent and the parent's
 * child list mirror each other, so they change together, in SetParent and DetachForDestroy. The
 * two-argument SetParent relinks through the one-argument one, then restores the world placement.
 */
using System.Numerics;

namespace Lumivark.Engine.Objects;

/// <summary>Place of a scene object in the hierarchy and in space.</summary>
public sealed class Transform
{
    private readonly List<Transform> m_children = new();

    internal Transform(SceneObject owner)
    {
        Owner = owner;
    }

    public SceneObject Owner { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => m_children;

    public int ChildCount => m_children.Count;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 Position
    {
        // Scale, then rotate, then translate; the setter must undo these in reverse order.
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition * Parent.LossyScale, Parent.Rotation) + Parent.Position;
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            var inv = Quaternion.Inverse(Parent.Rotation);
            var scale = Parent.LossyScale;
            var local = Vector3.Transform(value - Parent.Position, inv);
            // With an unrotated parent at x = 10 and scale 2, setting world x = 14 stores (14 -
            // 10) / 2 = 2.
            LocalPosition = new Vector3(Div(local.X, scale.X), Div(local.Y, scale.Y), Div(local.Z, scale.Z));
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? LocalRotation : Parent.Rotation * LocalRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplied per axis without regard to rotation, so it is only approximate when a rotated
    /// child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;

    public Transform GetChild(int index) => m_children[index];

    /// <summary>Moves this transform under a new parent (null: to the scene root), keeping its local values.</summary>
    public void SetParent(Transform? parent)
    {
        if (parent == Parent)
        {
            return;
        }
        // Walks up from the new parent before anything changes, so a refused move leaves the
        // hierarchy intact; a cycle would make the world getters recurse forever.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("a transform cannot become its own descendant");
            }
        }
        Parent?.m_children.Remove(this);
        Owner.Scene?.RemoveRoot(Owner);
        Parent = parent;
        if (parent != null)
        {
            parent.m_children.Add(this);
            Owner.MoveToScene(parent.Owner.Scene, false);
        }
        else
        {
            Owner.Scene?.AddRoot(Owner);
        }
        Owner.HierarchyChanged();
    }

    /// <summary>
    /// Searches direct children only, by exact name; the first in list order wins.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in m_children)
        {
            if (c.Owner.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Moves this transform under a new parent (null: to the scene root); with <paramref name="keepWorldPlacement"/>
    /// the local values change so that position, rotation and scale in the world stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement)
    {
        if (!keepWorldPlacement)
        {
            SetParent(parent);
            return;
        }
        if (parent == Parent)
        {
            return;
        }
        // World values must be read before relinking, because they depend on the current Parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        SetParent(parent);
        if (parent != null)
        {
            var parentScale = parent.LossyScale;
            LocalScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        else
        {
            LocalScale = scale;
        }
        Rotation = rotation;
        Position = position;
    }

    internal void DetachForDestroy()
    {
        Parent?.m_children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// A zero parent scale gives 0 instead of infinity or NaN, so the world value on that axis
    /// cannot be kept.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
