/*
 * Checks the widget layer from a YAML template to the recorded draw calls, and how the device
 * language is found. Most widget tests parse the shared template, copy it, change the copy's
 * `Window` script or its widgets, and run a frame with `Frames`. They then read what
 * `ImmediateGui.Recorded` holds. Input goes the other way: a click given to `Backend` takes effect
 * in the next frame. The constructor must therefore register the code images and set the screen
 * size before a test parses or draws.
 */
using System.Numerics;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Code;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Gui.Widgets;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Gui;

public class WidgetTests : EngineFixture
{
    /// <summary>
    /// Receives the template's bindings: the keys under its `fields` are the names of these public
    /// fields, so renaming one here breaks the YAML. `bound` counts calls made through the button's
    /// `clickMethod`.
    /// </summary>
    public sealed class Window : Script
    {
        public SliderWidget? slider;
        public SceneObject? dialog;
        public ButtonWidget? retry;
        public TextWidget? title;
        public int bound;

        public void OnRetry() => bound++;
    }

    /// <summary>
    /// Paths after `@` start at the template root, not at the object that holds the field: the
    /// Retry button sits two levels down, yet `@:` with an empty path reaches the root's `Window`.
    /// A type after the colon picks the component, as for `title`. Positions are in the canvas's
    /// 1000x500 reference units, and the dialog starts inactive.
    /// </summary>
    private const string c_template = """
        objects:
          - name: Window
            components:
              - type: Lumivark.Engine.Gui.Widgets.CanvasWidget
                fields: { referenceWidth: 1000, referenceHeight: 500 }
              - type: Lumivark.Engine.Tests.Gui.WidgetTests+Window
                fields:
                  slider: "@Slider"
                  dialog: "@Dialog"
                  retry: "@Dialog/Retry"
                  title: "@Dialog/Title:Lumivark.Engine.Gui.Widgets.TextWidget"
            children:
              - name: Slider
                components:
                  - type: Lumivark.Engine.Gui.Widgets.SliderWidget
                    fields: { x: 100, y: 400, width: 800, height: 20 }
              - name: Dialog
                active: false
                components:
                  - type: Lumivark.Engine.Gui.Widgets.PanelWidget
                    fields: { x: 250, y: 100, width: 500, height: 300, color: { r: 0, g: 0, b: 0, a: 0.5 } }
                children:
                  - name: Title
                    components:
                      - type: Lumivark.Engine.Gui.Widgets.TextWidget
                        fields: { text: 更新失败, fontSize: 30, x: 250, y: 120, width: 500, height: 40, alignment: UpperCenter }
                  - name: Retry
                    components:
                      - type: Lumivark.Engine.Gui.Widgets.ButtonWidget
                        fields: { label: Retry, x: 400, y: 300, width: 200, height: 60, clickTarget: "@:Lumivark.Engine.Tests.Gui.WidgetTests+Window", clickMethod: OnRetry }
        """;

    public WidgetTests()
    {
        // The template names types from the engine's assembly and from this one, so both must be
        // known before parsing.
        CodeRuntime.SetImages(new CodeImage(typeof(CanvasWidget).Assembly), new CodeImage(typeof(WidgetTests).Assembly));
        Backend.ScreenWidth = 2000;
        Backend.ScreenHeight = 1200;
    }

    /// <summary>
    /// Parses anew on each call, so a test can change its objects without touching another's.
    /// </summary>
    private static ObjectTemplate Template() => ObjectTemplate.Parse(c_template, "Window");

    [Fact]
    public void A_copy_binds_its_own_children_and_the_template_stays_dormant()
    {
        var template = Template();
        var copy = template.Copy();
        var window = copy.FindComponent<Window>()!;
        var original = template.Root.FindComponent<Window>()!;

        Assert.Equal("Window(Clone)", copy.Name);
        // The copy's fields must point into the copy's own tree. A binding carried over from the
        // template would still look filled in, which is why identity is compared on both sides.
        Assert.Same(copy.Transform.Find("Slider")!.Owner.FindComponent<SliderWidget>(), window.slider);
        Assert.Same(copy.Transform.Find("Dialog")!.Owner, window.dialog);
        Assert.Same(window.dialog!.Transform.Find("Retry")!.Owner.FindComponent<ButtonWidget>(), window.retry);
        Assert.Equal("更新失败", window.title!.text);
        Assert.NotSame(original.slider, window.slider);
        Assert.Same(template.Root.Transform.Find("Slider")!.Owner.FindComponent<SliderWidget>(), original.slider);

        // The dialog is inactive and the slider's value untouched, so one tree gives one box, the
        // slider's track. A template that drew as well would add a second.
        Frames(1);
        // Only the copy draws: the template is in no scene.
        Assert.Single(ImmediateGui.Recorded, c => c.Kind == GuiCallKind.Box);
    }

    [Fact]
    public void A_template_loaded_as_a_plain_tree_from_the_resources_folder_binds_the_same_way()
    {
        // The root's name is left out: the tree takes the file's name.
        var path = Path.Combine(Folders.Resources, "Window" + ObjectTemplate.Extension);
        Directory.CreateDirectory(Folders.Resources);
        // Turns the named root entry into a bare list item, leaving its components and children in
        // place.
        File.WriteAllText(path, c_template.Replace("  - name: Window\n", "  -\n", StringComparison.Ordinal));

        var tree = BuiltInResources.LoadTemplate("Window")!;
        var window = tree.FindComponent<Window>()!;
        // A loaded tree is not a copy: its name has no "(Clone)" suffix, and it belongs to no
        // scene.
        Assert.Equal(("Window", null), (tree.Name, tree.Scene));
        Assert.Same(tree.Transform.Find("Dialog")!.Owner, window.dialog);
        Assert.Equal("更新失败", window.title!.text);
    }

    [Fact]
    public void The_canvas_scales_to_the_screen_and_draws_only_what_is_shown()
    {
        var window = Template().Copy().FindComponent<Window>()!;
        window.slider!.value = 0.4f;
        Frames(1);

        // 1000x500 into 2000x1200: scale 2, centred with 100 px above and below.
        var boxes = ImmediateGui.Recorded.Where(c => c.Kind == GuiCallKind.Box).Select(c => c.Rect).ToList();
        // Track: x = 100 * 2 = 200, y = 400 * 2 + 100 = 900, size 800x20 doubled to 1600x40. The
        // fill has the same origin and 0.4 * 1600 = 640 of the width.
        Assert.Equal(new[] { new Rect(200, 900, 1600, 40), new Rect(200, 900, 640, 40) }, boxes);
        Assert.DoesNotContain(ImmediateGui.Recorded, c => c.Text == "更新失败");

        // With the slider hidden, the first box recorded below is the dialog's panel.
        window.slider.SetVisible(false);
        window.dialog!.SetActiveSelf(true);
        Frames(1);
        var title = Assert.Single(ImmediateGui.Recorded, c => c.Kind == GuiCallKind.Label);
        Assert.Equal("更新失败", title.Text);
        // Font size follows the canvas scale too: 30 * 2 = 60.
        Assert.Equal(60, title.Style!.FontSize);
        Assert.Equal(TextAnchor.UpperCenter, title.Style.Alignment);
        Assert.Contains(ImmediateGui.Recorded, c => c.Kind == GuiCallKind.Button && c.Text == "Retry");
        Assert.Equal(new Color(0, 0, 0, 0.5f), ImmediateGui.Recorded.First(c => c.Kind == GuiCallKind.Box).Tint);
    }

    [Fact]
    public void A_click_calls_the_bound_and_the_added_listeners_and_removing_all_keeps_the_bound_one()
    {
        var window = Template().Copy().FindComponent<Window>()!;
        window.dialog!.SetActiveSelf(true);
        var added = 0;
        window.retry!.onClick.AddListener(() => added++);
        // The button has to be drawn once before its rectangle can be read from the recording.
        Frames(1);

        var button = ImmediateGui.Recorded.Single(c => c.Kind == GuiCallKind.Button).Rect;
        // The recorded rectangle is in screen pixels, as the click is: 400, 300, 200x60 becomes
        // 800, 700, 400x120, so the centre is (1000, 760).
        Backend.Click(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2));
        Frames(1);
        Assert.Equal((1, 1), (window.bound, added));

        // Removes the listener added in code but not the one bound by the template, so the next
        // press raises `bound` to 2 and leaves `added` at 1.
        window.retry.onClick.RemoveAllListeners();
        window.retry.Press();
        Assert.Equal((2, 1), (window.bound, added));

        // An inactive parent must stop both routes, the direct `Press` and a click where the
        // button used to be.
        window.dialog.SetActiveSelf(false);
        window.retry.Press();
        Backend.Click(new Vector2(button.X + 1, button.Y + 1));
        Frames(1);
        Assert.Equal(2, window.bound);
    }

    [Fact]
    public void A_bad_binding_is_logged_and_leaves_the_field_unset()
    {
        var errors = new List<string>();
        // Subscribed before parsing, because the template's own tree is bound during `Parse` and
        // the error is logged there.
        EngineLog.MessageReceived += (m, _, level) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(m);
            }
        };
        // Breaks one path. Parsing must still succeed, with the field left null and a message that
        // names both the field and the path.
        var t = ObjectTemplate.Parse(c_template.Replace("\"@Dialog/Retry\"", "\"@Dialog/Nope\""), "Window");
        Assert.Null(t.Root.FindComponent<Window>()!.retry);
        Assert.Contains(errors, e => e.Contains("\"retry\"") && e.Contains("@Dialog/Nope"));
    }

    /// <summary>
    /// For Chinese the region picks the script, and a bare "zh" gives the general value. Encoding
    /// and "@" suffixes do not affect the result, while "C" and an empty name give `Unknown`.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh", DeviceLanguage.Chinese)]
    [InlineData("en_US.UTF-8", DeviceLanguage.English)]
    [InlineData("fr_FR@euro", DeviceLanguage.French)]
    [InlineData("C.UTF-8", DeviceLanguage.Unknown)]
    [InlineData("", DeviceLanguage.Unknown)]
    public void The_system_language_comes_from_the_locale_name(string locale, DeviceLanguage expected)
    {
        Assert.Equal(expected, DeviceLanguageSource.FromLocaleName(locale));
    }

    [Fact]
    public void The_system_language_ignores_a_forced_culture()
    {
        var before = DeviceInfo.Language;
        var saved = System.Globalization.CultureInfo.CurrentUICulture;
        try
        {
            // Picks a culture that differs from the detected language, Korean if that is Japanese,
            // so a lookup that followed the UI culture would show.
            System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo(before == DeviceLanguage.Japanese ? "ko-KR" : "ja-JP");
            Assert.Equal(before, DeviceInfo.Language);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentUICulture = saved;
        }
        // An explicitly assigned language, unlike the culture, does change what `DeviceInfo`
        // reports.
        DeviceLanguageSource.Current = DeviceLanguage.French;
        Assert.Equal(DeviceLanguage.French, DeviceInfo.Language);
    }
}
