using Lumivark.Core;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;
using GuiApi = Lumivark.Engine.Gui.ImmediateGui;

namespace Lumivark.SampleGame;

/// <summary>The game's first status: title, logo, greeting and launch count; "Play" (or Enter) fades into the play status.</summary>
public sealed class TitleStatus : IApplicationStatus
{
    private static readonly Color s_background = new(0.12f, 0.36f, 0.62f, 1f);

    private readonly TextStyle m_titleStyle = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Color.White, FontSize = 56 };
    private readonly TextStyle m_textStyle = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Color.White, FontSize = 28 };

    /// <summary>Entered once per run; the demo and the tests wait for it.</summary>
    public static event Action<TitleStatus>? Entered;

    public override void OnEnterStatus()
    {
        EngineLog.Log("TitleStatus entered: " + SampleLogicModule.Title + " (code version " + SampleGameInfo.CodeVersion + ")");
        // The first status is entered without a transition, so it reveals itself from black.
        CameraFade.FadeOut(SampleLogicModule.Config.fadeTime, null, true);
        Entered?.Invoke(this);
    }

    public override void OnUpdate()
    {
        if (FrameInput.IsKeyPressed(Key.Enter))
        {
            ApplicationStatusManager.EnterStatus<PlayStatus>(true);
        }
    }

    public override void OnGUI()
    {
        float w = Screen.Width, h = Screen.Height;
        GuiApi.Box(new Rect(0, 0, w, h), s_background);
        GuiApi.Label(new Rect(0, h * 0.08f, w, 80), SampleLogicModule.Title, m_titleStyle);
        if (SampleLogicModule.Logo is { } logo)
        {
            var size = Math.Min(h * 0.4f, w * 0.4f);
            GuiApi.DrawTexture(new Rect((w - size) / 2, h * 0.22f, size, size), logo);
        }
        GuiApi.Label(new Rect(0, h * 0.66f, w, 40), SampleLogicModule.Greeting, m_textStyle);
        GuiApi.Label(new Rect(0, h * 0.72f, w, 40),
            "code version " + SampleGameInfo.CodeVersion + " · launch " + SampleLibraryModule.LaunchCount, m_textStyle);
        if (GuiApi.Button(new Rect((w - 200) / 2, h * 0.82f, 200, 56), "Play"))
        {
            ApplicationStatusManager.EnterStatus<PlayStatus>(true);
        }
    }
}
