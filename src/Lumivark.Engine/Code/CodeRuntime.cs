using System.Reflection;
using System.Runtime.Loader;

namespace Lumivark.Engine.Code;

/// <summary>
/// The code-image run time: the ordered list of loaded code that the type registry scans, and
/// loading of further images from bytes. Images loaded from bytes go into a load context of the
/// current application run, which resolves the framework's own assemblies from the default
/// context, so several runs in one process never see each other's game code.
/// </summary>
public static class CodeRuntime
{
    private static readonly object s_lock = new();
    private static List<CodeImage>? s_images;
    private static RunLoadContext? s_context;
    [KeptAcrossRuns("numbers the load contexts, which must stay unique in the process")]
    private static int s_runNumber;

    /// <summary>The images of the startup set, when nothing else was configured.</summary>
    public static Func<IEnumerable<Assembly>> DefaultImages { get; set; } = DefaultStartupImages;

    static CodeRuntime()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Loaded code, in load order. A copy: later loads do not change a list already taken.</summary>
    public static IReadOnlyList<CodeImage> Images
    {
        get
        {
            lock (s_lock)
            {
                s_images ??= DefaultImages().Select(a => new CodeImage(a)).ToList();
                return s_images.ToArray();
            }
        }
    }

    /// <summary>Replaces the list of loaded code (tests choose exactly which fixture types are visible).</summary>
    public static void SetImages(params CodeImage[] images)
    {
        lock (s_lock)
        {
            s_images = images.ToList();
        }
    }

    /// <summary>Appends an image that is already loaded.</summary>
    public static void Add(CodeImage image)
    {
        lock (s_lock)
        {
            s_images ??= DefaultImages().Select(a => new CodeImage(a)).ToList();
            s_images.Add(image);
        }
    }

    /// <summary>Loads a code image from its bytes (and optional debug symbols) into the current run's context.</summary>
    public static Assembly LoadImage(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        RunLoadContext context;
        lock (s_lock)
        {
            context = s_context ??= new RunLoadContext("run-" + Interlocked.Increment(ref s_runNumber));
        }
        using var imageStream = new MemoryStream(image, false);
        using var symbolStream = symbols == null ? null : new MemoryStream(symbols, false);
        var assembly = context.LoadFromStream(imageStream, symbolStream);
        Add(new CodeImage(assembly));
        return assembly;
    }

    /// <summary>
    /// Supplementary metadata for ahead-of-time compiled images. This run time executes every image
    /// itself, so there is nothing to add; the call succeeds as the platform's does.
    /// </summary>
    public static SupplementResult LoadSupplementaryMetadata(byte[] metadata, SupplementMode mode)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        return Enum.IsDefined(mode) ? SupplementResult.Ok : SupplementResult.UnknownMode;
    }

    /// <summary>Starts a new application run: images loaded from bytes before are no longer listed.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_images = null;
            s_context = null;
            DefaultImages = DefaultStartupImages;
        }
    }

    private static IEnumerable<Assembly> DefaultStartupImages()
    {
        // The framework and everything the entry program references, in load order.
        var seen = new HashSet<string>();
        var result = new List<Assembly>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic || a.GetName().Name is not { } n || !seen.Add(n))
            {
                continue;
            }
            if (AssemblyLoadContext.GetLoadContext(a) is RunLoadContext)
            {
                continue;
            }
            result.Add(a);
        }
        return result;
    }

    private sealed class RunLoadContext : AssemblyLoadContext
    {
        public RunLoadContext(string name) : base(name, isCollectible: false)
        {
        }

        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}

/// <summary>How supplementary metadata relates to the compiled image it completes.</summary>
public enum SupplementMode
{
    /// <summary>The metadata is exactly the compiled image's.</summary>
    Exact,

    /// <summary>The metadata may hold more than the compiled image.</summary>
    Superset,
}

/// <summary>The answer of a supplementary-metadata load.</summary>
public enum SupplementResult
{
    Ok,
    UnknownMode,
}
