/*
 * Exercises small helpers for float comparison, text, save strings, vectors, gzip, elapsed time,
 * scene object trees, particles and animation. Tests whose result could depend on the culture run
 * inside InCulture, which switches the current culture for one action and puts it back; French
 * matters there because it writes a decimal comma. Tests on scene objects build real objects, and
 * the animation test moves time on with Frames, so its expected values follow from the step
 * lengths.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Lumivark.Core;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.services;

public class HelperTests : ServicesFixture
{
    public static TheoryData<string> Cultures => new() { "en-US", "fr-FR" };

    /// <summary>
    /// Restores the culture in a finally block, because a failing assertion leaves by exception and
    /// would otherwise pass the foreign culture on to later code on this thread.
    /// </summary>
    private static void InCulture(string name, Action test)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try
        {
            test();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// A difference of 0.0099 still counts as equal and 0.02 does not, while NaN equals nothing.
    /// The digits of dex are float rounding, and the decimal point must stay a point under fr-FR
    /// too.
    /// </summary>
    [Theory]
    [InlineData("en-US", 0.5f, 0.509f, true, "value:0.5 other:0.509 dex:0.009000003 res:True")]
    [InlineData("fr-FR", 0.5f, 0.52f, false, "value:0.5 other:0.52 dex:0.01999998 res:False")]
    [InlineData("fr-FR", 1.0f, 1.0099f, true, "value:1 other:1.0099 dex:0.009899974 res:True")]
    [InlineData("en-US", float.NaN, 1f, false, "value:NaN other:1 dex:NaN res:False")]
    public void EqualsEx_compares_within_the_tolerance_and_logs_one_invariant_line(string culture, float value, float other, bool expected, string line)
    {
        InCulture(culture, () => Assert.Equal(expected, value.EqualsEx(other)));
        Assert.Equal(new[] { line }, LogTexts(LogLevel.Log));
    }

    /// <summary>
    /// A text runs from a start sign to the first end sign after it, so "[a[b]c]" gives "a[b". A
    /// start without an end gives nothing, adjacent signs give an empty text, and with no start
    /// sign each text simply ends at the next end sign.
    /// </summary>
    [Theory]
    [InlineData("a{one}b{two}c", "{", "}", new[] { "one", "two" })]
    [InlineData("a{one", "{", "}", new string[0])]
    [InlineData("[a[b]c]", "[", "]", new[] { "a[b" })]
    [InlineData("x<<1>><<>>", "<<", ">>", new[] { "1", "" })]
    [InlineData("a,b,c", "", ",", new[] { "a", "b" })]
    // A culture-aware search takes the soft hyphen for an ignorable character and matches it anywhere.
    [InlineData("a\u00ADb\u00ADc", "\u00AD", "\u00AD", new[] { "b" })]
    public void SplitExtend_gives_the_texts_between_the_signs(string value, string start, string end, string[] expected)
    {
        foreach (var culture in new[] { "en-US", "fr-FR", "de-DE" })
        {
            InCulture(culture, () => Assert.Equal(expected, value.SplitExtend(start, end)));
        }
    }

    [Fact]
    public void SplitExtend_with_both_signs_empty_is_refused()
    {
        Assert.Throws<ArgumentException>(() => "abc".SplitExtend("", ""));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Save_strings_are_invariant(string culture)
    {
        InCulture(culture, () =>
        {
            Assert.Equal("1.5|2|-0.25", new Vector3(1.5f, 2f, -0.25f).ToSaveString());
            Assert.Equal("1.5|2", new Vector2(1.5f, 2f).ToSaveString());
            // Only three channels are passed; the fourth number is the alpha, which the
            // constructor sets to 1.
            Assert.Equal("1|0.5|0|1", new Color(1f, 0.5f, 0f).ToSaveString());
        });
        Assert.Equal("", new List<string>().ToSaveString());
        // The separator stands only between items, so a single item is written without one.
        Assert.Equal("only", new List<string> { "only" }.ToSaveString());
        Assert.Equal("a|b", new[] { "a", "b" }.ToSaveString());
    }

    [Fact]
    public void Rotations_in_the_horizontal_plane()
    {
        AssertNear(new Vector3(0, 5, 1), new Vector3(1, 5, 0).Vector3RotateInXZ(90));
        // Turns the opposite way to the method above: +X goes to -Z here and to +Z there. Height
        // is untouched in both.
        AssertNear(new Vector3(0, 5, -1), new Vector3(1, 5, 0).Vector3RotateInXZ2(90));
        // The offset from the centre is (1, 0) in X and Z. It turns to (0, -1), the direction of
        // Vector3RotateInXZ2, which gives (10, 9); the height 3 is the point's own.
        AssertNear(new Vector3(10, 3, 9), new Vector3(11, 3, 10).PostionRotateInXZ(new Vector3(10, 0, 10), 90));

        Assert.Equal(90f, new Vector3(0, 0, 1).GetRotationAngle(new Vector3(1, 0, 0)));
        // The angle is directed and runs up to 360: swapping the two vectors turns 90 into 270,
        // not into -90.
        Assert.Equal(270f, new Vector3(1, 0, 0).GetRotationAngle(new Vector3(0, 0, 1)));
    }

    [Fact]
    public void The_rotation_angle_of_nearly_equal_or_opposite_unit_vectors_is_0_or_180_not_NaN()
    {
        var d = Vector3.Normalize(new Vector3(0.1f, 0, 0.3f));
        var scaled = d * 1.0000001f;
        // Makes sure the rounding case really occurs: an arc cosine of a value above 1 is NaN, so
        // the helper has to limit the dot product first.
        Assert.True(Vector3.Dot(d, scaled) > 1f);
        Assert.Equal(0f, d.GetRotationAngle(scaled));
        Assert.Equal(180f, d.GetRotationAngle(-scaled));
    }

    [Fact]
    public void Gzip_round_trips_text_and_refuses_what_is_not_gzip()
    {
        const string text = "存档 data ü ✓ 🎮";
        var packed = ZipUtils.CompressString(text);
        Assert.Equal(text, ZipUtils.DecompressString(packed));
        var raw = Convert.FromBase64String(packed);
        // These two bytes open every gzip stream, so the packed text is plain gzip under the
        // Base64.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, raw[..2]);

        var e = Assert.Throws<InvalidDataException>(() => ZipUtils.DecompressBytes(Encoding.ASCII.GetBytes("plain bytes, no gzip")));
        Assert.NotNull(e.InnerException);
        // The library's exception is wrapped, but its message is passed on unchanged.
        Assert.Equal(e.InnerException!.Message, e.Message);
        // Fails in the Base64 step, before any decompression, hence the different exception type.
        Assert.Throws<FormatException>(() => ZipUtils.DecompressString("not base64 ***"));
    }

    [Fact]
    public void Decompression_stops_at_the_limit()
    {
        var big = ZipUtils.CompressBytes(new byte[100_000]);
        Assert.True(big.Length < 1000);
        // The limit is inclusive and counts unpacked bytes: 100,000 bytes pass at 100,000 and fail
        // at 99,999, though the packed data is under 1000 bytes.
        Assert.Equal(100_000, ZipUtils.DecompressBytes(big, 100_000).Length);
        var e = Assert.Throws<InvalidDataException>(() => ZipUtils.DecompressBytes(big, 99_999));
        Assert.Contains("99999", e.Message);
    }

    [Fact]
    public void Object_bytes_are_the_json_text_in_utf8()
    {
        var e = new ButtonEvent("商店", "Buy", InputUIEventType.Click);
        // The non-ASCII name makes the encoding matter; with ASCII text alone many encodings would
        // give the same bytes.
        Assert.Equal(Encoding.UTF8.GetBytes(JsonUtils.ToJson(e)!), ByteTool.Object2Bytes(e));
        Assert.Equal(ByteTool.Object2Bytes(e), ByteTool.Object2Bytes(e));
        Assert.Throws<ArgumentNullException>(() => ByteTool.Object2Bytes(null!));
    }

    [Theory]
    [InlineData(1, 2, 5, 1, 2, 5)]
    [InlineData(30, 0, 0, 30, 0, 0)]
    [InlineData(0, 0, 59, 0, 0, 59)]
    public void Elapsed_time_in_hours_minutes_and_seconds(int h, int m, int s, long eh, long em, long es)
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0).Ticks;
        // Adds 0.3 seconds (3,000,000 ticks of 100 ns) to the elapsed time, which must be cut off
        // and not rounded into the seconds.
        var then = now - new TimeSpan(h, m, s).Ticks - 3_000_000;
        Assert.Equal(new[] { eh, em, es }, TimeUtils.Ticks2HourMinSec(then, now));
        // A start one hour in the future gives a negative hour instead of an error.
        Assert.Equal(new[] { -1L, 0, 0 }, TimeUtils.Ticks2HourMinSec(now + TimeSpan.TicksPerHour, now));

        var live = TimeUtils.Ticks2HourMinSec(DateTime.Now.Ticks - new TimeSpan(h, m, s).Ticks);
        // Only the hours are compared, since the clock moves on between the two reads and the
        // seconds may already differ.
        Assert.Equal(eh, live[0]);
    }

    [Fact]
    public void Layer_scale_and_active_reach_every_descendant()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        var grandchild = new SceneObject("Grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);

        root.SetLayer(5);
        root.Transform.SetScale(new Vector3(2));
        // Each object gets the local scale 2 itself; it is not left to the children to inherit it
        // from the root.
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal((5, new Vector3(2)), (o.Layer, o.Transform.LocalScale)));

        root.Transform.SetScale(Vector3.One, recursion: false);
        Assert.Equal(new Vector3(2), child.Transform.LocalScale);

        child.SetActiveOptimize(false);
        Assert.False(child.IsActiveSelf);
        child.SetActiveOptimize(false);
        Assert.False(child.IsActiveSelf);
        // SetLayer is an extension method, so the call on null reaches its body and can raise
        // ArgumentNullException.
        Assert.Throws<ArgumentNullException>(() => ((SceneObject)null!).SetLayer(1));
    }

    [Fact]
    public void Particle_effects_follow_their_object_and_its_active_descendants()
    {
        var root = new SceneObject("Fx");
        var active = new SceneObject("Sparks");
        var hidden = new SceneObject("Smoke");
        active.Transform.SetParent(root.Transform);
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActiveSelf(false);
        var top = root.AttachComponent<ParticleRunner>();
        var sparks = active.AttachComponent<ParticleRunner>();
        var smoke = hidden.AttachComponent<ParticleRunner>();

        top.RecursionPlay();
        // Smoke has a runner too but sits on an inactive object, so playing from the top does not
        // start it.
        Assert.Equal((true, true, false), (top.IsPlaying, sparks.IsPlaying, smoke.IsPlaying));
        top.RecursionPause();
        Assert.Equal((true, true), (top.IsPaused, sparks.IsPaused));
        // Acts from its own object downwards only, so the parent's effect stays paused.
        sparks.RecursionStop();
        Assert.Equal((true, false), (top.IsPaused, sparks.IsPaused || sparks.IsPlaying));
    }

    [Fact]
    public void A_cross_fade_starts_only_toward_a_state_not_already_playing_or_entered()
    {
        var anim = new SceneObject("Hero").AttachComponent<StateAnimator>();
        anim.DefineState("Idle", 1f);
        anim.DefineState("Run", 1f);
        Frames(1);
        Frames(1, 0.4);

        Assert.Equal(1f, anim.GetCrossFadeProgress());
        // Idle, the first state defined, is already playing, so no blend may start.
        anim.CustomCrossFade("Idle");
        Assert.False(anim.IsBlending());

        anim.CustomCrossFade("Run", time: 0.5f);
        Assert.True(anim.IsBlending());
        Frames(1, 0.2);
        anim.CustomCrossFade("Run", time: 0.5f);
        // A second request for the same state must not restart it: after 0.2 s of a 1 s state it
        // stands at 0.2, where a restart would show 0.
        Assert.Equal(0.2f, anim.NextState().NormalizedTime, 4);
        // Equals 1 - 0.2 / 0.5, the share of the half-second blend still to run.
        Assert.Equal(0.6f, anim.GetCrossFadeProgress(), 4);

        // Brings the time since the fade began to 0.5 s, its full length, so Run becomes the
        // current state and the progress reads 1 again.
        Frames(1, 0.3);
        Assert.Equal("Run", anim.CurrentState().Name);
        Assert.Equal(1f, anim.GetCrossFadeProgress());
    }

    /// <summary>
    /// Compares by distance, because the sine and cosine of 90 degrees in float arithmetic do not
    /// come out as exactly 1 and 0.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }
}
