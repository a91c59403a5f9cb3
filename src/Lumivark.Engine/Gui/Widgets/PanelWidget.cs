namespace Lumivark.Engine.Gui.Widgets;

/// <summary>A filled rectangle that groups the widgets below it; hiding it hides them.</summary>
public sealed class PanelWidget : Widget
{
    public WidgetColor color = new(0, 0, 0, 0.6f);

    internal override void Draw(Rect screen, float scale) => ImmediateGui.Box(screen, color.ToColor());
}
