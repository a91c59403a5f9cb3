using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Bundles;

/// <summary>An asynchronous read of a bundle's objects; <see cref="Objects"/> is set when it is done.</summary>
public sealed class BundleReadRequest : AsyncOperation
{
    public EngineObject[] Objects { get; internal set; } = [];
}
