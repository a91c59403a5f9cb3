/*
 * Tracks the use of loaded assets through one UnloadAssetInfo record per name, which moves from
 * the used table to the unused ones on discard and back on the next use. Two separate mechanisms
 * work on these records. Uses put a bundle in the close queue, which OnLateUpdate must be called
 * regularly to count down. Discards fill a sorted list, from which UnloadOne and UnloadAll hand
 * asset paths to the release callback.
 */
using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Decides when loaded assets really leave memory: closes a bundle's file 5 s (scaled) after its last
/// use, keeping its objects, and keeps discarded records, idle longest per use first, until the
/// memory monitor asks for them to be released.
/// </summary>
public class AssetsUnloadHandler
{
    private const float c_unloadBundleDelay = 5f;

    private readonly bool useCache;
    public Dictionary<string, UnloadAssetInfo> usedAssetsDic = new();
    public Dictionary<string, UnloadAssetInfo> noUsedAssetsDic = new();
    public List<UnloadAssetInfo> noUsedAssetsList = new();
    /// <summary>
    /// Keyed by asset name; a record's m_queued mirrors its presence here, so repeated uses need no
    /// lookup.
    /// </summary>
    private readonly Dictionary<string, UnloadAssetInfo?> unloadBundleQue = new();
    private readonly Action<string>? OnReleaseByPath;

    public AssetsUnloadHandler(bool useCache, Action<string>? OnReleaseByPath)
    {
        this.useCache = useCache;
        this.OnReleaseByPath = OnReleaseByPath;
    }

    public void MarkUseAssets(AssetsData? assets, bool isHaveDependencies)
    {
        if (assets == null)
        {
            return;
        }
        // The shortcut needs a record made by this handler and still in use. A discarded one must
        // go through MakeUseLogic to return to the used table.
        var info = assets.m_useInfo;
        if (info != null && info.m_owner == this && info.m_inUse)
        {
            // Already in use under this name: the table entries are right, only the use counts.
            info.assets = assets;
            info.useTimes++;
        }
        else
        {
            info = MakeUseLogic(assets.assetName, assets, isHaveDependencies);
            assets.m_useInfo = info;
        }
        if (assets.AssetBundle is { IsOpen: true } && !isHaveDependencies)
        {
            // Every use restarts the countdown: used at 0 s and again at 3 s, the file is due at
            // about 8 s.
            info.unloadBundleTime = c_unloadBundleDelay;
            if (!info.m_queued)
            {
                unloadBundleQue.TryAdd(info.assetsName, info);
                info.m_queued = true;
            }
        }
    }

    public void MarkUseAssets(string assetsName)
    {
        // Only counts a further use of a name already in use. The record exists, so the null
        // leaves its assets alone and the true is never stored.
        if (useCache && usedAssetsDic.ContainsKey(assetsName))
        {
            MakeUseLogic(assetsName, null, true);
        }
    }

    public void DiscardAssets(AssetsData assets)
    {
        if (!usedAssetsDic.TryGetValue(assets.assetName, out var info))
        {
            return;
        }
        // The close queue is left untouched, so a pending countdown runs on after the discard.
        usedAssetsDic.Remove(assets.assetName);
        info.m_inUse = false;
        info.discardTime = Time.RealSecondsSinceStart;
        noUsedAssetsDic[info.assetsName] = info;
        noUsedAssetsList.Add(info);
        // The clock is read once: a comparison that read it anew each time could contradict an
        // earlier one within the same sort.
        var now = Time.RealSecondsSinceStart;
        noUsedAssetsList.Sort((x, y) => SortNoUsedAssetsInfo(x.GetFrequency(now), y.GetFrequency(now)));
    }

    public void UnloadOne()
    {
        if (noUsedAssetsList.Count == 0)
        {
            return;
        }
        var info = noUsedAssetsList[0];
        noUsedAssetsList.RemoveAt(0);
        // Leaves the close queue before the release, so OnLateUpdate no longer handles this
        // record's bundle.
        Dequeue(info);
        if (info.assets != null)
        {
            OnReleaseByPath?.Invoke(info.assets.assetPath);
        }
    }

    public void UnloadAll()
    {
        // Walks a copy, because a callback that changed the list would make a foreach over the
        // list itself throw.
        foreach (var info in noUsedAssetsList.ToArray())
        {
            Dequeue(info);
            if (info.assets != null)
            {
                OnReleaseByPath?.Invoke(info.assets.assetPath);
            }
        }
        noUsedAssetsList.Clear();
    }

    /// <summary>One step of the close queue: counts entries down and closes at most one file.</summary>
    public void OnLateUpdate()
    {
        if (unloadBundleQue.Count == 0)
        {
            return;
        }
        // Each removal is followed by return, so entries behind it are not counted down in that
        // step. With A and B both at 0.01 s and a 0.02 s frame, A is handled now and B on the next
        // call.
        foreach (var (name, info) in unloadBundleQue)
        {
            if (info == null)
            {
                unloadBundleQue.Remove(name);
                EngineLog.Error("Unload res is null .name:" + name);
                return;
            }
            info.unloadBundleTime -= Time.FrameSeconds;
            if (info.unloadBundleTime > 0)
            {
                continue;
            }
            var record = info.assets;
            // A record that cannot unload now still leaves the queue; a later use can queue it
            // again while its bundle is open.
            if (record != null && record.ABCanUnload())
            {
                record.AssetBundle!.Close(false);
                // Cleared so that later uses find no open bundle and do not queue the record
                // again.
                record.AssetBundle = null;
            }
            unloadBundleQue.Remove(name);
            info.m_queued = false;
            return;
        }
    }

    private UnloadAssetInfo MakeUseLogic(string assetName, AssetsData? assets, bool isHaveDependencies)
    {
        // A record brought back keeps its count: three uses, a discard and another use make four.
        // Its isHaveDependencies also stays as first set.
        if (noUsedAssetsDic.TryGetValue(assetName, out var info))
        {
            noUsedAssetsDic.Remove(assetName);
            noUsedAssetsList.Remove(info);
            usedAssetsDic[assetName] = info;
        }
        else if (!usedAssetsDic.TryGetValue(assetName, out info))
        {
            info = new UnloadAssetInfo
            {
                assetsName = assets?.assetName ?? assetName,
                assets = assets,
                isHaveDependencies = isHaveDependencies,
                m_owner = this,
            };
            usedAssetsDic[assetName] = info;
        }
        if (assets != null)
        {
            info.assets = assets;
        }
        info.useTimes++;
        info.m_inUse = true;
        return info;
    }

    private void Dequeue(UnloadAssetInfo info)
    {
        if (unloadBundleQue.Remove(info.assetsName, out var queued) && queued != null)
        {
            // Without this reset, the next use would take the record for queued and its bundle
            // would not be closed by the countdown.
            queued.m_queued = false;
        }
    }

    /// <summary>
    /// Descending order: 2 against 5 gives 1, so 5 comes first and is what UnloadOne takes.
    /// </summary>
    private static int SortNoUsedAssetsInfo(float x, float y) => x < y ? 1 : x > y ? -1 : 0;
}
