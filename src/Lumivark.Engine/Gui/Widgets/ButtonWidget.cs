using System.Reflection;
using Lumivark.Engine.Events;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Gui.Widgets;

/// <summary>
/// Click listeners of a button. The listener bound in the template stays when the run-time listeners are removed.
/// </summary>
public sealed class ButtonClickEvent : EngineEvent
{
    internal Action? Bound { get; set; }

    /// <summary>The bound listener first, then the run-time ones in the order added.</summary>
    public new void Invoke()
    {
        Bound?.Invoke();
        base.Invoke();
    }
}

/// <summary>A button with a label; a click calls its listeners.</summary>
public sealed class ButtonWidget : Widget
{
    private ButtonClickEvent m_onClick = new();

    public string label = "";
    public int fontSize = 25;
    public WidgetColor labelColor = new(1, 1, 1);

    /// <summary>Bound in the template: a component (of this template) and the name of its public method without arguments.</summary>
    public Component? clickTarget;
    public string? clickMethod;

    public ButtonClickEvent onClick => m_onClick;

    /// <summary>Acts as a click: what the canvas calls when the pointer releases over the button.</summary>
    public void Press()
    {
        if (!Visible || !Enabled)
        {
            return;
        }
        m_onClick.Bound = BoundListener();
        m_onClick.Invoke();
    }

    private Action? BoundListener()
    {
        if (clickTarget == null || string.IsNullOrEmpty(clickMethod) || clickTarget.IsDestroyed)
        {
            return null;
        }
        var m = clickTarget.GetType().GetMethod(clickMethod, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (m == null)
        {
            EngineLog.Error($"button \"{Name}\": {clickTarget.GetType().FullName} has no public method {clickMethod}()");
            return null;
        }
        var target = clickTarget;
        return () => m.Invoke(target, null);
    }

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        m_onClick = new ButtonClickEvent();
    }

    internal override void Draw(Rect screen, float scale)
    {
        var style = new TextStyle
        {
            Alignment = TextAnchor.MiddleCenter,
            TextColor = labelColor.ToColor(),
            FontSize = Math.Max(1, (int)MathF.Round(fontSize * scale)),
        };
        if (ImmediateGui.Button(screen, label ?? "", style))
        {
            try
            {
                Press();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
