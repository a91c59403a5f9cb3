/*
 * Checks how an image widget turns its fields into one recorded GUI call, and which source
 * rectangles a sprite accepts. The drawing tests get a widget under a canvas from one helper, set
 * its sprite or colour, run a frame and read the recorded call: a texture call with a sprite, a
 * box call without one.
 */
using System.Numerics;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Gui.Widgets;
using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Tests.Gui;

public class ImageWidgetTests : EngineFixture
{
    private ImageWidget Widget()
    {
        // Screen and reference size are equal, so the canvas scale is 1 and the widget's rectangle
        // can be compared with the recorded one as it stands.
        Backend.ScreenWidth = 200;
        Backend.ScreenHeight = 100;
        var canvas = new SceneObject("canvas");
        canvas.AttachComponent<CanvasWidget>().referenceWidth = 200;
        canvas.FindComponent<CanvasWidget>()!.referenceHeight = 100;
        var image = new SceneObject("image");
        image.Transform.SetParent(canvas.Transform);
        var widget = image.AttachComponent<ImageWidget>();
        (widget.x, widget.y, widget.width, widget.height) = (10, 20, 50, 40);
        return widget;
    }

    [Fact]
    public void An_image_draws_its_sprite_over_its_rectangle_tinted_by_its_colour()
    {
        var widget = Widget();
        var texture = new Texture(8, 4) { Name = "logo" };
        widget.sprite = Sprite.Create(texture, new Rect(0, 0, 8, 4), new Vector2(0.5f, 0.5f));
        widget.color = new WidgetColor(1, 1, 1, 0.5f);
        Frames(1);

        var call = Assert.Single(ImmediateGui.Recorded);
        Assert.Equal(GuiCallKind.Texture, call.Kind);
        Assert.Same(texture, call.Texture);
        Assert.Equal(new Rect(10, 20, 50, 40), call.Rect);
        Assert.Equal(new Color(1, 1, 1, 0.5f), call.Tint);
        // The tint belongs to the image's own call; left in the shared colour, it would also tint
        // whatever is drawn next.
        Assert.Equal(Color.White, ImmediateGui.Color);
    }

    [Fact]
    public void Without_a_sprite_an_image_fills_its_rectangle_with_its_colour()
    {
        var widget = Widget();
        widget.color = new WidgetColor(1, 0, 0, 1);
        Frames(1);

        var call = Assert.Single(ImmediateGui.Recorded);
        Assert.Equal(GuiCallKind.Box, call.Kind);
        Assert.Equal(new Color(1, 0, 0, 1), call.Tint);
    }

    /// <summary>
    /// Each row breaks one bound of the 8 by 4 texture: x below 0, width 9 over 8, bottom edge 2 +
    /// 3 = 5 over 4, and a width of zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 4, 4)]
    [InlineData(0, 0, 9, 4)]
    [InlineData(2, 2, 4, 3)]
    [InlineData(0, 0, 0, 4)]
    public void A_sprite_must_lie_inside_its_texture(float x, float y, float w, float h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(new Texture(8, 4), new Rect(x, y, w, h), new Vector2(0.5f, 0.5f)));
}
