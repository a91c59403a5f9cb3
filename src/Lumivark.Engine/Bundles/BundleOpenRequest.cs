using Lumivark.Engine.Frames;

namespace Lumivark.Engine.Bundles;

/// <summary>An asynchronous open; <see cref="Bundle"/> is set (or stays null on failure) when it is done.</summary>
public sealed class BundleOpenRequest : AsyncOperation
{
    public AssetBundle? Bundle { get; internal set; }
}
