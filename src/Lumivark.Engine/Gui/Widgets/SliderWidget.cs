namespace Lumivark.Engine.Gui.Widgets;

/// <summary>A progress bar: a track and a fill of <see cref="value"/> (0..1) of its width.</summary>
public sealed class SliderWidget : Widget
{
    private float m_value;

    public WidgetColor trackColor = new(0.2f, 0.2f, 0.2f, 0.9f);
    public WidgetColor fillColor = new(0.2f, 0.7f, 0.3f, 1f);

    public float value
    {
        get => m_value;
        set => m_value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void Draw(Rect screen, float scale)
    {
        ImmediateGui.Box(screen, trackColor.ToColor());
        if (m_value > 0)
        {
            ImmediateGui.Box(new Rect(screen.X, screen.Y, screen.Width * m_value, screen.Height), fillColor.ToColor());
        }
    }
}
