/*
 * Loads assets by path, keeps one shared record per path and counts how many loads hold it. A
 * blocking load starts a numbered walk over PathNode objects, while a routine load carries its own
 * AsyncWalk, because it spans frames and can interleave with others. Both handle dependencies
 * first, then take the cached record or ask the loader, and raise the count once per record and
 * walk. DestoryAssetsCounter lowers the counts along the same tree, and records at zero are handed
 * to the unload handler; Release then frees them. With useCache off, nothing is stored, counted or
 * unloaded.
 */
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
    /// <summary>
    /// The routine loads and the release side look records up here, while the blocking loads read
    /// PathNode.Record. The two must change together, as they do in Store, Release and ReleaseAll.
    /// </summary>
    private readonly Dictionary<string, AssetsData> assetsCaches = new(StringComparer.Ordinal);
    private readonly LoaderBase loader;
    private readonly AssetsLoadType loadType;
    private readonly bool useCache;
    private readonly AssetsUnloadHandler loadAssetsUnloadHandler;
    /// <summary>
    /// The paths already lowered by the current DestoryAssetsCounter call, so a dependency reached
    /// twice is lowered once.
    /// </summary>
    private readonly List<string> destoryAssetsCounterList = new();

    // One node per path seen: its cached record, its dependencies as nodes and the walk that last
    // visited it, so a load of a cached path hashes its path once instead of at every step.
    private readonly Dictionary<string, PathNode> m_nodes = new(StringComparer.Ordinal);
    /// <summary>
    /// The number of the latest blocking walk. A node counts as visited when its Walk equals it, so
    /// raising the number resets the marks without touching the nodes. The first walk is 1, which
    /// leaves new nodes, at 0, unvisited.
    /// </summary>
    private int m_walk;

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
        // Kept as one delegate so that a load does not create a new one at each step. It needs the
        // loader assigned above.
        m_loadUntyped = loader.LoadAssets;
    }

    /// <summary>
    /// Returns the live dictionary, not a copy. Adding or removing entries from outside would leave
    /// the nodes' records out of step.
    /// </summary>
    public Dictionary<string, AssetsData> GetLoadAssets() => assetsCaches;

    internal LoaderBase Loader => loader;

    public AssetsData? LoadAssets(string path)
    {
        BeginBlockingWalk();
        return EndBlockingWalk(LoadAssetsDeep(Node(path)));
    }

    public AssetsData? LoadAssets<T>(string path) where T : EngineObject
    {
        BeginBlockingWalk();
        return EndBlockingWalk(LoadAssetsDeep<T>(Node(path)));
    }

    /// <summary>One step of the blocking walk, within the walk in progress (its visited set is kept).</summary>
    public AssetsData? LoadAssetsDeep<T>(string path) where T : EngineObject => LoadAssetsDeep<T>(Node(path));

    /// <summary>The shared body of the blocking loads: dependencies, then the cached or freshly loaded record, counted.</summary>
    public AssetsData? LoadAssetsLogic(string path, CallBackR<bool> checkContainsAssets, CallBackR<AssetsData?, string> loadMethod)
    {
        // No walk is begun here: the visited marks and the counts belong to the walk last begun.
        var node = Node(path);
        LoadAssetsDependencie(node);
        // The caller's check can refuse a cached record that lacks the wanted object. The path is
        // then loaded again and Store merges the new objects into the existing record.
        if (checkContainsAssets() && node.Record is { } cached)
        {
            return Count(node, cached, m_blockingCounted);
        }
        return Loaded(node, loadMethod(path), m_blockingCounted);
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

    /// <summary>
    /// Undoes one load of the path: the counterpart to call once for each successful load.
    /// </summary>
    public void DestoryAssetsCounter(string path)
    {
        destoryAssetsCounterList.Clear();
        DestoryAssetsCounterDeep(path);
    }

    public void Release(string path)
    {
        // A record that was loaded again after it was queued for unloading has a count above zero,
        // so a late request leaves it alone.
        if (!assetsCaches.TryGetValue(path, out var record) || record.refCount > 0)
        {
            return;
        }
        UnloadAssets(record, true);
        assetsCaches.Remove(path);
        // Without this the next blocking load would return the emptied record from the node
        // instead of loading again.
        Node(path).Record = null;
        EngineLog.Warning("彻底释放" + path);
    }

    /// <summary>
    /// Unloads the cached records whatever their counts. With isForceAB false the bundles are
    /// closed but the objects are not destroyed here.
    /// </summary>
    public void ReleaseAll(bool isForceAB)
    {
        foreach (var record in assetsCaches.Values.ToArray())
        {
            UnloadAssets(record, isForceAB);
        }
        assetsCaches.Clear();
        foreach (var node in m_nodes.Values)
        {
            node.Record = null;
        }
    }

    /// <summary>
    /// With isForceAB the objects are destroyed and the bundle is closed by force. Without it the
    /// record keeps its objects and loses only the bundle handle, so it can still serve loads from
    /// the cache.
    /// </summary>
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
            // The setter also brings the record's object memory figure to zero.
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

    private AssetsData? LoadAssetsDeep<T>(PathNode node) where T : EngineObject
    {
        // Marked before the dependencies are visited, so a cycle ends: with A needing B and B
        // needing A, B finds A already visited.
        node.Walk = m_walk;
        // Runs for a cached record too, since each load has to raise the counts of the whole tree
        // that a later release will lower. Dependencies are loaded untyped; T applies to the top
        // path alone.
        LoadAssetsDependencie(node);
        return node.Record is { } cached ? Count(node, cached, m_blockingCounted) : Loaded(node, loader.LoadAssets<T>(node.Path), m_blockingCounted);
    }

    private AssetsData? LoadAssetsDeep(PathNode node)
    {
        node.Walk = m_walk;
        LoadAssetsDependencie(node);
        return node.Record is { } cached ? Count(node, cached, m_blockingCounted) : Loaded(node, m_loadUntyped(node.Path), m_blockingCounted);
    }

    private void LoadAssetsDependencie(PathNode node)
    {
        var deps = DependenciesOf(node);
        for (var i = 0; i < deps.Length; i++)
        {
            // If A needs B and C and both need D, D is loaded and counted through B and skipped
            // under C. A dependency that fails is logged, and its parent is still loaded.
            if (deps[i].Walk != m_walk)
            {
                LoadAssetsDeep(deps[i]);
            }
        }
    }

    /// <summary>
    /// Nodes are never removed, so the references held in other nodes' Dependencies stay valid
    /// after a record is released.
    /// </summary>
    private PathNode Node(string path)
    {
        if (!m_nodes.TryGetValue(path, out var node))
        {
            node = new PathNode(path);
            m_nodes.Add(path, node);
        }
        return node;
    }

    private PathNode[] DependenciesOf(PathNode node)
    {
        var version = loader.DependencyVersion;
        // The stored list holds as long as the loader's table has not been rebuilt: a node filled
        // at version 1 is asked again once the loader reports 2.
        if (node.Version == version)
        {
            return node.Dependencies;
        }
        var names = loader.GetAllDependenciesName(node.Path);
        var deps = new PathNode[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            deps[i] = Node(names[i]);
        }
        node.Dependencies = deps;
        node.IsDependency = loader.IsHaveDependencies(node.Path);
        // A path the loader does not know keeps -1, which matches no version of the bundle loader,
        // so its dependencies are looked up on each load.
        node.Version = loader.KnowsDependencies(node.Path) ? version : -1;
        return deps;
    }

    private void BeginBlockingWalk()
    {
        m_walk++;
        m_blockingCounted.Clear();
    }

    private AssetsData? EndBlockingWalk(AssetsData? top)
    {
        // Only a failed top path undoes the walk. If the top loaded and a dependency did not, the
        // counts stay, because the caller now holds the top record.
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
            // A record still held by other loads just drops back, say from 4 to 3. One that this
            // walk alone had raised returns to 0 and goes to the unload handler.
            if (record.refCount <= 0)
            {
                record.refCount = 0;
                loadAssetsUnloadHandler.DiscardAssets(record);
            }
        }
        counted.Clear();
    }

    private AssetsData? Loaded(PathNode node, AssetsData? fresh, List<AssetsData> counted)
    {
        if (fresh == null)
        {
            EngineLog.Error("资源加载失败：" + node.Path);
            return null;
        }
        return Count(node, Store(node.Path, fresh), counted);
    }

    /// <summary>Keeps one record per path: a record already cached takes the new objects it lacks.</summary>
    private AssetsData Store(string path, AssetsData fresh)
    {
        if (assetsCaches.TryGetValue(path, out var cached))
        {
            // The merged list is assigned as a whole so that the setter measures the memory size
            // again. Objects already in the record are not added twice.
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
            Node(path).Record = fresh;
        }
        return fresh;
    }

    /// <summary>
    /// The only place where a blocking walk raises a count. Each raise is also noted in the list,
    /// so that TakeBackCounts can lower exactly what was raised.
    /// </summary>
    private AssetsData Count(PathNode node, AssetsData record, List<AssetsData> counted)
    {
        if (useCache)
        {
            record.refCount++;
            loadAssetsUnloadHandler.MarkUseAssets(record, node.IsDependency);
            counted.Add(record);
        }
        return record;
    }

    private IEnumerator LoadAsyncDeep(string path, Type? assetType, Action<float>? progressCallBack, Action<AssetsData?>? callBack, AsyncWalk walk)
    {
        walk.Visited.Add(path);
        yield return LoadAssetsIDependencieEnumerator(path, progressCallBack, walk);
        progressCallBack?.Invoke(0.5f);
        AssetsData? record;
        // Checked after the dependencies, because another load may have stored this path while the
        // routine was waiting.
        if (assetsCaches.TryGetValue(path, out var cached))
        {
            record = cached;
        }
        else
        {
            AssetsData? fresh = null;
            yield return loader.LoadAssetsIEnumerator(path, assetType, r => fresh = r);
            // The path may also have been stored during the load itself; Store then merges into
            // that record instead of adding a second one.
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
            // A skipped dependency reports no progress of its own.
            if (walk.Visited.Contains(names[i]))
            {
                continue;
            }
            // Depth is above zero while a dependency runs and is put back afterwards, which lets
            // AsyncCallBack tell the top path, at 0, from its dependencies.
            var depth = walk.Depth++;
            yield return LoadAsyncDeep(names[i], null, null, null, walk);
            walk.Depth = depth;
            // Dependencies fill the first half of the progress: after the second of four it is 2 /
            // 4 * 0.5 = 0.25. The cast avoids integer division, which would give 0 until the last
            // one.
            progressCallBack?.Invoke((i + 1) / (float)n * 0.5f);
        }
    }

    private void AsyncCallBack(string path, AssetsData? assets, Action<float>? progressCallBack, Action<AssetsData?>? callBack, AsyncWalk walk)
    {
        if (assets != null && useCache)
        {
            assets.refCount++;
            loadAssetsUnloadHandler.MarkUseAssets(assets, loader.IsHaveDependencies(path));
            // The top record is not noted, because counts are taken back only when the top itself
            // failed and so was never counted.
            if (walk.Depth > 0)
            {
                walk.Counted.Add(assets);
            }
        }
        // Reported on failure too, so 1 means finished and not loaded; the callback's null tells
        // the failure.
        progressCallBack?.Invoke(1f);
        if (assets == null)
        {
            EngineLog.Error("资源加载失败：" + path);
            if (walk.Depth == 0)
            {
                // Done before the callback, so the caller sees the dependency counts already
                // restored.
                TakeBackCounts(walk.Counted);
            }
        }
        callBack?.Invoke(assets);
    }

    private void DestoryAssetsCounterDeep(string path)
    {
        if (!assetsCaches.TryGetValue(path, out var record))
        {
            // Without the cache no path is ever recorded, so a missing record is normal then and
            // not an error.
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
            // Brought back to zero so that one release too many does not swallow the count of the
            // next load.
            record.refCount = 0;
            loadAssetsUnloadHandler.DiscardAssets(record);
        }
        else if (record.refCount == 0)
        {
            loadAssetsUnloadHandler.DiscardAssets(record);
        }
        // Added before going deeper, so a dependency cycle ends here as it does on loading.
        destoryAssetsCounterList.Add(path);
        // Goes on even when this count is still above zero, since each load raised the whole tree.
        // With A loaded twice, A and its dependency D stand at 2, and one call brings both to 1.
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
            // Scene objects and components are destroyed only when they came from a bundle; for
            // built-in resources they are left alone.
            case SceneObject or Component:
                if (loadType == AssetsLoadType.AssetBundle)
                {
                    EngineObject.DestroyImmediate(obj);
                }
                return;
            case AssetBundle bundle:
                bundle.Close(true);
                return;
            // Under the AssetBundle load type this guard fails, and the asset goes on to the
            // default case and is destroyed.
            case Asset asset when loadType == AssetsLoadType.Resources:
                BuiltInResources.Unload(asset);
                return;
            default:
                EngineObject.DestroyImmediate(obj);
                return;
        }
    }

    private sealed class PathNode(string path)
    {
        public string Path { get; } = path;
        /// <summary>
        /// Mirrors the entry of assetsCaches for this path; null when nothing is cached.
        /// </summary>
        public AssetsData? Record { get; set; }
        public PathNode[] Dependencies { get; set; } = [];
        public bool IsDependency { get; set; }
        /// <summary>
        /// The loader's DependencyVersion at the time Dependencies and IsDependency were filled; -1
        /// makes the next use ask again.
        /// </summary>
        public int Version { get; set; } = -1;
        public int Walk { get; set; }
    }

    /// <summary>The state of one top-level routine load: its visited set and the dependency counts it added.</summary>
    private sealed class AsyncWalk
    {
        public List<string> Visited { get; } = new();
        public List<AssetsData> Counted { get; } = new();
        public int Depth { get; set; }
    }
}
