/*
 * Runs scripts' OnGui calls through the fixture's frame driver and checks what the immediate-mode
 * GUI recorded or reported. Two small scripts draw the same label, one with changed colour and
 * matrix and one without, and a third counts button presses. Each test attaches its scripts before
 * stepping the driver, since their GUI calls happen within a step.
 */
using System.Numerics;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using GuiApi = Lumivark.Engine.Gui.ImmediateGui;

namespace Lumivark.Engine.Tests.Gui;

public class GuiStateTests : EngineFixture
{
    private sealed class Tinter : Script
    {
        protected internal override void OnGui()
        {
            GuiApi.Color = new Color(0, 0, 0, 0.5f);
            GuiApi.Matrix = Matrix3x2.CreateScale(2);
            GuiApi.Label(new Rect(1, 2, 3, 4), "tinted");
        }
    }

    private sealed class Plain : Script
    {
        protected internal override void OnGui() => GuiApi.Label(new Rect(1, 2, 3, 4), "plain");
    }

    [Fact]
    public void Colour_and_matrix_are_reset_before_each_scripts_gui_call()
    {
        // The tinting script is attached first, so a scale or tint that outlived its call would
        // show in the plain label. Doubled, (1, 2, 3, 4) is recorded as (2, 4, 6, 8).
        new SceneObject("a").AttachComponent<Tinter>();
        new SceneObject("b").AttachComponent<Plain>();
        Driver.Step(0.01);
        var tinted = GuiApi.Recorded.Single(c => c.Text == "tinted");
        var plain = GuiApi.Recorded.Single(c => c.Text == "plain");
        Assert.Equal(new Rect(2, 4, 6, 8), tinted.Rect);
        Assert.Equal(0.5f, tinted.Tint.A);
        Assert.Equal(new Rect(1, 2, 3, 4), plain.Rect);
        Assert.Equal(Color.White, plain.Tint);
    }

    private sealed class Clicker : Script
    {
        public int Clicks;
        protected internal override void OnGui()
        {
            if (GuiApi.Button(new Rect(10, 10, 100, 30), "ok"))
            {
                Clicks++;
            }
        }
    }

    [Fact]
    public void A_button_reports_a_click_inside_it_once()
    {
        var c = new SceneObject("c").AttachComponent<Clicker>();
        Backend.Click(new Vector2(50, 20));
        Driver.Step(0.01);
        // No new click comes before this step, so a first click reported again would raise the
        // count to 2.
        Driver.Step(0.01);
        Backend.Click(new Vector2(500, 20));
        Driver.Step(0.01);
        Assert.Equal(1, c.Clicks);
    }
}
