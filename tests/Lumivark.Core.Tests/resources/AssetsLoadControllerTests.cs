/*
 * Exercises the ResourceManager facade: how loads count references on a bundle and its
 * dependencies, and how releases, failures and repeated initialisation change those counts. Apart
 * from the tests of use before initialisation, a test first writes its input to disk and then
 * initialises bundle mode or built-in mode, because initialising reads those files. Blocking loads
 * return their result, while routine loads hand it to a callback, so the routine tests wait with
 * StepUntil before they check anything. The asserts then read shared state: the record table, the
 * unload list and the log.
 */
using Lumivark.Engine.Assets;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.resources;

public class AssetsLoadControllerTests : ResourceFixture
{
    private void Init()
    {
        // The bundles have to exist before initialising, which reads their manifest.
        BuildSets();
        ResourceManager.InitializeAssetBundleType(null);
    }

    /// <summary>
    /// Bundle c can be reached from a by more than one way, so a walk that counted per path would
    /// give it 2 where 1 is expected.
    /// </summary>
    [Fact]
    public void A_diamond_counts_each_bundle_once_per_walk_and_a_release_walk_discards_each_once()
    {
        Init();
        Assert.Equal("a text", ResourceManager.LoadText("atext"));
        Assert.Equal([1, 1, 1], Counts("a", "b", "c"));
        Assert.NotNull(ResourceManager.Load<SceneObject>("hero"));
        Assert.Equal([2, 2, 2], Counts("a", "b", "c"));

        ResourceManager.DestoryAssetsCounter("atext");
        Assert.Empty(ResourceManager.AssetsUnloadHandler!.noUsedAssetsList);
        // Passing 0 still gives up the remaining use: all three counts reach 0 and each bundle is
        // listed for unloading.
        ResourceManager.DestoryAssetsCounter("hero", 0);
        Assert.Equal([0, 0, 0], Counts("a", "b", "c"));
        Assert.Equal(["a", "b", "c"], ResourceManager.AssetsUnloadHandler.noUsedAssetsList.Select(i => i.assetsName).Order());
        Assert.Empty(LogTexts(LogLevel.Error));

        // One release too many is logged with the value it would have reached, -1, and the count
        // stays at 0. The list keeps its 3 entries, so a bundle already waiting there is not added
        // again.
        ResourceManager.DestoryAssetsCounter("btext");
        Assert.Contains("资源引用计数错误：(-1) " + PathOf("b"), LogTexts(LogLevel.Error));
        Assert.Equal([0, 0], Counts("b", "c"));
        Assert.Equal(3, ResourceManager.AssetsUnloadHandler.noUsedAssetsList.Count);
    }

    [Fact]
    public void A_routine_load_of_the_diamond_reports_progress_per_loaded_dependency_then_half_then_one()
    {
        Init();
        var progress = new List<float>();
        AssetsData? done = null;
        ResourceManager.LoadAsync("atext", null, progress.Add, r => done = r);
        StepUntil(() => done != null);
        // The two dependencies share the first half of the scale: 1/2 * 0.5 = 0.25, then 2/2 * 0.5
        // = 0.5. The second 0.5 marks the dependencies as done and 1 is the end, so the repeated
        // value is expected.
        Assert.Equal([0.25f, 0.5f, 0.5f, 1f], progress);
        Assert.Equal([1, 1, 1], Counts("a", "b", "c"));
        // Without this reset StepUntil would end at once on the first load's record. The bundles
        // are cached by now, yet the second load still adds one to each count.
        done = null;
        ResourceManager.LoadAsync("atext", null, null, r => done = r);
        StepUntil(() => done != null);
        Assert.Equal([2, 2, 2], Counts("a", "b", "c"));

        progress.Clear();
        done = null;
        ResourceManager.LoadAsync("solotext", null, progress.Add, r => done = r);
        StepUntil(() => done != null);
        Assert.Equal([0.5f, 1f], progress);
    }

    /// <summary>
    /// Bundles x and y depend on each other, so a walk must remember where it has been; otherwise
    /// it would not end or would count a bundle twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cycle_loads_and_counts_both_bundles_once_and_ends(bool routine)
    {
        Init();
        if (routine)
        {
            EngineObject? got = null;
            ResourceManager.LoadAsync("xtext", o => got = o);
            StepUntil(() => got != null);
        }
        else
        {
            Assert.NotNull(ResourceManager.Load("xtext"));
        }
        Assert.Equal([1, 1], Counts("x", "y"));
        // The release starts from the other bundle of the cycle and still lowers both, since the
        // walk from y reaches x.
        ResourceManager.DestoryAssetsCounter("ytext");
        Assert.Equal([0, 0], Counts("x", "y"));
    }

    [Fact]
    public void A_scene_bundle_loads_its_dependency_first_and_reports_half_scale_progress()
    {
        Init();
        var progress = new List<float>();
        ResourceManager.LoadSceneAsync("level1", progress.Add, SceneLoadMode.Single);
        StepUntil(() => progress.Contains(1f));
        // With one dependency the bundle load reports 0.5, 0.5 and 1. The scene load halves these
        // to 0.25, 0.25 and 0.5, and adds the final 1 for the scene itself.
        Assert.Equal([0.25f, 0.25f, 0.5f, 1f], progress);
        Assert.Equal("Floor", Scenes.ActiveScene.RootObjects.Single().Name);
        Assert.Equal([1, 1], Counts("level", "lonely"));
        Assert.Null(ResourceManager.LoadAll("level1"));

        ResourceManager.LoadScene("level1", SceneLoadMode.Additive);
        // The two calls since the last check, LoadAll and LoadScene, together raise each count
        // from 1 to 3.
        Assert.Equal([3, 3], Counts("level", "lonely"));
        Assert.DoesNotContain(LogTexts(LogLevel.Error), e => e.Contains("失败", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_top_bundle_fails_the_counts_its_walk_put_on_dependencies_are_taken_back(bool routine)
    {
        Init();
        // Giving c a use of its own separates taking back one count from resetting to zero: after
        // the failure c must be at 1 and b at 0.
        ResourceManager.LoadText("ctext");
        File.WriteAllBytes(PathOf("a"), [1, 2, 3]);
        AssetsData? record = null;
        // A failed routine load passes null to its callback, so waiting for a non-null record
        // would not end; this flag shows that the callback ran.
        var finished = false;
        if (routine)
        {
            ResourceManager.LoadAsync("atext", null, null, r => (record, finished) = (r, true));
            StepUntil(() => finished);
        }
        else
        {
            Assert.Null(ResourceManager.Load<TextAsset>("atext"));
        }
        Assert.Null(record);
        Assert.Contains("资源加载失败：" + PathOf("a"), LogTexts(LogLevel.Error));
        Assert.Equal([0, 1], Counts("b", "c"));
        Assert.False(ResourceManager.GetLoadAssetsController().GetLoadAssets().ContainsKey(PathOf("a")));
        // Only b is listed: c is still in use, and a has no record.
        Assert.Equal(["b"], ResourceManager.AssetsUnloadHandler!.noUsedAssetsList.Select(i => i.assetsName));
    }

    [Fact]
    public void A_typed_load_finds_the_exact_type_only_and_keeps_the_count_when_it_finds_nothing()
    {
        Init();
        // The requested type is compared exactly, so asking for Asset does not match the TextAsset
        // of that name.
        Assert.Null(ResourceManager.Load<Asset>("atext"));
        Assert.Contains(LogTexts(LogLevel.Error), e => e.StartsWith("Error=> Load Name :atext  Type:Lumivark.Engine.Assets.Asset\n Load Object:a text path " + PathOf("a"), StringComparison.Ordinal));
        // The bundle was loaded and counted although the caller got null, so such a call still has
        // to be matched by a release.
        Assert.Equal([1], Counts("a"));
        Assert.Equal("Hero", ResourceManager.Load<SceneObject>("HERO")!.Name);
        // The name only selects the bundle here: hero lives in a, and the result is the text
        // assets of a.
        Assert.Equal(["atext"], ResourceManager.LoadAll<TextAsset>("hero")!.Select(t => t.Name));
    }

    [Fact]
    public void A_typed_routine_load_keeps_only_that_type_and_a_later_blocking_load_gets_that_record()
    {
        Init();
        AssetsData? done = null;
        ResourceManager.LoadAsync("atext", typeof(TextAsset), null, r => done = r);
        StepUntil(() => done != null);
        Assert.Equal(["atext"], done!.Assets!.Select(o => o.Name));
        // The cached record holds just the TextAsset objects of the routine load, so hero is not
        // found and the bundle is not read again for it. The call still counts, which makes 2.
        Assert.Null(ResourceManager.Load<SceneObject>("hero"));
        Assert.Same(done, Record("a"));
        Assert.Equal(2, Record("a").refCount);
    }

    [Fact]
    public void A_full_release_in_bundle_mode_destroys_loaded_templates_and_closes_the_file_with_its_objects()
    {
        Init();
        var hero = ResourceManager.Load<SceneObject>("hero")!;
        // Taken before the release, because the record is no longer in the table after UnloadAll.
        var bundle = Record("a").AssetBundle!;
        ResourceManager.DestoryAssetsCounter("hero");
        ResourceManager.AssetsUnloadHandler!.UnloadAll();
        Assert.True(hero.IsDestroyed);
        Assert.False(bundle.IsOpen);
        Assert.False(ResourceManager.GetLoadAssetsController().GetLoadAssets().ContainsKey(PathOf("a")));
        Assert.Contains("释放资源" + PathOf("a"), LogTexts(LogLevel.Warning));
        Assert.NotNull(ResourceManager.Load<SceneObject>("hero"));
    }

    [Fact]
    public void Names_the_manifest_lacks_throw_on_load_and_are_ignored_on_release()
    {
        Init();
        var e = Assert.Throws<KeyNotFoundException>(() => ResourceManager.Load("Nothing"));
        // The message carries the name in lower case, the form used for the lookup.
        Assert.Equal("RecourcesConfigManager can't find ->nothing<-", e.Message);
        ResourceManager.DestoryAssetsCounter("Nothing", 3);
        Assert.False(ResourceManager.GetResourceIsExist("Nothing"));
        Assert.DoesNotContain(LogTexts(LogLevel.Error), m => m.Contains("nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void Release_unloads_only_at_zero_and_release_all_without_force_keeps_the_objects()
    {
        Init();
        var text = ResourceManager.Load<TextAsset>("solotext")!;
        var bundle = Record("solo").AssetBundle!;
        // The count is still 1, so this call leaves the bundle open. The same call unloads it once
        // DestoryAssetsCounter has brought the count to 0.
        ResourceManager.Release("solotext");
        Assert.True(bundle.IsOpen);
        ResourceManager.DestoryAssetsCounter("solotext");
        ResourceManager.Release("solotext");
        Assert.True(text.IsDestroyed);
        Assert.False(bundle.IsOpen);
        Assert.Contains("彻底释放" + PathOf("solo"), LogTexts(LogLevel.Warning));

        var again = ResourceManager.Load<TextAsset>("solotext")!;
        Assert.NotSame(text, again);
        // With false the record table is emptied but loaded objects stay alive for whoever still
        // holds them.
        ResourceManager.ReleaseAll(false);
        Assert.False(again.IsDestroyed);
        Assert.Empty(ResourceManager.GetLoadAssetsController().GetLoadAssets());
    }

    [Fact]
    public void Initialising_twice_releases_the_first_cache_and_answers_atlas_requests_once()
    {
        Init();
        var text = ResourceManager.Load<TextAsset>("solotext")!;
        // The second initialisation has to drop the first one's cache, listener and
        // "[ResourceManager]" object; a listener left behind would answer each atlas request
        // twice.
        ResourceManager.InitializeAssetBundleType(null);
        Assert.True(text.IsDestroyed);
        Assert.Equal(2, LogTexts(LogLevel.Log).Count(l => l == "初始化ResourceManager:AssetBundle"));
        Assert.Equal(1, SpriteAtlas.AtlasRequested.ListenerCount);
        Assert.Single(Scenes.AllObjects(true), o => o.Name == "[ResourceManager]");
    }

    [Fact]
    public void Without_the_bundle_manifest_the_loader_logs_an_error_and_loads_bundles_without_dependencies()
    {
        BuildSets();
        // Only the dependency manifest goes; names resolve through a separate manifest, so atext
        // can still be found.
        File.Delete(Streaming + "StreamingAssets");
        ResourceManager.InitializeAssetBundleType(null);
        Assert.Contains(LogTexts(LogLevel.Error), e => e.Contains("bundle manifest", StringComparison.Ordinal));
        Assert.Equal("a text", ResourceManager.LoadText("atext"));
        // Bundle b reads -1, unlike the 0 of a released bundle, because without known dependencies
        // it was not loaded at all.
        Assert.Equal([1, -1], Counts("a", "b"));
    }

    [Fact]
    public void Using_the_facade_before_it_is_initialised_is_a_clear_usage_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ResourceManager.Load<TextAsset>("x"));
        Assert.Contains("not initialised", e.Message, StringComparison.Ordinal);
        // Unlike the loads, ReleaseAll returns without throwing when nothing has been initialised.
        ResourceManager.ReleaseAll(true);
    }

    [Theory]
    [InlineData("LoadAsync")]
    [InlineData("LoadAsyncRecord")]
    [InlineData("LoadSceneAsync")]
    [InlineData("LoadScene")]
    [InlineData("Release")]
    public void Every_form_used_before_initialisation_raises_the_same_usage_error(string form)
    {
        var expected = Assert.Throws<InvalidOperationException>(() => ResourceManager.Load("x")).Message;
        // The discard arm serves "Release", so a new InlineData name needs its own arm or it would
        // silently test Release again.
        Action call = form switch
        {
            "LoadAsync" => () => ResourceManager.LoadAsync("x", _ => { }),
            "LoadAsyncRecord" => () => ResourceManager.LoadAsync("x", null, null, _ => { }),
            "LoadSceneAsync" => () => ResourceManager.LoadSceneAsync("x", null, SceneLoadMode.Additive),
            "LoadScene" => () => ResourceManager.LoadScene("x", SceneLoadMode.Single),
            _ => () => ResourceManager.Release("x"),
        };

        Assert.Equal(expected, Assert.Throws<InvalidOperationException>(call).Message);
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    [Fact]
    public void Built_in_mode_loads_templates_as_object_trees_blocking_and_as_routines()
    {
        // A manifest line is the asset name, a tab and the path below the resource root.
        WriteResource("ResourcesManifest.txt", "hero\ttemplates/hero.template\n");
        WriteResource("templates/hero.template", "objects:\n  - name: Hero\n    children:\n      - name: Hand\n");
        ResourceManager.InitializeResourcesType(false);
        var hero = ResourceManager.Load<SceneObject>("hero")!;
        Assert.Equal(("Hero", null), (hero.Name, hero.Scene));
        Assert.IsType<SceneObject>(ResourceManager.Load("hero"));
        EngineObject? got = null;
        ResourceManager.LoadAsync("hero", o => got = o);
        StepUntil(() => got != null);
        Assert.Equal("Hand", ((SceneObject)got!).Transform.Children.Single().Owner.Name);
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    [Fact]
    public void Built_in_mode_loads_by_manifest_path_and_without_cache_counts_nothing()
    {
        WriteResource("ResourcesManifest.txt", "greeting\ttexts/greeting.txt\n");
        WriteResource("texts/greeting.txt", "你好");
        ResourceManager.InitializeResourcesType(false);
        Assert.Equal("你好", ResourceManager.LoadText("Greeting"));
        // Without the cache no record is kept, so the release that follows has nothing to lower
        // and logs no error.
        Assert.Empty(ResourceManager.GetLoadAssetsController().GetLoadAssets());
        ResourceManager.DestoryAssetsCounter("greeting");
        Assert.Empty(LogTexts(LogLevel.Error));

        ResourceManager.InitializeResourcesType(true);
        ResourceManager.LoadText("greeting");
        // Records are keyed by the manifest path, not by the asset name.
        var record = ResourceManager.GetLoadAssetsController().GetLoadAssets()["texts/greeting.txt"];
        Assert.Equal((1, "greeting"), (record.refCount, record.assetName));
        EngineObject? got = null;
        ResourceManager.LoadAsync("greeting", o => got = o);
        StepUntil(() => got != null);
        Assert.Equal(2, record.refCount);

        // A routine load in flight while a blocking load stores the record merges into it and counts once more.
        ResourceManager.ReleaseAll(true);
        got = null;
        ResourceManager.LoadAsync("greeting", o => got = o);
        // Called before any step, so the routine load is still pending. The controller takes the
        // path directly, as the name lookup belongs to the facade.
        var blocking = ResourceManager.GetLoadAssetsController().LoadAssets("texts/greeting.txt")!;
        StepUntil(() => got != null);
        Assert.Same(blocking, ResourceManager.GetLoadAssetsController().GetLoadAssets()["texts/greeting.txt"]);
        Assert.Equal(2, blocking.refCount);
        // Merging the routine load's result must not add the same asset a second time.
        Assert.Single(blocking.Assets!);
    }
}
