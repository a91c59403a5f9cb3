using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Gui.Widgets;

/// <summary>
/// A UI element of a window built from a template. It draws only through the <see cref="CanvasWidget"/> above it,
/// in hierarchy order; its rectangle is in the canvas's reference pixels, so the layout keeps its shape on any screen.
/// Shown and hidden through its scene object's active flag.
/// </summary>
public abstract class Widget : Script
{
    public float x;
    public float y;
    public float width = 100;
    public float height = 30;

    public Rect LocalRect => new(x, y, width, height);

    /// <summary>Whether the widget's object is active in the hierarchy.</summary>
    public bool Visible => IsAlive(this) && SceneObject.IsActiveInScene;

    public void SetVisible(bool visible) => SceneObject.SetActiveSelf(visible);

    internal abstract void Draw(Rect screen, float scale);
}

/// <summary>A colour of a template field: four channels 0..1.</summary>
public struct WidgetColor
{
    public float r;
    public float g;
    public float b;
    public float a;

    public WidgetColor(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public readonly Color ToColor() => new(r, g, b, a);
}
