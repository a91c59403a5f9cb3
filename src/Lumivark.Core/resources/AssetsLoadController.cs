using System.Collections;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Bundles;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// One record per load path, loaded with its dependencies first and counted along the same tree;
/// a record whose count reaches zero goes to the unload handler, which later asks for its release.
/// </summary>
public class AssetsLoadController
{
    private readonly Dictionary<string, AssetsData> assetsCaches = new(StringComparer.Ordinal);
    private readonly LoaderBase loader;
    private readonly AssetsLoadType loadType;
    private readonly bool useCache;
    private readonly AssetsUnloadHandler loadAssetsUnloadHandler;
    private readonly List<string> loadAssetsPathCache = new();
    private readonly List<string> destoryAssetsCounterList = new();

    // Records this blocking walk counted, so a walk whose top path fails can take its counts back.
    private readonly List<AssetsData> m_blockingCounted = new();
    private readonly CallBackR<AssetsData?, string> m_loadUntyped;

    public AssetsLoadController(AssetsLoadType loadType, AssetsManifestController resourcesManifestController, AssetsUnloadHandler loadAssetsUnloadHandler, bool useCache)
    {
        this.loadType = loadType;
        this.loadAssetsUnloadHandler = loadAssetsUnloadHandler;
        this.useCache = useCache;
        loader = loadType == AssetsLoadType.AssetBundle
            ? new AssetBundleLoader(this, resourcesManifestController)
            : new ResourcesLoader(this, resourcesManifestController);
        m_loadUntyped = loader.LoadAssets;
    }

    public Dictionary<string, AssetsData> GetLoadAssets() => assetsCaches;

    internal LoaderBase Loader => loader;

    public AssetsData? LoadAssets(string path)
    {
        BeginBlockingWalk();
        return EndBlockingWalk(LoadAssetsDeep(path));
    }

    public AssetsData? LoadAssets<T>(string path) where T : EngineObject
    {
        BeginBlockingWalk();
        return EndBlockingWalk(LoadAssetsDeep<T>(path));
    }

    public AssetsData? LoadAssetsDeep<T>(string path) where T : EngineObject
    {
        loadAssetsPathCache.Add(path);
        LoadAssetsDependencie(path);
        return assetsCaches.TryGetValue(path, out var cached) ? Count(path, cached, m_blockingCounted) : Loaded(path, loader.LoadAssets<T>(path), m_blockingCounted);
    }

    /// <summary>The shared body of the blocking loads: dependencies, then the cached or freshly loaded record, counted.</summary>
    public AssetsData? LoadAssetsLogic(string path, CallBackR<bool> checkContainsAssets, CallBackR<AssetsData?, string> loadMethod)
    {
        LoadAssetsDependencie(path);
        if (checkContainsAssets() && assetsCaches.TryGetValue(path, out var cached))
        {
            return Count(path, cached, m_blockingCounted);
        }
        return Loaded(path, loadMethod(path), m_blockingCounted);
    }

    public IEnumerator LoadAsync(string path, Type? assetType, Action<float>? progressCallBack, Action<AssetsData?>? callBack)
    {
        yield return LoadAsyncDeep(path, assetType, progressCallBack, callBack);
    }

    /// <summary>One step of the routine walk; run on its own it is a top-level routine load with a visited set of its own.</summary>
    public IEnumerator LoadAsyncDeep(string path, Type? assetType, Action<float>? progressCallBack, Action<AssetsData?>? callBack)
    {
        yield return LoadAsyncDeep(path, assetType, progressCallBack, callBack, new AsyncWalk());
    }

    public void DestoryAssetsCounter(string path)
    {
        destoryAssetsCounterList.Clear();
        DestoryAssetsCounterDeep(path);
    }

    public void Release(string path)
    {
        if (!assetsCaches.TryGetValue(path, out var record) || record.refCount > 0)
        {
            return;
        }
        UnloadAssets(record, true);
        assetsCaches.Remove(path);
        EngineLog.Warning("彻底释放" + path);
    }

    public void ReleaseAll(bool isForceAB)
    {
        foreach (var record in assetsCaches.Values.ToArray())
        {
            UnloadAssets(record, isForceAB);
        }
        assetsCaches.Clear();
    }

    public void UnloadAssets(AssetsData assets, bool isForceAB)
    {
        if (!useCache)
        {
            return;
        }
        if (assets.Assets != null && isForceAB)
        {
            foreach (var o in assets.Assets)
            {
                UnloadObject(o);
            }
            EngineLog.Warning("释放资源" + assets.assetPath);
            assets.Assets = null;
        }
        if (assets.AssetBundle is { IsOpen: true } bundle)
        {
            bundle.Close(isForceAB);
        }
        if (assets.AssetBundle != null)
        {
            // The handle is dead now; its memory figure goes with it.
            assets.AssetBundle = null;
        }
    }

    private AssetsData? LoadAssetsDeep(string path)
    {
        loadAssetsPathCache.Add(path);
        LoadAssetsDependencie(path);
        return assetsCaches.TryGetValue(path, out var cached) ? Count(path, cached, m_blockingCounted) : Loaded(path, m_loadUntyped(path), m_blockingCounted);
    }

    private void LoadAssetsDependencie(string path)
    {
        var names = loader.GetAllDependenciesName(path);
        for (var i = 0; i < names.Length; i++)
        {
            if (!loadAssetsPathCache.Contains(names[i]))
            {
                LoadAssetsDeep(names[i]);
            }
        }
    }

    private void BeginBlockingWalk()
    {
        loadAssetsPathCache.Clear();
        m_blockingCounted.Clear();
    }

    private AssetsData? EndBlockingWalk(AssetsData? top)
    {
        if (top == null)
        {
            TakeBackCounts(m_blockingCounted);
        }
        m_blockingCounted.Clear();
        return top;
    }

    /// <summary>Undoes the counts a failed walk put on its dependencies, so they are not left raised.</summary>
    private void TakeBackCounts(List<AssetsData> counted)
    {
        foreach (var record in counted)
        {
            record.refCount--;
            if (record.refCount <= 0)
            {
                record.refCount = 0;
                loadAssetsUnloadHandler.DiscardAssets(record);
            }
        }
        counted.Clear();
    }

    private AssetsData? Loaded(string path, AssetsData? fresh, List<AssetsData> counted)
    {
        if (fresh == null)
        {
            EngineLog.Error("资源加载失败：" + path);
            return null;
        }
        return Count(path, Store(path, fresh), counted);
    }

    /// <summary>Keeps one record per path: a record already cached takes the new objects it lacks.</summary>
    private AssetsData Store(string path, AssetsData fresh)
    {
        if (assetsCaches.TryGetValue(path, out var cached))
        {
            if (fresh.Assets is { Length: > 0 } added)
            {
                var merged = new List<EngineObject>(cached.Assets ?? []);
                foreach (var o in added)
                {
                    if (!merged.Contains(o))
                    {
                        merged.Add(o);
                    }
                }
                cached.Assets = merged.ToArray();
            }
            return cached;
        }
        if (useCache)
        {
            assetsCaches.Add(path, fresh);
        }
        return fresh;
    }

    private AssetsData Count(string path, AssetsData record, List<AssetsData>? counted)
    {
        if (useCache)
        {
            record.refCount++;
            loadAssetsUnloadHandler.MarkUseAssets(record, loader.IsHaveDependencies(path));
            counted?.Add(record);
        }
        return record;
    }

    private IEnumerator LoadAsyncDeep(string path, Type? assetType, Action<float>? progressCallBack, Action<AssetsData?>? callBack, AsyncWalk walk)
    {
        walk.Visited.Add(path);
        yield return LoadAssetsIDependencieEnumerator(path, progressCallBack, walk);
        progressCallBack?.Invoke(0.5f);
        AssetsData? record;
        if (assetsCaches.TryGetValue(path, out var cached))
        {
            record = cached;
        }
        else
        {
            AssetsData? fresh = null;
            yield return loader.LoadAssetsIEnumerator(path, assetType, r => fresh = r);
            record = fresh != null && useCache ? Store(path, fresh) : fresh;
        }
        AsyncCallBack(path, record, progressCallBack, callBack, walk);
        yield return null;
    }

    private IEnumerator LoadAssetsIDependencieEnumerator(string path, Action<float>? progressCallBack, AsyncWalk walk)
    {
        var names = loader.GetAllDependenciesName(path);
        var n = names.Length;
        for (var i = 0; i < n; i++)
        {
            if (walk.Visited.Contains(names[i]))
            {
                continue;
            }
            var depth = walk.Depth++;
            yield return LoadAsyncDeep(names[i], null, null, null, walk);
            walk.Depth = depth;
            progressCallBack?.Invoke((i + 1) / (float)n * 0.5f);
        }
    }

    private void AsyncCallBack(string path, AssetsData? assets, Action<float>? progressCallBack, Action<AssetsData?>? callBack, AsyncWalk walk)
    {
        if (assets != null && useCache)
        {
            assets.refCount++;
            loadAssetsUnloadHandler.MarkUseAssets(assets, loader.IsHaveDependencies(path));
            if (walk.Depth > 0)
            {
                walk.Counted.Add(assets);
            }
        }
        progressCallBack?.Invoke(1f);
        if (assets == null)
        {
            EngineLog.Error("资源加载失败：" + path);
            if (walk.Depth == 0)
            {
                TakeBackCounts(walk.Counted);
            }
        }
        callBack?.Invoke(assets);
    }

    private void DestoryAssetsCounterDeep(string path)
    {
        if (!assetsCaches.TryGetValue(path, out var record))
        {
            if (useCache)
            {
                EngineLog.Error("未加载资源，不能Destroy ：" + path);
            }
            return;
        }
        record.refCount--;
        if (record.refCount < 0)
        {
            EngineLog.Error("资源引用计数错误：(" + record.refCount + ") " + record.assetPath);
            record.refCount = 0;
            loadAssetsUnloadHandler.DiscardAssets(record);
        }
        else if (record.refCount == 0)
        {
            loadAssetsUnloadHandler.DiscardAssets(record);
        }
        destoryAssetsCounterList.Add(path);
        foreach (var d in loader.GetAllDependenciesName(path))
        {
            if (!destoryAssetsCounterList.Contains(d))
            {
                DestoryAssetsCounterDeep(d);
            }
        }
    }

    private void UnloadObject(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
            case { IsDestroyed: true }:
                return;
            case SceneObject or Component:
                if (loadType == AssetsLoadType.AssetBundle)
                {
                    EngineObject.DestroyImmediate(obj);
                }
                return;
            case AssetBundle bundle:
                bundle.Close(true);
                return;
            case Asset asset when loadType == AssetsLoadType.Resources:
                BuiltInResources.Unload(asset);
                return;
            default:
                EngineObject.DestroyImmediate(obj);
                return;
        }
    }

    /// <summary>The state of one top-level routine load: its visited set and the dependency counts it added.</summary>
    private sealed class AsyncWalk
    {
        public List<string> Visited { get; } = new();
        public List<AssetsData> Counted { get; } = new();
        public int Depth { get; set; }
    }
}
