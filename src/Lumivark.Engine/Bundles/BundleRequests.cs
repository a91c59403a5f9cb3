using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Bundles;

/// <summary>
/// Bundle work asked for during one frame runs at the start of the next, on the main thread, so
/// asynchronous bundle operations finish in a known frame. Without a running frame driver the work
/// runs at once.
/// </summary>
internal static class BundleOperations
{
    private static readonly List<Action> s_pending = new();

    static BundleOperations()
    {
        StaticResets.Register(Clear);
    }

    public static void Queue(Action work)
    {
        if (FrameDriver.Current == null)
        {
            Run(work);
            return;
        }
        s_pending.Add(work);
    }

    /// <summary>Called by the frame driver once per frame.</summary>
    public static void RunPending()
    {
        if (s_pending.Count == 0)
        {
            return;
        }
        var batch = s_pending.ToArray();
        s_pending.Clear();
        foreach (var work in batch)
        {
            Run(work);
        }
    }

    public static void Clear() => s_pending.Clear();

    private static void Run(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}

/// <summary>Scenes of open scene bundles, found by name by the scene loader before the package's scene files.</summary>
internal static class SceneBundles
{
    private static readonly List<AssetBundle> s_bundles = new();

    static SceneBundles()
    {
        StaticResets.Register(Clear);
    }

    public static void Add(AssetBundle bundle)
    {
        if (bundle.IsSceneBundle)
        {
            s_bundles.Add(bundle);
        }
    }

    public static void Remove(AssetBundle bundle) => s_bundles.Remove(bundle);

    public static void Clear() => s_bundles.Clear();

    /// <summary>The scene text from the most recently opened bundle that holds the name; null when none does.</summary>
    public static string? FindText(string name)
    {
        for (var i = s_bundles.Count - 1; i >= 0; i--)
        {
            var b = s_bundles[i];
            foreach (var e in b.Entries)
            {
                if (e.Kind == BundleEntryKind.Scene && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
                {
                    var bytes = b.ReadPayload(e, out var error);
                    if (bytes == null)
                    {
                        EngineLog.Error($"scene \"{name}\" cannot be read from bundle \"{b.Name}\": {error}");
                        return null;
                    }
                    return System.Text.Encoding.UTF8.GetString(bytes);
                }
            }
        }
        return null;
    }
}
