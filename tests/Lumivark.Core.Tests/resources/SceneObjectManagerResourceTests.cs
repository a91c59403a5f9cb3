/*
 * Checks that SceneObjectManager's pools keep the reference counts of real bundles correct. A
 * created instance holds one reference on its own bundle and on the dependency, keeps it while
 * parked in the pool, and gives it back when destroyed. The constructor builds the bundles,
 * StartBundleMode starts the asset layer and then the pools, and the tests compare counts,
 * discarded records and hook calls after each route. The later tests join this to memory release
 * and to scene loading.
 */
using System.Numerics;
using Lumivark.BundleBuilder;
using Lumivark.Engine.Assets;
using Lumivark.Engine;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.resources;

/// <summary>The pools over the real resource layer, on bundles made by the bundle builder.</summary>
public class SceneObjectManagerResourceTests : CoreFixture
{
    /// <summary>
    /// The bullet bundle depends on common, so the two counts should move together. Its bundle name
    /// has a folder, while assets and unload records go by the short name "bullet".
    /// </summary>
    private const string c_sets = """
        bundles:
          - name: common
            files: [common/note.txt]
          - name: fx/bullet
            files: [fx/bullet.template]
            dependencies: [common]
          - name: lonely
            files: [lonely/lonelytext.txt]
          - name: level
            files: [level/testscene.scene]
        """;

    /// <summary>
    /// The component writes its label into TraceHook.Calls, so a "create root" entry shows that the
    /// creation hook ran.
    /// </summary>
    private const string c_bullet = """
        objects:
          - name: Bullet
            components:
              - type: Lumivark.Core.Tests.resources.TraceHook
                fields: { label: root }
        """;

    public SceneObjectManagerResourceTests()
    {
        TraceHook.Calls.Clear();
        // The template refers to TraceHook by its full type name, so the type must be registered
        // before the template is loaded.
        UseFixtureTypes(typeof(TraceHook));
        var content = Path.Combine(Root, "content");
        Write(content, "bundles.yaml", c_sets);
        Write(content, "common/note.txt", "note");
        Write(content, "fx/bullet.template", c_bullet);
        Write(content, "lonely/lonelytext.txt", "lonely");
        Write(content, "level/testscene.scene", "objects:\n  - name: Floor\n");
        BundleBuilder.BundleBuilder.Build(new BuildOptions { ContentFolder = content, BundleOutput = Folders.StreamingAssets });
    }

    public override void Dispose()
    {
        StaticResets.ResetAll();
        GlobalEvent.ClearAll();
        base.Dispose();
    }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The resource layer is started first because the pools load their templates through it.
    /// </summary>
    private static void StartBundleMode()
    {
        ResourceManager.InitializeAssetBundleType(new GetUpdateAssetsPathByRecordHandler());
        SceneObjectManager.Init();
    }

    private static string PathOf(string bundle) => PathTool.GetAbsolutePath(ResLoadLocation.Streaming, "") + bundle + ".ab";

    /// <summary>Reference counts of the bundles; -1 for one not in the cache.</summary>
    private static int[] Counts(params string[] bundles) =>
        bundles.Select(b => ResourceManager.GetLoadAssetsController().GetLoadAssets().TryGetValue(PathOf(b), out var r) ? r.refCount : -1).ToArray();

    /// <summary>
    /// Counts entries instead of testing for presence, so a record that was discarded twice would
    /// show up as 2. The name is the short one, without folder or extension.
    /// </summary>
    private static int Discarded(string name) =>
        ResourceManager.AssetsUnloadHandler!.noUsedAssetsList.Count(i => i.assetsName == name);

    /// <summary>
    /// Picks out the two messages that betray wrong bookkeeping: a reference count error and the
    /// release of an asset that is not loaded.
    /// </summary>
    private List<string> CountErrors() =>
        LogTexts(LogLevel.Error).Where(e => e.StartsWith("资源引用计数错误", StringComparison.Ordinal) || e.StartsWith("未加载资源", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Names_differing_in_case_share_one_pool_and_always_new_makes_another()
    {
        StartBundleMode();
        var a = SceneObjectManager.CreateSceneObjectByPool("bullet")!;
        Assert.Equal("Bullet", a.Name);
        Assert.Equal(["create root", "fetch root"], TraceHook.Calls);
        // Parking keeps the instance alive, so the next request gets the same object back despite
        // the different capitals.
        SceneObjectManager.DestroySceneObjectByPool(a);

        Assert.Same(a, SceneObjectManager.CreateSceneObjectByPool("BuLLet"));
        var b = SceneObjectManager.CreateSceneObject("Bullet")!;

        Assert.NotSame(a, b);
        Assert.Equal(["bullet"], SceneObjectManager.GetCreatePool().Keys);
        Assert.Equal(2, SceneObjectManager.GetCreatePool()["bullet"].Count);
        // Two instances were created and each took one reference. Fetching the parked one again
        // added none.
        Assert.Equal([2, 2], Counts("fx/bullet", "common"));
    }

    /// <summary>
    /// The routes by which parked instances can end. DestroyFromOutside calls the engine directly
    /// and so bypasses the manager.
    /// </summary>
    public enum Ending
    {
        CleanPoolByName,
        CleanPool,
        DestroyEach,
        SceneUnload,
        DestroyFromOutside,
    }

    [Theory]
    [InlineData(Ending.CleanPoolByName)]
    [InlineData(Ending.CleanPool)]
    [InlineData(Ending.DestroyEach)]
    [InlineData(Ending.SceneUnload)]
    [InlineData(Ending.DestroyFromOutside)]
    public void Three_parked_instances_give_back_every_reference_once_and_the_bundle_is_discarded_once(Ending ending)
    {
        StartBundleMode();
        var made = new[]
        {
            SceneObjectManager.CreateSceneObject("Bullet")!,
            SceneObjectManager.CreateSceneObject("bullet")!,
            SceneObjectManager.CreateSceneObject("BULLET")!,
        };
        Assert.Equal([3, 3], Counts("fx/bullet", "common"));
        foreach (var o in made)
        {
            SceneObjectManager.DestroySceneObjectByPool(o);
        }
        // Parking gives nothing back: the instances still exist and still need their bundle.
        Assert.Equal([3, 3], Counts("fx/bullet", "common"));

        switch (ending)
        {
            case Ending.CleanPoolByName:
                SceneObjectManager.CleanPoolByName("Bullet");
                break;
            case Ending.CleanPool:
                SceneObjectManager.CleanPool();
                break;
            case Ending.DestroyEach:
                foreach (var o in made)
                {
                    SceneObjectManager.DestroySceneObject(o);
                    // The second call on the same object must not drop another reference,
                    // otherwise the count would go below zero.
                    SceneObjectManager.DestroySceneObject(o);
                }
                break;
            case Ending.SceneUnload:
                // Loading another scene in place of the current one takes the parked instances
                // with it.
                Scenes.LoadFromText("Next", "objects: []\n");
                break;
            case Ending.DestroyFromOutside:
                foreach (var o in made)
                {
                    EngineObject.Destroy(o);
                }
                break;
        }
        // Lets a frame pass so that destruction has taken effect before the results are checked.
        Frames(1);
        // Cleaning once more after the instances are gone must change nothing: the counts stay at
        // 0 and no error is logged.
        SceneObjectManager.CleanPool();
        SceneObjectManager.CleanPoolByName("bullet");

        Assert.All(made, o => Assert.True(o.IsDestroyed));
        Assert.Equal([0, 0], Counts("fx/bullet", "common"));
        // Three references were returned, but the record is discarded once, when the last of them
        // goes.
        Assert.Equal(1, Discarded("bullet"));
        Assert.Equal(1, Discarded("common"));
        Assert.Empty(CountErrors());
        Assert.Empty(SceneObjectManager.GetRecyclePool());
        Assert.Empty(SceneObjectManager.GetCreatePool());
    }

    [Fact]
    public void Cleaning_by_name_keeps_the_references_of_live_instances()
    {
        StartBundleMode();
        var live = SceneObjectManager.CreateSceneObject("bullet")!;
        // Creates a second instance and parks it at once, which leaves one live and one parked and
        // raises both counts to 2. Cleaning removes the parked one, so the live one keeps 1.
        SceneObjectManager.DestroySceneObjectByPool(SceneObjectManager.CreateSceneObject("bullet"));

        SceneObjectManager.CleanPoolByName("bullet");

        Assert.Equal([1, 1], Counts("fx/bullet", "common"));
        Assert.True(SceneObjectManager.IsExist(live));
        Assert.Contains("CleanPool :bullet", LogTexts(LogLevel.Log));
    }

    [Fact]
    public void Instances_of_a_template_object_take_and_drop_no_reference()
    {
        StartBundleMode();
        // This load takes the one reference that the test expects to remain at the end.
        var template = ResourceManager.Load<SceneObject>("bullet")!;
        var a = SceneObjectManager.CreateSceneObject(template)!;
        var b = SceneObjectManager.CreateSceneObjectByPool(template)!;
        SceneObjectManager.DestroySceneObjectByPool(b);

        SceneObjectManager.DestroySceneObject(a);
        SceneObjectManager.CleanPool();
        Frames(1);

        // Instances made from a template object, not from a name, are not tied to a bundle, so
        // destroying them must leave the count of the load above untouched.
        Assert.Equal([1, 1], Counts("fx/bullet", "common"));
        Assert.Empty(CountErrors());
        Assert.DoesNotContain("create root", TraceHook.Calls);
    }

    [Fact]
    public void Each_fetch_marks_one_use_of_the_key()
    {
        StartBundleMode();
        var a = SceneObjectManager.CreateSceneObjectByPool("bullet")!;
        // The first instance is still live, so this makes a second one instead of reusing it. Both
        // are parked before the uses are counted.
        var b = SceneObjectManager.CreateSceneObjectByPool("bullet")!;
        SceneObjectManager.DestroySceneObjectByPool(a);
        SceneObjectManager.DestroySceneObjectByPool(b);
        var info = ResourceManager.AssetsUnloadHandler!.usedAssetsDic["bullet"];
        var uses = info.useTimes;

        SceneObjectManager.CreateSceneObjectByPool("bullet");
        SceneObjectManager.CreateSceneObjectByPool("Bullet");

        // Each fetch from the pool adds a use, whatever the capitals, which keeps the unload order
        // informed. The reference counts stay at 2 because nothing new is created.
        Assert.Equal(uses + 2, info.useTimes);
        Assert.Equal([2, 2], Counts("fx/bullet", "common"));
    }

    /// <summary>
    /// Two ways to fail: a name that the manifest does not have, and a name that exists but belongs
    /// to a text file, not a template.
    /// </summary>
    [Theory]
    [InlineData("nothere", "RecourcesConfigManager can't find ->nothere<-")]
    [InlineData("note", "not found")]
    public void A_template_that_cannot_be_loaded_raises_and_registers_nothing(string name, string message)
    {
        StartBundleMode();

        var e = Assert.ThrowsAny<Exception>(() => SceneObjectManager.CreateSceneObjectByPool(name));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // The failed request must not leave an empty pool behind under that name.
        Assert.Empty(SceneObjectManager.GetCreatePool());
    }

    [Fact]
    public void A_low_memory_warning_runs_the_broadcast_through_the_resources_module_and_releases_unused_bundles()
    {
        var config = new ApplicationConfig { appMode = AppMode.Release, m_quickLunch = false, useAssetsBundle = true };
        config.allAppModuleSetting[nameof(ResourcesModuleAdapter)] = new ClassValue(new ResourcesModuleAdapter());
        WriteResource("ApplicationConfig.txt", YamlUtils.ToYaml(config)!);
        LoadBootScene();
        Frames(10);
        Assert.NotNull(ResourceManager.AssetsUnloadHandler);
        MemoryManager.Init(true);
        var parked = SceneObjectManager.CreateSceneObjectByPool("bullet")!;
        SceneObjectManager.DestroySceneObjectByPool(parked);
        Assert.NotNull(ResourceManager.Load<TextAsset>("lonelytext"));
        // Gives back the reference of the load above, so the lonely bundle is unused while the
        // parked bullet still holds its own.
        ResourceManager.DestoryAssetsCounter("lonelytext", 1);
        var events = 0;
        GlobalEvent.AddEvent(MemoryEvent.FreeMemory, _ => events++);

        EngineMemory.RaiseLowMemory();
        Frames(1);

        Assert.Contains("低内存警告！！！", LogTexts(LogLevel.Warning));
        Assert.Equal(1, events);
        Assert.True(parked.IsDestroyed);
        // A value of -1 means the record has left the cache. For the bullet bundle this takes two
        // steps within one broadcast: the parked instance is destroyed and returns its references,
        // and the unused bundles are then released.
        Assert.Equal([-1, -1, -1], Counts("lonely", "fx/bullet", "common"));
        Assert.Contains("彻底释放" + PathOf("lonely"), LogTexts(LogLevel.Warning));
        Assert.Empty(CountErrors());
    }

    [Fact]
    public void Over_the_device_limit_the_monitor_releases_one_unused_record_per_frame()
    {
        StartBundleMode();
        UseFixtureTypes(typeof(TraceHook));
        // The resources module is left out of this configuration, because the asset layer was
        // already started by hand.
        var config = new ApplicationConfig { appMode = AppMode.Release, m_quickLunch = false };
        WriteResource("ApplicationConfig.txt", YamlUtils.ToYaml(config)!);
        LoadBootScene();
        Frames(4);
        ResourceManager.Load<TextAsset>("lonelytext");
        ResourceManager.Load<TextAsset>("note");
        // With both counts back at 0, the two records are waiting for release.
        ResourceManager.DestoryAssetsCounter("lonelytext", 1);
        ResourceManager.DestoryAssetsCounter("note", 1);
        AppInfo.Platform = "iOS";
        // Without a kernel file the monitor cannot replace the figure set below. On iOS a total
        // under 512 MiB has a limit of 225, so a use of 300 is over it.
        MemoryInfo.MemInfoPath = Path.Combine(Root, "absent");
        MemoryManager.usedMemory = 300;
        MemoryManager.Init(true);

        Frames(1);
        // Exactly one of the two is gone after the first frame. The order between them is left
        // open, and the second frame releases the other.
        Assert.Single(new[] { "lonely", "common" }, b => Counts(b)[0] == -1);
        Frames(1);
        Assert.Equal([-1, -1], Counts("lonely", "common"));
    }

    [Fact]
    public void The_test_component_loads_its_scene_blocking_on_U_and_additively_on_I()
    {
        StartBundleMode();
        var host = new SceneObject("Tester");
        // The tester must survive the scene change caused by the first key, because it still has
        // to react to the second.
        Scenes.KeepAcrossLoads(host);
        var tester = host.AttachComponent<ResourceLoadTest>();
        Assert.Equal("TestScene", tester.loadScene);
        tester.loadScene = "testscene";
        Frames(1);
        var buttons = Lumivark.Engine.Gui.ImmediateGui.Recorded.Where(c => c.Kind == Lumivark.Engine.Gui.GuiCallKind.Button).ToList();
        Assert.Equal(["同步加载场景", "异步加载场景"], buttons.Take(2).Select(b => b.Text));
        Assert.All(buttons, b => Assert.Equal(new Vector2(240, 90), new Vector2(b.Rect.Width, b.Rect.Height)));

        Backend.Press(Key.U);
        Frames(2);
        Assert.Equal("testscene", Scenes.ActiveScene.Name);
        // The blocking load replaces the current scene, so one copy is loaded. The additive load
        // below adds a second scene of the same name.
        Assert.Single(Scenes.Loaded, s => s.Name == "testscene");

        Backend.Press(Key.I);
        Frames(6);
        Assert.Equal(2, Scenes.Loaded.Count(s => s.Name == "testscene"));
        var progress = LogTexts(LogLevel.Log).Where(l => l.StartsWith("加载场景进度：", StringComparison.Ordinal)).ToList();
        // Several progress lines may be logged while the scene loads; the last one must report
        // completion.
        Assert.Equal("加载场景进度：1", progress[^1]);
    }
}
