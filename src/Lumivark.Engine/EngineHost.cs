using System.Reflection;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine;

/// <summary>How one run is wired; what is left null keeps the engine's default.</summary>
public sealed class EngineHostOptions
{
    /// <summary>The frame clock; the system clock when null. Tests pass a <see cref="ManualClock"/>.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Puts every folder below this one (see <see cref="Folders.UseRoot"/>).</summary>
    public string? Root { get; init; }

    /// <summary>The package folder (boot scene, built-in resources, streaming assets).</summary>
    public string? DataFolder { get; init; }

    public string? PersistentDataFolder { get; init; }

    public string? ProductName { get; init; }

    public string? CompanyName { get; init; }

    /// <summary>Exactly the code the type registry scans; wins over <see cref="StartupAssemblies"/>.</summary>
    public IReadOnlyList<CodeImage>? Images { get; init; }

    /// <summary>The startup code when no images are given; game code arrives later as images.</summary>
    public IReadOnlyList<Assembly>? StartupAssemblies { get; init; }
}

/// <summary>
/// One application run: the backend, the clock, the folders, the code images and the frame driver,
/// wired the same way for the player and for tests. Disposing it quits the run, closes the backend
/// and returns every static state to its first state, so the next run in the process starts clean.
/// </summary>
public sealed class EngineHost : IDisposable
{
    /// <summary>The boot scene's name in the package.</summary>
    public const string BootSceneName = "Boot";

    private bool m_disposed;

    /// <summary>Starts a run on this backend, which the host owns from now on.</summary>
    public EngineHost(IPlatformBackend backend, EngineHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        options ??= new EngineHostOptions();
        Backend = backend;
        Clock = options.Clock ?? new SystemClock();
        if (options.Root != null)
        {
            Folders.UseRoot(options.Root);
        }
        if (options.DataFolder != null)
        {
            Folders.Data = options.DataFolder;
        }
        if (options.PersistentDataFolder != null)
        {
            Folders.PersistentData = options.PersistentDataFolder;
        }
        if (options.ProductName != null)
        {
            AppInfo.ProductName = options.ProductName;
        }
        if (options.CompanyName != null)
        {
            AppInfo.CompanyName = options.CompanyName;
        }
        if (options.Images != null)
        {
            CodeRuntime.SetImages(options.Images.ToArray());
        }
        else if (options.StartupAssemblies is { } startup)
        {
            CodeRuntime.DefaultImages = () => startup;
        }
        Driver = new FrameDriver(backend, Clock);
    }

    public IPlatformBackend Backend { get; }

    public IClock Clock { get; }

    public FrameDriver Driver { get; }

    /// <summary>Loads the packaged boot scene (or the named one); its objects start on the first frame.</summary>
    public Scene LoadBootScene(string name = BootSceneName)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        return Scenes.Load(name);
    }

    /// <summary>Loads a boot scene from its text, as if it were packaged under that name.</summary>
    public Scene LoadBootSceneText(string text, string name = BootSceneName)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        return Scenes.LoadFromText(name, text);
    }

    /// <summary>Runs frames until the backend closes, the application quits or the count is reached.</summary>
    public void Run(int maxFrames = int.MaxValue) => Driver.Run(maxFrames);

    /// <summary>Steps frames by hand, each advancing the clock by <paramref name="seconds"/>.</summary>
    public void Step(int frames = 1, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Driver.Step(seconds);
        }
    }

    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }
        m_disposed = true;
        try
        {
            if (!Driver.HasQuit)
            {
                Driver.Quit();
            }
        }
        finally
        {
            try
            {
                Backend.Dispose();
            }
            finally
            {
                StaticResets.ResetAll();
            }
        }
    }
}
