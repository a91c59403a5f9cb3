using Lumivark.Engine.Assets;
using Lumivark.Engine.Objects;

namespace Lumivark.Core.Tests.resources;

public class ResourcesModuleAdapterTests : ResourceFixture
{
    private void Package(bool bundles)
    {
        var config = new ApplicationConfig { appMode = AppMode.Release, useAssetsBundle = bundles };
        config.allAppModuleSetting[nameof(ResourcesModuleAdapter)] = new ClassValue(new ResourcesModuleAdapter());
        WriteResource("ApplicationConfig.txt", YamlUtils.ToYaml(config)!);
    }

    [Theory]
    [InlineData(true, AssetsLoadType.AssetBundle)]
    [InlineData(false, AssetsLoadType.Resources)]
    public void The_boot_starts_the_asset_layer_in_the_configured_mode_and_makes_the_pool_root(bool bundles, AssetsLoadType expected)
    {
        BuildSets();
        WriteResource("ResourcesManifest.txt", "greeting\tgreeting.txt\n");
        WriteResource("greeting.txt", "built in");
        Package(bundles);
        LoadBootScene();
        Frames(2);

        Assert.Equal(expected, ResourceManager.LoadType);
        Assert.Equal(expected, ApplicationInfoCollecter.GetInfoData(ApplicationInfoCollecter.Label_App, "AssetsLoadType")?.value);
        Assert.NotNull(SceneObject.Find("[ObjectPool]"));
        Assert.NotNull(SceneObject.Find("[ResourceManager]"));
        if (bundles)
        {
            Assert.Equal("solo text", ResourceManager.LoadText("solotext"));
            Assert.True(ResourceManager.UseCache);
        }
        else
        {
            Assert.Equal("built in", ResourceManager.Load<TextAsset>("greeting")!.Text);
        }
    }
}
