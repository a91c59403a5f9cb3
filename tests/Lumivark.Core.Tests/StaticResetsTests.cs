/*
 * Checks that static state returns to its first value between runs. One class sweeps the engine
 * and framework types for static fields that no reset covers, another proves on two small sample
 * types that the sweep reports such fields, and the last changes real state, resets it and reads
 * it again. StaticStateSweep supplies the type list and the messages, while StaticResets holds the
 * resets that the sample and engine types register.
 */
using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;
using Lumivark.Testing;

namespace Lumivark.Core.Tests;

public sealed class StaticResetsTests
{
    /// <summary>
    /// A generic type has separate static fields for each type argument, so the singleton base
    /// needs a closed form such as this one before its fields can be examined.
    /// </summary>
    private sealed class PlainOnce : Singleton<PlainOnce>
    {
    }

    private sealed class SceneOnce : SceneSingleton<SceneOnce>
    {
    }

    [Fact]
    public void Every_mutable_static_field_of_the_engine_and_the_framework_has_a_reset_or_a_reason()
    {
        var types = StaticStateSweep.TypesOf(
            [typeof(StaticResets).Assembly, typeof(ApplicationManager).Assembly],
            typeof(StaticResetsTests).Assembly.GetTypes());

        // Shows that the closed singleton reached the list; an empty list would otherwise pass the
        // check below.
        Assert.Contains(typeof(Singleton<PlainOnce>), types);
        var missing = StaticStateSweep.Unreset(types);
        Assert.True(missing.Count == 0, "left by the resets:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void A_closed_singleton_is_made_anew_after_a_reset()
    {
        var first = PlainOnce.Instance;
        StaticResets.ResetAll();
        Assert.NotSame(first, PlainOnce.Instance);
    }
}

public sealed class StaticStateSweepTests
{
    /// <summary>
    /// One plain field and one list are reset, and one of each is left. Readonly lists count too,
    /// since their contents can change, and clearing one counts as writing it.
    /// </summary>
    private static class HalfReset
    {
        private static int s_written;
        private static int s_left;
        private static readonly List<int> s_cleared = new();
        private static readonly List<int> s_untouched = new();

        static HalfReset()
        {
            StaticResets.Register(Reset);
        }

        public static int Sum => s_written + s_left + s_cleared.Count + s_untouched.Count;

        public static void Set(int value) => (s_written, s_left) = (value, value);

        private static void Reset()
        {
            s_written = 0;
            s_cleared.Clear();
        }
    }

    private static class Unregistered
    {
        private static int s_value;

        public static int Value { get => s_value; set => s_value = value; }
    }

    [Fact]
    public void The_sweep_names_each_field_its_reset_leaves_and_each_field_of_a_type_with_no_reset()
    {
        var missing = StaticStateSweep.Unreset([typeof(HalfReset), typeof(Unregistered)]);

        // The comparison is ordered: types as passed in, fields as declared. s_written and
        // s_cleared must be absent.
        Assert.Equal(
        [
            typeof(HalfReset).FullName + ".s_left: no reset of its type writes it",
            typeof(HalfReset).FullName + ".s_untouched: no reset of its type writes it",
            typeof(Unregistered).FullName + ".s_value: its type registers no reset",
        ], missing);
    }
}

public sealed class RunResetTests : CoreFixture
{
    [Fact]
    public void A_reset_restores_the_engine_version_and_renews_the_default_styles()
    {
        AppInfo.EngineVersion = "9.9";
        var label = ImmediateGui.DefaultLabelStyle;
        var button = ImmediateGui.DefaultButtonStyle;
        // Changes the shared style objects themselves, so a reset that kept the same objects would
        // show up in the checks below.
        label.WordWrap = false;
        button.FontSize = 40;

        StaticResets.ResetAll();

        Assert.Equal("1.0", AppInfo.EngineVersion);
        Assert.NotSame(label, ImmediateGui.DefaultLabelStyle);
        Assert.True(ImmediateGui.DefaultLabelStyle.WordWrap);
        Assert.Equal(TextAnchor.UpperLeft, ImmediateGui.DefaultLabelStyle.Alignment);
        Assert.Equal(0, ImmediateGui.DefaultButtonStyle.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, ImmediateGui.DefaultButtonStyle.Alignment);
    }

    [Fact]
    public void A_reader_registered_in_a_run_ends_with_it_and_the_engine_readers_stay()
    {
        WriteResource("note.probe", "text");
        BuiltInResources.RegisterReader(".probe", static (_, name) => new Texture(2, 2) { Name = name });
        Assert.IsType<Texture>(BuiltInResources.Load<Asset>("note"));

        BuiltInResources.Reset();

        // The same file now loads as text, so neither the added reader nor the texture it made
        // outlives the reset.
        Assert.IsType<TextAsset>(BuiltInResources.Load<Asset>("note"));
        WriteResource("t.template", "objects:\n  - name: t\n");
        Assert.IsType<ObjectTemplate>(BuiltInResources.Load<Asset>("t"));
    }
}
