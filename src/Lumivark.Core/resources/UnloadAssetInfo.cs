using Lumivark.Engine.Frames;

namespace Lumivark.Core;

/// <summary>The usage record of one asset name: uses, last discard time, and the bundle-close timer.</summary>
public class UnloadAssetInfo
{
    public string assetsName = "";
    public int useTimes;
    public float discardTime;
    public bool isHaveDependencies;
    public AssetsData? assets;
    public float unloadBundleTime;

    // Where the info stands in its handler, so a repeated use needs no table lookups.
    internal AssetsUnloadHandler? m_owner;
    internal bool m_inUse;
    internal bool m_queued;

    /// <summary>Idle seconds per use since the last discard; larger means idle longer per use.</summary>
    public float GetFrequency() => GetFrequency(Time.RealSecondsSinceStart);

    internal float GetFrequency(float now) => (now - discardTime) / useTimes;
}
