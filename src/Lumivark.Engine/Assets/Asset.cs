using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Assets;

/// <summary>Base of the asset kinds that bundles and built-in resources hold.</summary>
public abstract class Asset : EngineObject
{
}
