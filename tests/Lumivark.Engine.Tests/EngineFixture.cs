using Lumivark.Testing;

namespace Lumivark.Engine.Tests;

/// <summary>A fresh engine per test: temporary folders, a manual clock and a headless backend.</summary>
public abstract class EngineFixture : HostFixture
{
    protected EngineFixture()
        : base("lumivark-engine-")
    {
    }
}
