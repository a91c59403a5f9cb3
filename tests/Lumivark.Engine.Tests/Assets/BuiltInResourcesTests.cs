/*
 * Checks how BuiltInResources turns a path into assets: lookup without extension, caching, folder
 * listing, asynchronous loading and refusal of paths that leave the folder. Write puts text files
 * under Folders.Resources, creating subfolders as needed, and the tests then load them by relative
 * path. Refused and missing paths are expected to give null, not an exception.
 */
using Lumivark.Engine.Assets;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Assets;

public class BuiltInResourcesTests : EngineFixture
{
    private void Write(string rel, string text)
    {
        var path = Path.Combine(Folders.Resources, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Text_assets_load_by_path_without_extension_and_are_cached()
    {
        // The leading U+FEFF ends up in the file as a byte order mark; the loaded text must not
        // contain it.
        Write("Configs/ApplicationConfig.txt", "\uFEFFappMode: QA");
        var a = BuiltInResources.Load<TextAsset>("Configs/ApplicationConfig");
        Assert.Equal("appMode: QA", a!.Text);
        Assert.Same(a, BuiltInResources.Load<TextAsset>("Configs/ApplicationConfig"));
        // Unloading destroys the asset and must also drop it from the cache, or the next load
        // would return the destroyed object.
        BuiltInResources.Unload(a);
        Assert.True(a.IsDestroyed);
        Assert.NotSame(a, BuiltInResources.Load<TextAsset>("Configs/ApplicationConfig"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("missing")]
    public void Paths_outside_the_folder_or_missing_give_nothing(string path)
    {
        File.WriteAllText(Path.Combine(Root, "outside.txt"), "secret");
        Assert.Null(BuiltInResources.Load<TextAsset>(path));
    }

    [Fact]
    public void All_and_asynchronous_loads()
    {
        // Written in reverse, so the expected A, B shows sorting by name, not creation order.
        Write("Tables/b.txt", "B");
        Write("Tables/a.txt", "A");
        Assert.Equal(new[] { "A", "B" }, BuiltInResources.LoadAll<TextAsset>("Tables").Select(t => t.Text));

        var request = BuiltInResources.LoadAsync<TextAsset>("Tables/a");
        Assert.False(request.IsDone);
        // The request completes only when a frame is stepped.
        Driver.Step(0.01);
        Assert.True(request.IsDone);
        Assert.Equal("A", ((TextAsset)request.Asset!).Text);
    }

    [Fact]
    public void A_link_out_of_the_folder_gives_nothing_and_the_empty_folder_path_lists_everything()
    {
        Write("Tables/a.txt", "A");
        var outside = Directory.CreateDirectory(Path.Combine(Root, "elsewhere")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        Directory.CreateSymbolicLink(Path.Combine(Folders.Resources, "linked"), outside);

        Assert.Null(BuiltInResources.Load<TextAsset>("linked/secret"));
        Assert.Equal("A", BuiltInResources.Load<TextAsset>("Tables//a")!.Text);
        // The listing descends into Tables but not through the link, which would add "secret".
        Assert.Equal(new[] { "A" }, BuiltInResources.LoadAll<TextAsset>("").Select(t => t.Text));
    }
}
