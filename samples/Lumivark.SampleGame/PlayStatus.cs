/*
 * Shows the play screen: entering resets the clock, OnUpdate advances it, and OnGUI derives the
 * logo's place from it, with Escape and the button leading back to TitleStatus by the same call.
 */
using Lumivark.Core;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;
using GuiApi = Lumivark.Engine.Gui.ImmediateGui;

namespace Lumivark.SampleGame;

/// <summary>The play status: the logo moves across the screen; "Back" (or Escape) fades back to the title.</summary>
public sealed class PlayStatus : IApplicationStatus
{
    private static readonly Color s_background = new(0.10f, 0.45f, 0.25f, 1f);

    private readonly TextStyle m_textStyle = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Color.White, FontSize = 32 };
    private float m_time;

    public override void OnEnterStatus() => m_time = 0;

    public override void OnUpdate()
    {
        m_time += Time.FrameSeconds;
        if (FrameInput.IsKeyPressed(Key.Escape))
        {
            ApplicationStatusManager.EnterStatus<TitleStatus>(true);
        }
    }

    public override void OnGUI()
    {
        float w = Screen.Width, h = Screen.Height;
        GuiApi.Box(new Rect(0, 0, w, h), s_background);
        if (SampleLogicModule.Logo is { } logo)
        {
            var size = h * 0.2f;
            // The sine is mapped from -1..1 to 0..1, so the logo stays within the screen. At 1280
            // by 720 its size is 144 and x swings between 0 and 1136, starting at 568, the middle.
            var x = (w - size) * (0.5f + 0.5f * MathF.Sin(m_time));
            GuiApi.DrawTexture(new Rect(x, (h - size) / 2, size, size), logo);
        }
        GuiApi.Label(new Rect(0, h * 0.1f, w, 50), "Playing " + SampleLogicModule.Title, m_textStyle);
        if (GuiApi.Button(new Rect((w - 200) / 2, h * 0.8f, 200, 56), "Back"))
        {
            ApplicationStatusManager.EnterStatus<TitleStatus>(true);
        }
    }
}
