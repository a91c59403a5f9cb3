/*
 * Loads scenes from text and from a build list, copies objects, and checks the object tree, the
 * logged errors and the active scene that result. The scene text names Marker and NotAComponent by
 * type name, so both classes exist to be looked up by the loader. Marker counts its awakenings in
 * a static field, which a test must set to zero before it relies on the count. An asynchronous
 * load also needs a step of the frame driver before it is done.
 */
using Lumivark.Engine.Code;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Objects;

public class ScenesTests : EngineFixture
{
    public sealed class Marker : Script
    {
        public int count;
        public string label = "";
        public static int Awoken;
        protected internal override void OnAwake() => Awoken++;
    }

    public sealed class NotAComponent
    {
    }

    /// <summary>
    /// Nested types are written with '+', the form reflection uses. Child is inactive, so its
    /// Marker tells active from inactive handling.
    /// </summary>
    private const string c_scene = """
        objects:
          - name: Root
            components:
              - type: Lumivark.Engine.Tests.Objects.ScenesTests+Marker
                fields: { count: "3", label: 根 }
              - type: Lumivark.Engine.Tests.Objects.ScenesTests+NotAComponent
              - type: System.IO.FileInfo
            children:
              - name: Child
                active: false
                components:
                  - type: Lumivark.Engine.Tests.Objects.ScenesTests+Marker
        """;

    [Fact]
    public void Scene_types_resolve_only_to_component_classes_of_loaded_code()
    {
        // Both classes are in the image, so NotAComponent is refused for not being a component
        // rather than for being unknown. FileInfo is in no image at all.
        CodeRuntime.SetImages(CodeImage.FromTypes("fixtures", typeof(Marker), typeof(NotAComponent)));
        var errors = new List<string>();
        EngineLog.MessageReceivedThreaded += (m, _, l) => { if (l == LogLevel.Error) { errors.Add(m); } };
        Marker.Awoken = 0;

        var scene = Scenes.LoadFromText("Test", c_scene);

        var root = Assert.Single(scene.RootObjects);
        var marker = root.FindComponent<Marker>()!;
        Assert.Equal(3, marker.count);
        Assert.Equal("根", marker.label);
        // One error each for NotAComponent and FileInfo. Neither stops the load: the root and its
        // valid Marker are still there.
        Assert.Equal(2, errors.Count);
        // Two Markers are loaded, but the one on the inactive Child has not awoken.
        Assert.Equal(1, Marker.Awoken);
        Assert.Single(root.ComponentsBelow<Marker>());
        Assert.Equal(2, root.ComponentsBelow<Marker>(true).Count);
    }

    [Fact]
    public void Single_load_destroys_all_but_kept_objects()
    {
        var kept = new SceneObject("kept");
        Scenes.KeepAcrossLoads(kept);
        var dropped = new SceneObject("dropped");
        // The new scene is empty, so the "kept" object found below can only be the one that
        // survived the load.
        Scenes.LoadFromText("Next", "objects: []");
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Equal("Next", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Copy_adds_clone_suffix_and_gives_new_identities()
    {
        // The template stays outside any scene, so its Marker is not active. The copy becomes
        // active because it is placed under a parent that is in the scene.
        var template = SceneObject.CreateDetached("Tpl");
        var m = template.AttachComponent<Marker>();
        m.count = 7;
        var child = SceneObject.CreateDetached("Inner");
        child.Transform.SetParent(template.Transform);
        var parent = new SceneObject("Parent");

        var copy = SceneObject.Copy(template, parent.Transform);

        Assert.Equal("Tpl(Clone)", copy.Name);
        Assert.Equal("Inner", copy.Transform.GetChild(0).Owner.Name);
        var cm = copy.FindComponent<Marker>()!;
        Assert.Equal(7, cm.count);
        Assert.NotEqual(m.InstanceId, cm.InstanceId);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(cm.IsActiveAndEnabled);
        Assert.False(m.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("")]
    public void Bad_scene_names_are_refused(string name)
    {
        // Throws accepts only this exact exception type, so a derived one such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => Scenes.Load(name));
    }

    [Fact]
    public void Asynchronous_and_additive_loads_from_the_build_list()
    {
        var dir = Path.Combine(Folders.Data, "Scenes");
        Directory.CreateDirectory(dir);
        // The line's position gives the build index: Boot is 0 and Level is 1.
        File.WriteAllText(Path.Combine(dir, "scenes.txt"), "Boot\nLevel\n");
        File.WriteAllText(Path.Combine(dir, "Boot.scene"), "objects:\n  - name: BootRoot\n");
        File.WriteAllText(Path.Combine(dir, "Level.scene"), "objects:\n  - name: LevelRoot\n");

        var boot = Scenes.Load(0);
        Assert.Equal(("Boot", 0), (boot.Name, boot.BuildIndex));

        var op = Scenes.LoadAsync("Level", additive: true);
        Assert.False(op.IsDone);
        Driver.Step(0.01);
        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.Find("BootRoot"));
        Assert.NotNull(SceneObject.Find("LevelRoot"));
        // An additive load adds its objects but leaves the earlier scene active.
        Assert.Same(boot, Scenes.ActiveScene);

        Scenes.Load("Level");
        Assert.Null(SceneObject.Find("BootRoot"));
        Assert.Equal(1, Scenes.ActiveScene.BuildIndex);
    }
}
