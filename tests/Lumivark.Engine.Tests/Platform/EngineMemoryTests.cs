/*
 * Checks the heap counters, the low-memory event and the release of unused assets. The asset test
 * tells kept from released by object identity: loading again returns the same instance only while
 * the asset is still held.
 */
using Lumivark.Engine.Assets;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Platform;

public class EngineMemoryTests : EngineFixture
{
    [Fact]
    public void Counters_report_the_managed_heap()
    {
        Assert.True(EngineMemory.AllocatedBytes > 0);
        Assert.True(EngineMemory.ReservedBytes > 0);
    }

    [Fact]
    public void The_low_memory_warning_reaches_listeners_until_the_reset()
    {
        var calls = 0;
        EngineMemory.LowMemory.AddListener(() => calls++);
        EngineMemory.RaiseLowMemory();
        Assert.Equal(1, calls);

        // The reset removes the listener, so the second warning leaves the count at 1.
        StaticResets.ResetAll();
        EngineMemory.RaiseLowMemory();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Unloading_unused_assets_keeps_those_marked_in_use()
    {
        Directory.CreateDirectory(Folders.Resources);
        File.WriteAllText(Path.Combine(Folders.Resources, "used.txt"), "u");
        File.WriteAllText(Path.Combine(Folders.Resources, "unused.txt"), "x");
        var used = BuiltInResources.Load<TextAsset>("used")!;
        var unused = BuiltInResources.Load<TextAsset>("unused")!;
        // The mark is the only difference between the two assets. The local variable holding the
        // unused one does not count as use.
        BuiltInResources.MarkInUse(used, true);

        var op = EngineMemory.ReleaseUnusedAssets();
        EngineMemory.CollectGarbage();

        Assert.True(op.IsDone);
        Assert.Same(used, BuiltInResources.Load<TextAsset>("used"));
        // The file still exists, so the load succeeds but builds a new instance.
        Assert.NotSame(unused, BuiltInResources.Load<TextAsset>("unused"));
    }
}
