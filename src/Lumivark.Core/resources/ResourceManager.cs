using System.Collections;
using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The one entry point of the asset layer: loads by resource name (blocking or as routines), scene
/// loads, reference release and full release. All state is static; the component on the host object
/// "[ResourceManager]" runs the routines and steps the unload handler once per frame.
/// </summary>
public sealed class ResourceManager : Script
{
    private const string c_editorOnlyError = "该接口不能在Editor下使用！";

    private static AssetsLoadType loadType;
    private static bool s_useCache;
    private static AssetsLoadController? loadAssetsController;
    private static AssetsManifestController? assetsManifestController;
    private static AssetsUnloadHandler? loadAssetsUnloadHandler;
    private static ResourceManager? instance;

    [KeptAcrossRuns("a delegate of a static method; subscribing it is what each initialisation resets")]
    private static readonly Action<string, Action<SpriteAtlas?>> s_onRequestAtlas = OnRequestAtlas;

    static ResourceManager()
    {
        StaticResets.Register(Reset);
    }

    public static AssetsLoadType LoadType => loadType;

    public static bool UseCache => s_useCache;

    public static AssetsUnloadHandler? AssetsUnloadHandler => loadAssetsUnloadHandler;

    // The game runs whenever there is no authoring editor; this engine has none, tests may pretend.
    private static bool IsRunningGame => !AppInfo.IsEditor;

    /// <summary>
    /// Throws instead of returning null, so a load before initialisation fails with the calls to
    /// make; ReleaseAll reads the field directly and does nothing then.
    /// </summary>
    private static AssetsLoadController Controller => loadAssetsController
        ?? throw new InvalidOperationException("ResourceManager is not initialised: call InitializeResourcesType or InitializeAssetBundleType first");

    private static AssetsManifestController Manifest => assetsManifestController
        ?? throw new InvalidOperationException("ResourceManager is not initialised: call InitializeResourcesType or InitializeAssetBundleType first");

    public static AssetsLoadController GetLoadAssetsController() => Controller;

    public static void InitializeResourcesType(bool useCache)
    {
        // In the editor the argument is overridden: useCache true still gives false.
        s_useCache = IsRunningGame && useCache;
        InitializeLogic(AssetsLoadType.Resources, null);
    }

    public static void InitializeAssetBundleType(GetUpdateAssetsPathInterface? getUpdateAssetsPath)
    {
        s_useCache = true;
        InitializeLogic(AssetsLoadType.AssetBundle, getUpdateAssetsPath);
    }

    private static void InitializeLogic(AssetsLoadType type, GetUpdateAssetsPathInterface? getUpdateAssetsPath)
    {
        // A repeated initialisation keeps the living host, so the unload handler is stepped by one
        // component; a destroyed host is replaced.
        if (IsRunningGame && (instance == null || instance.IsDestroyed))
        {
            var host = new SceneObject("[ResourceManager]");
            instance = host.AttachComponent<ResourceManager>();
            Scenes.KeepAcrossLoads(host);
        }
        EngineLog.Log("初始化ResourceManager:" + type);
        assetsManifestController = new AssetsManifestController(type, getUpdateAssetsPath);
        loadType = type;
        // Must run before the controller field is replaced, because it releases through the
        // previous controller; on the first call the field is null and nothing happens.
        ReleaseAll(true);
        // Built before the controller, which takes it as an argument. ReleaseByPath looks the
        // controller up when called, so it reaches the one assigned on the next line.
        loadAssetsUnloadHandler = new AssetsUnloadHandler(s_useCache, ReleaseByPath);
        loadAssetsController = new AssetsLoadController(type, assetsManifestController, loadAssetsUnloadHandler, s_useCache);
        // Removing first keeps a single subscription; otherwise a second initialisation would
        // answer each atlas request twice.
        SpriteAtlas.AtlasRequested.RemoveListener(s_onRequestAtlas);
        SpriteAtlas.AtlasRequested.AddListener(s_onRequestAtlas);
        // Configuration text assets now come through the asset layer as well.
        ConfigResourceSource.Use(GetResourceIsExist, LoadText);
    }

    public static T? Load<T>(string name) where T : EngineObject
    {
        var path = Manifest.GetLoadPath(name);
        var record = Controller.LoadAssets<T>(path);
        var obj = record?.GetAssets<T>(name);
        if (obj == null)
        {
            // The untyped lookup is for the message only: an object printed here exists under the
            // name but was not delivered as T.
            EngineLog.Error("Error=> Load Name :" + name + "  Type:" + typeof(T).FullName + "\n Load Object:" + record?.GetAssets(name) + " path " + path);
        }
        return obj;
    }

    public static EngineObject? Load(string name)
    {
        var record = Controller.LoadAssets(Manifest.GetLoadPath(name));
        // A record without objects counts as a failed load, so the lookup by name is skipped.
        var obj = record?.Assets is { Length: > 0 } ? record.GetAssets(name) : null;
        if (obj == null)
        {
            EngineLog.Error("加载资源失败：" + name);
        }
        return obj;
    }

    public static EngineObject[]? LoadAll(string name) => Controller.LoadAssets(Manifest.GetLoadPath(name))?.Assets;

    public static T[]? LoadAll<T>(string name) where T : EngineObject => Controller.LoadAssets(Manifest.GetLoadPath(name))?.GetAllAssets<T>();

    public static string? LoadText(string name) => Load<TextAsset>(name)?.Text;

    public static void LoadAsync(string name, Action<EngineObject?>? callBack)
    {
        // A failed load reaches the callback as null; this overload logs nothing itself.
        LoadAsync(name, null, null, record => callBack?.Invoke(record?.Assets is { Length: > 0 } ? record.GetAssets(name) : null));
    }

    public static void LoadAsync(string name, Type? resType, Action<float>? progressCallBack, Action<AssetsData?>? callBack)
    {
        if (!IsRunningGame)
        {
            EngineLog.Error(c_editorOnlyError);
            return;
        }
        // Use before initialisation is a usage error here as in every other form, not an editor case.
        var routine = Controller.LoadAsync(Manifest.GetLoadPath(name), resType, progressCallBack, callBack);
        if (instance == null)
        {
            EngineLog.Error(c_editorOnlyError);
            return;
        }
        instance.StartRoutine(routine);
    }

    public static void LoadScene(string name, SceneLoadMode mode)
    {
        // The assets are loaded before the scene is requested; the record is ignored, so the scene
        // load is tried even when it is null.
        Controller.LoadAssets(Manifest.GetLoadPath(name));
        Scenes.Load(name, mode == SceneLoadMode.Additive);
    }

    public static void LoadSceneAsync(string name, Action<float>? progressCallBack, SceneLoadMode mode)
    {
        if (!IsRunningGame)
        {
            EngineLog.Error(c_editorOnlyError);
            return;
        }
        _ = Controller; // throws before the first initialisation, as every other form does
        if (instance == null)
        {
            EngineLog.Error(c_editorOnlyError);
            return;
        }
        instance.StartRoutine(LoadSceneAsyncIEnum(name, progressCallBack, mode));
    }

    public static IEnumerator LoadSceneAsyncIEnum(string name, Action<float>? progressCallBack, SceneLoadMode mode)
    {
        if (!IsRunningGame)
        {
            EngineLog.Error(c_editorOnlyError);
            yield break;
        }
        // Assets fill the first half of the range: 0.6 is passed on as 0.3.
        Action<float>? half = progressCallBack == null ? null : p => progressCallBack(p * 0.5f);
        yield return Controller.LoadAsync(Manifest.GetLoadPath(name), null, half, null);
        // This stage reports no progress, so the caller sees the last halved value until the final
        // 1.
        yield return Scenes.LoadAsync(name, mode == SceneLoadMode.Additive);
        progressCallBack?.Invoke(1f);
    }

    public static void DestoryAssetsCounter(string name, int times = 1)
    {
        // Names the manifest does not know are ignored, which spares callers such as the object
        // pools a check of their own.
        if (!GetResourceIsExist(name))
        {
            return;
        }
        var path = Manifest.GetLoadPath(name);
        // At least one pass is made: times 0 or -3 gives one, 3 gives three.
        for (var i = 0; i < Math.Max(times, 1); i++)
        {
            Controller.DestoryAssetsCounter(path);
        }
    }

    public static void DestoryAssetsCounter(EngineObject asset, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // The object's current name serves as the resource name, so an object renamed after
        // loading is looked up under its new name.
        DestoryAssetsCounter(asset.Name, times);
    }

    public static void Release(string name) => Controller.Release(Manifest.GetLoadPath(name));

    public static void ReleaseByPath(string path) => Controller.Release(path);

    public static void ReleaseAll(bool isForceAB) => loadAssetsController?.ReleaseAll(isForceAB);

    public static bool GetResourceIsExist(string name) => Manifest.GetIsExitRes(name);

    /// <summary>The key a resource name loads under: its built-in path, or its bundle file's full path.</summary>
    public static string GetLoadPath(string name) => Manifest.GetLoadPath(name);

    private static void OnRequestAtlas(string tag, Action<SpriteAtlas?> callback)
    {
        EngineLog.Log("OnRequestAtlas:" + tag);
        // The tag is used as the resource name, and the requester is answered within this call,
        // with null when the load fails.
        callback(Load<SpriteAtlas>(tag));
    }

    protected override void OnLateUpdate() => loadAssetsUnloadHandler?.OnLateUpdate();

    /// <summary>
    /// Clears the references without calling ReleaseAll; with instance null, the next
    /// initialisation outside the editor makes a new host.
    /// </summary>
    internal static void Reset()
    {
        SpriteAtlas.AtlasRequested.RemoveListener(s_onRequestAtlas);
        loadType = AssetsLoadType.Resources;
        s_useCache = false;
        loadAssetsController = null;
        assetsManifestController = null;
        loadAssetsUnloadHandler = null;
        instance = null;
        ConfigResourceSource.Reset();
    }
}
