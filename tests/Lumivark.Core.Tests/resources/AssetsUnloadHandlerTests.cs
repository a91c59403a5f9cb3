/*
 * Checks when a loaded bundle's file may be closed and in which order unused records are released.
 * The first four tests let frames pass through ResourceManager and watch the timer that closes a
 * bundle file while its objects stay usable. The last two drive a separate AssetsUnloadHandler by
 * hand: records are marked as used, discarded into a sorted list, and handed to a callback on
 * release. The timer follows scaled frame time, whereas the sorted list follows real time.
 */
using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;

namespace Lumivark.Core.Tests.resources;

public class AssetsUnloadHandlerTests : ResourceFixture
{
    /// <summary>
    /// The bundles must exist on disk before the asset layer starts. The closing frame has zero
    /// length, so the five seconds counted by the tests begin at the load.
    /// </summary>
    private void Init()
    {
        BuildSets();
        ResourceManager.InitializeAssetBundleType(null);
        Frames(1, 0);
    }

    [Fact]
    public void A_bundle_nothing_needs_closes_its_file_five_scaled_seconds_after_its_last_use_and_keeps_its_objects()
    {
        Init();
        var text = ResourceManager.Load<TextAsset>("solotext")!;
        var record = Record("solo");
        // The bundle also holds beep.wav, whose clip is still loading just after the load; one
        // frame later that no longer holds the file open.
        Assert.False(record.ABCanUnload());
        Frames(4, 1);
        Assert.True(record.AssetBundle!.IsOpen);
        Assert.True(record.ABCanUnload());
        // The fifth second closes the file and clears the record's bundle, but the reference count
        // and the loaded objects stay as they were.
        Frames(1, 1);
        Assert.Null(record.AssetBundle);
        Assert.Equal(0, record.GetBundleMemorySize());
        Assert.False(text.IsDestroyed);
        Assert.Equal(1, record.refCount);
        Assert.Equal(AudioDataState.Loaded, record.GetAllAssets<AudioClip>().Single().LoadState);
    }

    [Fact]
    public void A_second_load_restarts_the_timer_and_a_stopped_clock_stops_it()
    {
        Init();
        ResourceManager.Load<TextAsset>("solotext");
        // The bundle is kept in a local because the record drops its own reference on closing.
        var bundle = Record("solo").AssetBundle!;
        Frames(3, 1);
        // Loaded again at second 3, the bundle is now due at second 8. It is open at 7, stays open
        // through three frames at speed 0, and closes on the next running second.
        ResourceManager.Load<TextAsset>("solotext");
        Frames(4, 1);
        Assert.True(bundle.IsOpen);
        Lumivark.Engine.Frames.Time.Speed = 0;
        Frames(3, 1);
        Assert.True(bundle.IsOpen);
        Lumivark.Engine.Frames.Time.Speed = 1;
        Frames(1, 1);
        Assert.False(bundle.IsOpen);
    }

    [Fact]
    public void Bundles_others_need_are_never_queued_and_two_expiries_leave_in_two_frames()
    {
        Init();
        ResourceManager.Load<TextAsset>("atext");
        ResourceManager.Load<TextAsset>("solotext");
        Frames(5, 1);
        // Both bundles are due after five seconds, but one file is closed per frame: a goes first
        // and solo follows a frame later.
        Assert.Equal([false, true], new[] { Record("a").AssetBundle?.IsOpen ?? false, Record("solo").AssetBundle?.IsOpen ?? false });
        Frames(1, 1);
        Assert.Null(Record("solo").AssetBundle);
        Frames(10, 1);
        // Bundles b and c are dependencies of a, so they stay open long after the delay.
        Assert.True(Record("b").AssetBundle!.IsOpen);
        Assert.True(Record("c").AssetBundle!.IsOpen);
    }

    [Fact]
    public void A_scene_bundle_or_a_clip_still_loading_keeps_its_file_open()
    {
        Init();
        ResourceManager.LoadScene("level1", Lumivark.Engine.Objects.SceneLoadMode.Single);
        var scene = Record("level");
        Assert.Equal(0, scene.GetObjectsMemorySize());
        Assert.False(scene.ABCanUnload());
        Frames(6, 1);
        Assert.True(scene.AssetBundle!.IsOpen);

        // A record with neither a bundle nor assets reports -2, so callers cannot treat the total
        // as a plain byte count.
        var fresh = new AssetsData("x/clip.ab");
        Assert.Equal(-2, fresh.GetTotalMemorySize());
        var bundle = AssetBundle.Open(new BundleWriter().Add("beep", BundleEntryKind.Audio, Wav(4)).ToBytes())!;
        fresh.AssetBundle = bundle;
        fresh.Assets = bundle.ReadAll();
        Assert.Equal(AudioDataState.Loading, ((AudioClip)fresh.Assets[0]).LoadState);
        Assert.False(fresh.ABCanUnload());
        Frames(1);
        Assert.True(fresh.ABCanUnload());
    }

    [Fact]
    public void Discarded_records_are_listed_idle_longest_per_use_first_and_released_through_the_callback()
    {
        Init();
        var released = new List<string>();
        var handler = new AssetsUnloadHandler(true, released.Add);
        AssetsData Rec(string n) => new(n + ".ab");
        var x = Rec("x");
        var y = Rec("y");
        var z = Rec("z");
        // At the final discard y has been idle 30 seconds over 5 uses, which is 6 per use; x has
        // 10 over 1 and z has 0. That gives the order x, y, z, although y was idle longest.
        for (var i = 0; i < 5; i++)
        {
            handler.MarkUseAssets(y, false);
        }
        handler.DiscardAssets(y);
        Clock.Advance(20);
        handler.MarkUseAssets(x, false);
        handler.DiscardAssets(x);
        Clock.Advance(10);
        handler.MarkUseAssets(z, false);
        handler.DiscardAssets(z);
        Assert.Equal(["x", "y", "z"], handler.noUsedAssetsList.Select(i => i.assetsName));

        handler.UnloadOne();
        Assert.Equal(["x.ab"], released);
        // Using a discarded record takes it off the list and continues its count, 5 + 1 = 6, so
        // UnloadAll then releases z alone.
        handler.MarkUseAssets(y, false);
        Assert.Equal(6, handler.usedAssetsDic["y"].useTimes);
        handler.UnloadAll();
        Assert.Equal(["x.ab", "z.ab"], released);
        Assert.Empty(handler.noUsedAssetsList);
        // The use history outlives the release: x had one use before, and the next one makes two.
        Assert.True(handler.noUsedAssetsDic.ContainsKey("x"));
        handler.MarkUseAssets(x, false);
        Assert.Equal(2, handler.usedAssetsDic["x"].useTimes);
        handler.UnloadOne();

        handler.MarkUseAssets("nothing");
        Assert.False(handler.usedAssetsDic.ContainsKey("nothing"));
        new AssetsUnloadHandler(false, null).MarkUseAssets("x");
    }

    [Fact]
    public void Many_discards_sort_without_error_while_the_clock_runs()
    {
        Init();
        var handler = new AssetsUnloadHandler(true, null);
        for (var i = 0; i < 200; i++)
        {
            var r = new AssetsData("r" + i + ".ab");
            // Gives between one and seven uses: i = 8 leaves a remainder of 1 and so two uses.
            // Together with the moving clock this varies the sort keys.
            for (var u = 0; u <= i % 7; u++)
            {
                handler.MarkUseAssets(r, false);
            }
            Clock.Advance(0.37);
            handler.DiscardAssets(r);
        }
        // Frequencies depend on the time they are asked at, so one instant is used for the whole
        // comparison. The test clock is not advanced after the last discard.
        var now = Lumivark.Engine.Frames.Time.RealSecondsSinceStart;
        var f = handler.noUsedAssetsList.Select(i => i.GetFrequency(now)).ToArray();
        Assert.Equal(f.OrderDescending(), f);
    }
}
