/*
 * Draws wrapped text through ImmediateGui.Label, building a new style from the fields on each
 * draw.
 */
using Lumivark.Engine.Assets;

namespace Lumivark.Engine.Gui.Widgets;

/// <summary>A text: content, font, size and colour.</summary>
public sealed class TextWidget : Widget
{
    public string text = "";
    public FontAsset? font;
    public int fontSize = 25;
    public WidgetColor color = new(1, 1, 1);
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    internal override void Draw(Rect screen, float scale)
    {
        // Font size follows the canvas scale (25 at 0.5 rounds to 12, half to even) and stays at
        // least 1, because 0 would select the backend's default size.
        var style = new TextStyle
        {
            Alignment = alignment,
            TextColor = color.ToColor(),
            FontSize = Math.Max(1, (int)MathF.Round(fontSize * scale)),
            WordWrap = true,
            Font = font,
        };
        ImmediateGui.Label(screen, text ?? "", style);
    }
}
