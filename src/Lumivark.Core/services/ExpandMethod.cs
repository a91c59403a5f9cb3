using System.Globalization;
using System.Numerics;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>Extensions over vectors, colours, scene objects, animators and particle effects.</summary>
public static class ExpandMethod
{
    private const float c_degToRad = 0.017453292f;

    public static string ToSaveString(this Vector3 v) => Join(v.X, v.Y, v.Z);

    public static string ToSaveString(this Vector2 v) => Join(v.X, v.Y);

    public static string ToSaveString(this Color c) => Join(c.R, c.G, c.B, c.A);

    /// <summary>The items joined by "|"; "" for none.</summary>
    public static string ToSaveString(this List<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return string.Join("|", list);
    }

    public static string ToSaveString(this string[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return string.Join("|", array);
    }

    /// <summary>Turns the direction about the vertical axis by <paramref name="angle"/> degrees.</summary>
    public static Vector3 Vector3RotateInXZ(this Vector3 dir, float angle)
    {
        var a = angle * c_degToRad;
        var (sin, cos) = MathF.SinCos(a);
        return new Vector3(dir.X * cos - dir.Z * sin, dir.Y, dir.X * sin + dir.Z * cos);
    }

    /// <summary>The opposite turn of <see cref="Vector3RotateInXZ"/>.</summary>
    public static Vector3 Vector3RotateInXZ2(this Vector3 dir, float angle)
    {
        var a = angle * c_degToRad;
        var (sin, cos) = MathF.SinCos(a);
        return new Vector3(dir.X * cos + dir.Z * sin, dir.Y, dir.Z * cos - dir.X * sin);
    }

    /// <summary>Turns a position about a centre, in the horizontal plane, by <paramref name="angle"/> degrees.</summary>
    public static Vector3 PostionRotateInXZ(this Vector3 pos, Vector3 center, float angle)
    {
        var a = -angle * c_degToRad;
        var (sin, cos) = MathF.SinCos(a);
        var dx = pos.X - center.X;
        var dz = pos.Z - center.Z;
        return new Vector3(center.X + dx * cos - dz * sin, pos.Y, center.Z + dx * sin + dz * cos);
    }

    /// <summary>
    /// The angle in degrees [0, 360) from <paramref name="dir"/> to <paramref name="aimDir"/> about
    /// the vertical axis; both are expected to have length 1.
    /// </summary>
    public static float GetRotationAngle(this Vector3 dir, Vector3 aimDir)
    {
        // Unit vectors with rounding error can give a dot product just past ±1, whose arccos is NaN.
        var dot = Math.Clamp(Vector3.Dot(dir, aimDir), -1f, 1f);
        var angle = (float)(Math.Acos(dot) * 180 / Math.PI);
        if (angle != 0 && angle != 180 && dir.X * aimDir.Z - dir.Z * aimDir.X >= 0)
        {
            return 360 - angle;
        }
        return angle;
    }

    /// <summary>Sets the local scale of the node and, with <paramref name="recursion"/>, of every descendant (not multiplied).</summary>
    public static void SetScale(this Transform tr, Vector3 scale, bool recursion = true)
    {
        ArgumentNullException.ThrowIfNull(tr);
        tr.LocalScale = scale;
        if (!recursion)
        {
            return;
        }
        foreach (var child in tr.Children)
        {
            child.SetScale(scale, true);
        }
    }

    /// <summary>Sets the layer of the object and of every descendant.</summary>
    public static void SetLayer(this SceneObject obj, int layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children)
        {
            child.Owner.SetLayer(layer);
        }
    }

    /// <summary>Changes the object's own active flag only when it differs.</summary>
    public static void SetActiveOptimize(this SceneObject go, bool isActive)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.IsActiveSelf != isActive)
        {
            go.SetActiveSelf(isActive);
        }
    }

    /// <summary>
    /// Blends the layer to <paramref name="animName"/> over <paramref name="time"/> passes of it,
    /// unless the layer already plays or is entering that state.
    /// </summary>
    public static void CustomCrossFade(this StateAnimator anim, string animName, int layer = 0, float time = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(anim);
        if (anim.CurrentState(layer).Name != animName && anim.NextState(layer).Name != animName)
        {
            anim.BlendTo(animName, time, layer);
        }
    }

    /// <summary>1 when no blend is under way on the layer; otherwise the fractional part of the current state's normalized time.</summary>
    public static float GetCrossFadeProgress(this StateAnimator anim, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(anim);
        if (!anim.IsBlending(layer))
        {
            return 1;
        }
        return anim.CurrentState(layer).NormalizedTime % 1;
    }

    /// <summary>Runs every particle effect on the effect's object and its active descendants.</summary>
    public static void RecursionPlay(this ParticleRunner ps)
    {
        foreach (var p in EffectsUnder(ps))
        {
            p.StartEffect();
        }
    }

    public static void RecursionStop(this ParticleRunner ps)
    {
        foreach (var p in EffectsUnder(ps))
        {
            p.StopEffect();
        }
    }

    public static void RecursionPause(this ParticleRunner ps)
    {
        foreach (var p in EffectsUnder(ps))
        {
            p.PauseEffect();
        }
    }

    private static List<ParticleRunner> EffectsUnder(ParticleRunner ps)
    {
        ArgumentNullException.ThrowIfNull(ps);
        return ps.SceneObject.ComponentsBelow<ParticleRunner>();
    }

    private static string Join(params ReadOnlySpan<float> values)
    {
        var parts = new string[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            parts[i] = values[i].ToString(CultureInfo.InvariantCulture);
        }
        return string.Join("|", parts);
    }
}
