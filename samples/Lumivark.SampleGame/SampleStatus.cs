using Lumivark.Core;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;
using GuiApi = Lumivark.Engine.Gui.ImmediateGui;

namespace Lumivark.SampleGame;

/// <summary>
/// The sample content's first status: a coloured screen with a title. The first status is
/// entered without a transition, so it clears the screen from black itself.
/// </summary>
public sealed class SampleStatus : IApplicationStatus
{
    private const float c_revealTime = 1.5f;

    private static readonly Color s_background = new(0.12f, 0.36f, 0.62f, 1f);

    private readonly TextStyle m_titleStyle = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        TextColor = Color.White,
        FontSize = 48,
    };

    private string m_title = "Lumivark";

    public override void OnEnterStatus()
    {
        // The title is content: it comes through the asset layer, from bundles or built-in resources.
        m_title = ResourceManager.LoadText("title") ?? m_title;
        CameraFade.FadeOut(c_revealTime, null, true);
    }

    public override void OnGUI()
    {
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        GuiApi.Box(screen, s_background);
        GuiApi.Label(screen, m_title, m_titleStyle);
    }
}
