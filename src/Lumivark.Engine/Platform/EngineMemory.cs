using Lumivark.Engine.Events;
using Lumivark.Engine.Frames;

namespace Lumivark.Engine.Platform;

/// <summary>
/// The engine's memory figures and what it can give back: the managed heap stands for the engine's
/// reserved and allocated memory, unused assets can be unloaded and garbage collected, and the
/// platform's low-memory warning arrives as an event (nothing raises it on the desktop).
/// </summary>
public static class EngineMemory
{
    /// <summary>The platform's low-memory warning, raised on the main thread.</summary>
    public static readonly EngineEvent LowMemory = new();

    // The built-in resources install their unloader from their class constructor; before it runs
    // they hold nothing, so there is nothing to drop.
    [KeptAcrossRuns("the built-in resources' unloader, installed once by their class constructor")]
    private static Func<AsyncOperation> s_releaseUnused = static () =>
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    };

    static EngineMemory()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Bytes the managed heap holds from the system (as of the last collection; never below the live bytes).</summary>
    public static long ReservedBytes => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, AllocatedBytes);

    /// <summary>Bytes of live managed objects as last counted; cheap, no collection.</summary>
    public static long AllocatedBytes => GC.GetTotalMemory(false);

    /// <summary>Drops every cached asset that nothing holds; the operation may finish later.</summary>
    public static AsyncOperation ReleaseUnusedAssets() => s_releaseUnused();

    /// <summary>What <see cref="ReleaseUnusedAssets"/> runs (the asset caches, which sit above the platform).</summary>
    internal static void UseReleaseUnused(Func<AsyncOperation> releaseUnused) =>
        s_releaseUnused = releaseUnused ?? throw new ArgumentNullException(nameof(releaseUnused));

    /// <summary>A full, blocking, compacting collection of the managed heap; finalizers run on their own thread, unwaited.</summary>
    public static void CollectGarbage() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

    /// <summary>Delivers the platform's warning to the listeners (backends on devices, and tests).</summary>
    public static void RaiseLowMemory() => LowMemory.Invoke();

    private static void Reset() => LowMemory.RemoveAllListeners();
}
