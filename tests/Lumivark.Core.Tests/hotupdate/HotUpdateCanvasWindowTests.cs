/*
 * Checks the update window and its localised texts without running an update. Each window test
 * parses a YAML template, copies it into the scene, steps one frame and then calls the window's
 * methods directly, reading the result from the widgets. The same template serves the base window
 * and the shipped one, whose differences in slider, percentage and dialog text are tested side by
 * side. The remaining tests use NoUpdateLanguageComponent on its own, for choosing an entry and
 * filling a text; they depend on the static device language, which must be set before the text is
 * asked for.
 */
using System.Globalization;
using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Gui.Widgets;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.hotupdate;

public class HotUpdateCanvasWindowTests : CoreFixture
{
    /// <summary>
    /// Field initialisers run before the constructor bodies, so this holds the culture from before
    /// the test changes it.
    /// </summary>
    private readonly CultureInfo m_culture = CultureInfo.CurrentCulture;

    public HotUpdateCanvasWindowTests()
    {
        // The boot forces en-US; these tests run without a boot.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // The template names its components by type name only, so the assembly that holds the
        // widgets is registered before a template is parsed.
        Lumivark.Engine.Code.CodeRuntime.Add(new Lumivark.Engine.Code.CodeImage(typeof(CanvasWidget).Assembly));
    }

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = m_culture;
        base.Dispose();
    }

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single braces of the YAML and
    /// the "{0}" placeholder stay as they are. Values starting with "@" point to child objects by
    /// path; Text_DialogContent and dialogText point to the same one.
    /// </summary>
    private static string Template(string windowType) => $$"""
        objects:
          - name: Window
            components:
              - type: Lumivark.Engine.Gui.Widgets.CanvasWidget
              - type: {{windowType}}
                fields:
                  Slider_Progress: "@Slider"
                  Panel_Dialog: "@Dialog"
                  Text_DialogContent: "@Dialog/Content"
                  Button_Retry: "@Dialog/Retry"
                  progressText: "@Percent"
                  dialogText: "@Dialog/Content"
            children:
              - name: Slider
                components: [ { type: Lumivark.Engine.Gui.Widgets.SliderWidget } ]
              - name: Percent
                components:
                  - type: Lumivark.Engine.Gui.Widgets.TextWidget
                  - type: Lumivark.Core.NoUpdateLanguageComponent
                    fields:
                      m_conents:
                        - { lang: English, isDefault: true, content: "{0}" }
              - name: Dialog
                components: [ { type: Lumivark.Engine.Gui.Widgets.PanelWidget } ]
                children:
                  - name: Content
                    components:
                      - type: Lumivark.Engine.Gui.Widgets.TextWidget
                      - type: Lumivark.Core.NoUpdateLanguageComponent
                        fields:
                          m_isDynamic: true
                          m_conents:
                            - { lang: English, isDefault: true, content: "Update failed" }
                  - name: Retry
                    components: [ { type: Lumivark.Engine.Gui.Widgets.ButtonWidget } ]
        """;

    private T Window<T>() where T : HotUpdateCanvasWindowBase
    {
        var copy = ObjectTemplate.Parse(Template(typeof(T).FullName!), "Window").Copy();
        // One frame has to pass before the window is used; the first test relies on the window
        // having reset itself by then.
        Frames(1);
        return copy.FindComponent<T>()!;
    }

    /// <summary>
    /// The var pattern matches whatever it gets and serves only to name the first object. Paths of
    /// one or two parts work; a third part would be ignored.
    /// </summary>
    private static string TextOf(HotUpdateCanvasWindowBase w, string path) =>
        w.SceneObject.Transform.Find(path.Split('/')[0])!.Owner is var o && path.Contains('/')
            ? o.Transform.Find(path.Split('/')[1])!.Owner.FindComponent<TextWidget>()!.text
            : o.FindComponent<TextWidget>()!.text;

    [Fact]
    public void The_window_starts_reset_and_the_base_window_shows_progress_on_its_slider()
    {
        var w = Window<HotUpdateCanvasWindowBase>();
        Assert.False(w.Slider_Progress!.Visible);
        Assert.False(w.Panel_Dialog!.IsActiveSelf);

        // The slider was hidden after the reset, so this also shows that reporting progress brings
        // it back.
        w.UpdateHotUpdateProgess(HotUpdateStatusEnum.Updating, 0.4f);
        Assert.True(w.Slider_Progress.Visible);
        Assert.Equal(0.4f, w.Slider_Progress.value);
    }

    [Theory]
    [InlineData(0.4f, "40.00%")]
    [InlineData(1f, "100.00%")]
    [InlineData(0f, "0.00%")]
    public void The_shipped_window_shows_the_percentage_and_leaves_the_slider_hidden(float progress, string text)
    {
        var w = Window<HotUpdateCanvasWindow>();
        w.UpdateHotUpdateProgess(HotUpdateStatusEnum.Updating, progress);
        // The "{0}" entry of the Percent object is filled with two decimals, so 0.4 reads
        // "40.00%"; the decimal sign is why the culture is fixed.
        Assert.Equal(text, TextOf(w, "Percent"));
        Assert.False(w.Slider_Progress!.Visible);
    }

    [Fact]
    public void The_dialog_shows_the_error_keeps_one_retry_listener_and_reset_hides_it()
    {
        var w = Window<HotUpdateCanvasWindowBase>();
        var answers = new List<bool>();
        w.ShowDialog("first", answers.Add);
        // The second call must replace the first listener: had both stayed, one press would add
        // two answers.
        w.ShowDialog("UpdateFail", answers.Add);
        Assert.True(w.Panel_Dialog!.IsActiveSelf);
        Assert.Equal("UpdateFail", TextOf(w, "Dialog/Content"));

        w.Button_Retry!.Press();
        Assert.Equal(new[] { true }, answers);

        // Shows the slider again, so that the check after ResetUI proves it was hidden by the
        // reset.
        w.UpdateHotUpdateProgess(HotUpdateStatusEnum.Updating, 0.5f);
        w.ResetUI();
        Assert.False(w.Panel_Dialog.IsActiveSelf);
        Assert.False(w.Slider_Progress!.Visible);
    }

    [Fact]
    public void The_shipped_dialog_shows_its_localised_text_instead_of_the_error()
    {
        var w = Window<HotUpdateCanvasWindow>();
        var answers = new List<bool>();
        w.ShowDialog("UpdateFail", answers.Add);
        // The passed "UpdateFail" is dropped here; the text comes from the template's English
        // entry.
        Assert.Equal("Update failed", TextOf(w, "Dialog/Content"));
        w.Button_Retry!.Press();
        Assert.Equal(new[] { true }, answers);
    }

    private static NoUpdateLanguageContent E(DeviceLanguage lang, string? key, string content, bool isDefault = false) =>
        new() { lang = lang, languageKey = key, content = content, isDefault = isDefault };

    /// <summary>
    /// In order: the system language wins; without a match the default entry is used; Chinese
    /// accepts ChineseSimplified; a key selects its own entry; a null key skips keyed entries and
    /// matches both an empty and a null key; with neither match nor default the result is null.
    /// </summary>
    public static TheoryData<DeviceLanguage, string?, NoUpdateLanguageContent[], string?> Choices => new()
    {
        { DeviceLanguage.English, null, [E(DeviceLanguage.ChineseSimplified, "", "zh"), E(DeviceLanguage.English, "", "en")], "en" },
        { DeviceLanguage.French, null, [E(DeviceLanguage.ChineseSimplified, "", "zh", true), E(DeviceLanguage.English, "", "en")], "zh" },
        { DeviceLanguage.Chinese, null, [E(DeviceLanguage.English, "", "en"), E(DeviceLanguage.ChineseSimplified, "", "zh")], "zh" },
        { DeviceLanguage.English, "tip", [E(DeviceLanguage.English, "", "main"), E(DeviceLanguage.English, "tip", "tip")], "tip" },
        { DeviceLanguage.English, null, [E(DeviceLanguage.English, "tip", "tip"), E(DeviceLanguage.English, null, "main")], "main" },
        { DeviceLanguage.French, null, [E(DeviceLanguage.English, "", "en")], null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_entry_is_chosen_by_system_language_then_by_default(DeviceLanguage system, string? key, NoUpdateLanguageContent[] entries, string? expected)
    {
        DeviceLanguageSource.Current = system;
        var c = new SceneObject("t").AttachComponent<NoUpdateLanguageComponent>();
        c.m_conents.AddRange(entries);
        Assert.Equal(expected, c.GetText(key)?.content);
    }

    [Fact]
    public void Texts_fill_placeholders_and_take_the_entry_font()
    {
        // A null argument leaves its placeholder in the text instead of filling it with nothing.
        Assert.Equal("3 of {1}", NoUpdateLanguageComponent.ReplaceParams("{0} of {1}", 3, null));
        Assert.Equal("{0}", NoUpdateLanguageComponent.ReplaceParams("{0}"));

        DeviceLanguageSource.Current = DeviceLanguage.English;
        var o = new SceneObject("t");
        var text = o.AttachComponent<TextWidget>();
        // A size other than 25, so the later change shows. The entry without a font must leave it
        // at 40.
        text.fontSize = 40;
        var c = o.AttachComponent<NoUpdateLanguageComponent>();
        var font = new FontAsset("cjk");
        c.m_conents.Add(new NoUpdateLanguageContent { lang = DeviceLanguage.English, content = "plain", isDefault = true });
        c.m_conents.Add(new NoUpdateLanguageContent { lang = DeviceLanguage.English, languageKey = "f", content = "with font", font = font });
        c.SetText(null);
        Assert.Equal(("plain", 40), (text.text, text.fontSize));
        c.SetText("f");
        // The entry sets a font but no size in this test, yet the size goes to 25: taking an
        // entry's font also replaces the size.
        Assert.Equal(("with font", 25), (text.text, text.fontSize));
        Assert.Same(font, text.font);

        // A default entry exists, but it has no key, so it does not stand in for an unknown key
        // and an error is logged.
        c.SetText("missing");
        Assert.Contains("NoUpdateLanguageComponent SetText conent == null", LogTexts(LogLevel.Error));
        // This object has no TextWidget, so there is nowhere to write; the component logs that
        // instead of throwing.
        var bare = new SceneObject("bare").AttachComponent<NoUpdateLanguageComponent>();
        bare.SetText(null);
        Assert.Contains("NoUpdateLanguageComponent SetText m_text == null", LogTexts(LogLevel.Error));
    }
}
