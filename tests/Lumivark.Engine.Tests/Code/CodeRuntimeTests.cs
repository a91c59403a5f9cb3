/*
 * Checks how CodeRuntime loads code images from raw bytes, lists them in load order and drops them
 * when a new run begins. The tests feed it the files of assemblies that are already loaded, so
 * each load yields a second copy that can be compared with the first. StaticResets.ResetAll stands
 * for the start of a new run.
 */
using System.Runtime.Loader;
using Lumivark.Engine.Code;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Tests.Objects;
using Lumivark.Testing;

namespace Lumivark.Engine.Tests.Code;

public class CodeRuntimeTests : EngineFixture
{
    /// <summary>
    /// Reads the assembly's file from disk, so the type must come from an assembly that was loaded
    /// from a file.
    /// </summary>
    private static byte[] BytesOf(Type t) => File.ReadAllBytes(t.Assembly.Location);

    [Fact]
    public void Images_from_bytes_load_into_the_runs_context_in_order_and_share_the_engine()
    {
        // Counts are compared with this starting value, so the tests do not depend on the list
        // being empty.
        var before = CodeRuntime.Images.Count;
        var first = CodeRuntime.LoadImage(BytesOf(typeof(CodeRuntimeTests)));
        var second = CodeRuntime.LoadImage(BytesOf(typeof(HostFixture)));

        var context = AssemblyLoadContext.GetLoadContext(first);
        Assert.NotSame(AssemblyLoadContext.Default, context);
        Assert.Same(context, AssemblyLoadContext.GetLoadContext(second));
        // The same bytes loaded into another context give a separate assembly whose types are
        // distinct from the test's own.
        Assert.NotSame(typeof(CodeRuntimeTests).Assembly, first);
        // The engine resolves from the default context, so the image's scripts are the engine's scripts.
        Assert.Same(typeof(Script), first.GetType(typeof(ScenesTests.Marker).FullName!)!.BaseType);
        var images = CodeRuntime.Images;
        Assert.Equal(before + 2, images.Count);
        Assert.Same(first, images[^2].Assembly);
        Assert.Same(second, images[^1].Assembly);
    }

    [Fact]
    public void A_new_run_forgets_the_images_of_the_last_and_loads_them_again_into_a_new_context()
    {
        var bytes = BytesOf(typeof(CodeRuntimeTests));
        var old = CodeRuntime.LoadImage(bytes);

        StaticResets.ResetAll();

        Assert.DoesNotContain(CodeRuntime.Images, i => i.Assembly == old);
        var again = CodeRuntime.LoadImage(bytes);
        // Holding on to old makes the comparison possible: the reset removes it from the list, but
        // its context can still be looked up.
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(old), AssemblyLoadContext.GetLoadContext(again));
        Assert.Same(again, CodeRuntime.Images[^1].Assembly);
    }

    [Fact]
    public void Bytes_that_are_no_image_are_refused_and_nothing_is_listed()
    {
        var before = CodeRuntime.Images.Count;
        Assert.Throws<BadImageFormatException>(() => CodeRuntime.LoadImage([1, 2, 3, 4]));
        Assert.Equal(before, CodeRuntime.Images.Count);
    }

    /// <summary>
    /// Two bytes are far from a complete image, yet both modes report Ok.
    /// </summary>
    [Theory]
    [InlineData(SupplementMode.Exact)]
    [InlineData(SupplementMode.Superset)]
    public void Supplementary_metadata_has_nothing_to_add_and_succeeds(SupplementMode mode) =>
        Assert.Equal(SupplementResult.Ok, CodeRuntime.LoadSupplementaryMetadata([0x4d, 0x5a], mode));
}
