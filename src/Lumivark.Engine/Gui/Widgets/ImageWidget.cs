using Lumivark.Engine.Assets;

namespace Lumivark.Engine.Gui.Widgets;

/// <summary>
/// A sprite stretched over the widget's rectangle, tinted by its colour; without a sprite the
/// rectangle is filled with the colour.
/// </summary>
public sealed class ImageWidget : Widget
{
    public WidgetColor color = new(1, 1, 1, 1);

    /// <summary>Set by code; a template gives only the colour and the rectangle.</summary>
    public Sprite? sprite;

    internal override void Draw(Rect screen, float scale)
    {
        var tint = color.ToColor();
        if (sprite == null || sprite.Texture.IsDestroyed)
        {
            ImmediateGui.Box(screen, tint);
            return;
        }
        var previous = ImmediateGui.Color;
        ImmediateGui.Color = previous * tint;
        try
        {
            ImmediateGui.DrawSprite(screen, sprite);
        }
        finally
        {
            ImmediateGui.Color = previous;
        }
    }
}
