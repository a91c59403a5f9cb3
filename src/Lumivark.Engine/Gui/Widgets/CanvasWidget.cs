using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Gui.Widgets;

/// <summary>
/// Lays the widgets below it out over the whole screen: reference pixels are scaled uniformly to fit
/// and centred, then every visible widget is drawn depth first, so later siblings lie on top.
/// </summary>
public sealed class CanvasWidget : Script
{
    public float referenceWidth = 1920;
    public float referenceHeight = 1080;

    /// <summary>The scale and offset from reference pixels to the screen.</summary>
    public (float Scale, float OffsetX, float OffsetY) Fit()
    {
        var w = Math.Max(1, Screen.Width);
        var h = Math.Max(1, Screen.Height);
        var scale = Math.Min(w / Math.Max(1f, referenceWidth), h / Math.Max(1f, referenceHeight));
        return (scale, (w - referenceWidth * scale) / 2f, (h - referenceHeight * scale) / 2f);
    }

    /// <summary>Where a widget lies on the screen now.</summary>
    public Rect ScreenRectOf(Widget widget)
    {
        var (scale, ox, oy) = Fit();
        var r = widget.LocalRect;
        return new Rect(ox + r.X * scale, oy + r.Y * scale, r.Width * scale, r.Height * scale);
    }

    protected internal override void OnGui()
    {
        var (scale, _, _) = Fit();
        DrawBelow(SceneObject, scale);
    }

    private void DrawBelow(SceneObject node, float scale)
    {
        foreach (var c in node.Components)
        {
            if (c is Widget w && w.Enabled && !w.IsDestroyed)
            {
                w.Draw(ScreenRectOf(w), scale);
            }
        }
        foreach (var child in node.Transform.Children.ToArray())
        {
            if (child.Owner.IsActiveInScene)
            {
                DrawBelow(child.Owner, scale);
            }
        }
    }
}
