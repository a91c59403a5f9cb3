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
        // One file holds one object here, so "all objects at the path" is that object; a template
        // file is its object tree, not its text.
        var noExtension = PathTool.RemoveExtension(path);
        EngineObject? asset = BuiltInResources.LoadTemplate(noExtension) ?? (EngineObject?)BuiltInResources.Load(noExtension, typeof(Asset));
        if (asset == null)
        {
            EngineLog.Error("加载失败,Path:" + path);
            return null;
        }
        return new AssetsData(path) { Assets = [asset] };
    }

    public override AssetsData? LoadAssets<T>(string path)
    {
        var asset = Load(PathTool.RemoveExtension(path), typeof(T));
        if (asset == null)
        {
            EngineLog.Error("加载失败,Path:" + path);
            return null;
        }
        return new AssetsData(path) { Assets = [asset] };
    }

    public override IEnumerator LoadAssetsIEnumerator(string path, Type? resType, Action<AssetsData?>? callBack)
    {
        var noExtension = PathTool.RemoveExtension(path);
        EngineObject? loaded;
        if (resType == null || resType.IsAssignableFrom(typeof(SceneObject)))
        {
            // Templates are built from their text at once; the result still comes in the next frame.
            yield return null;
            loaded = BuiltInResources.LoadTemplate(noExtension);
            if (loaded == null && resType != typeof(SceneObject))
            {
                loaded = BuiltInResources.Load(noExtension, resType ?? typeof(Asset));
            }
        }
        else
        {
            var request = BuiltInResources.LoadAsync(noExtension, resType);
            yield return request;
            loaded = request.Asset;
        }
        AssetsData? record = null;
        if (loaded != null)
        {
            record = new AssetsData(path) { Assets = [loaded] };
        }
        else
        {
            EngineLog.Error("加载失败,Path:" + path);
        }
        callBack?.Invoke(record);
        yield return WaitForFrameEnd.Instance;
    }

    private static EngineObject? Load(string path, Type type)
    {
        if (type == typeof(SceneObject))
        {
            return BuiltInResources.LoadTemplate(path);
        }
        return typeof(Asset).IsAssignableFrom(type) ? BuiltInResources.Load(path, type) : null;
    }
}
