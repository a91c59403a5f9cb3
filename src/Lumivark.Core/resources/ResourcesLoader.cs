using System.Collections;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Loads from the built-in resources; the path's extension is dropped before the engine is asked.</summary>
public class ResourcesLoader : LoaderBase
{
    public ResourcesLoader(AssetsLoadController loadAssetsController, AssetsManifestController resourcesManifestController)
        : base(loadAssetsController, resourcesManifestController)
    {
    }

    public override AssetsData? LoadAssets(string path)
    {
        // One file holds one asset here, so "all objects at the path" is that asset.
        var asset = BuiltInResources.Load(PathTool.RemoveExtension(path), typeof(Asset));
        if (asset == null)
        {
            EngineLog.Error("加载失败,Path:" + path);
            return null;
        }
        return new AssetsData(path) { Assets = [asset] };
    }

    public override AssetsData? LoadAssets<T>(string path)
    {
        var asset = BuiltInResources.Load(PathTool.RemoveExtension(path), typeof(T));
        if (asset == null)
        {
            EngineLog.Error("加载失败,Path:" + path);
            return null;
        }
        return new AssetsData(path) { Assets = [asset] };
    }

    public override IEnumerator LoadAssetsIEnumerator(string path, Type? resType, Action<AssetsData?>? callBack)
    {
        var request = BuiltInResources.LoadAsync(PathTool.RemoveExtension(path), resType ?? typeof(Asset));
        yield return request;
        AssetsData? record = null;
        if (request.Asset != null)
        {
            record = new AssetsData(path) { Assets = [request.Asset] };
        }
        else
        {
            EngineLog.Error("加载失败,Path:" + path);
        }
        callBack?.Invoke(record);
        yield return WaitForFrameEnd.Instance;
    }
}
