namespace Lumivark.Engine.Gui;

public enum GuiCallKind
{
    Label,
    Button,
    Texture,
    Box,
}

/// <summary>One recorded GUI call: what was drawn, where, and with which colours.</summary>
public sealed record GuiCall(GuiCallKind Kind, Rect Rect, string? Text, TextStyle? Style, Color Tint, object? Texture = null)
{
    public override string ToString() => $"{Kind} {Rect} \"{Text}\"";
}
