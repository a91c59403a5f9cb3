using Lumivark.Engine;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests;

/// <summary>
/// A fresh application per test: temporary package and persistent folders, a headless backend,
/// a manual clock, and a code list holding the framework plus the fixture types a test names.
/// </summary>
public abstract class CoreFixture : IDisposable
{
    private readonly List<(string Message, LogLevel Level)> m_logs = new();
    private readonly object m_logLock = new();

    protected CoreFixture()
    {
        Root = Directory.CreateTempSubdirectory("lumivark-core-").FullName;
        Folders.UseRoot(Root);
        Directory.CreateDirectory(Folders.Resources);
        Backend = new HeadlessBackend();
        Clock = new ManualClock();
        Driver = new FrameDriver(Backend, Clock);
        EngineLog.MessageReceivedThreaded += Capture;
        UseFixtureTypes();
    }

    protected string Root { get; }
    protected HeadlessBackend Backend { get; }
    protected ManualClock Clock { get; }
    protected FrameDriver Driver { get; }

    /// <summary>Messages logged so far, in order.</summary>
    protected List<(string Message, LogLevel Level)> Logs
    {
        get
        {
            lock (m_logLock)
            {
                return m_logs.ToList();
            }
        }
    }

    protected List<string> LogTexts(LogLevel level) => Logs.Where(l => l.Level == level).Select(l => l.Message).ToList();

    /// <summary>The framework's own code plus exactly these fixture types.</summary>
    protected static void UseFixtureTypes(params Type[] fixtures)
    {
        var images = new List<CodeImage> { new(typeof(ApplicationManager).Assembly) };
        if (fixtures.Length > 0)
        {
            images.Add(CodeImage.FromTypes("fixtures", fixtures));
        }
        CodeRuntime.SetImages(images.ToArray());
    }

    protected void WriteResource(string relativePath, string text)
    {
        var path = Path.Combine(Folders.Resources, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Loads a boot scene holding the root component; the first frame starts it.</summary>
    protected ApplicationManager LoadBootScene()
    {
        var scene = Scenes.LoadFromText("Boot", "objects:\n  - name: ApplicationManager\n    components:\n      - type: Lumivark.Core.ApplicationManager\n");
        return scene.RootObjects[0].GetComponent<ApplicationManager>()!;
    }

    protected void Frames(int count, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < count; i++)
        {
            Driver.Step(seconds);
        }
    }

    private void Capture(string message, string trace, LogLevel level)
    {
        lock (m_logLock)
        {
            m_logs.Add((message, level));
        }
    }

    public virtual void Dispose()
    {
        if (!Driver.HasQuit)
        {
            Driver.Quit();
        }
        CoreStatics.ResetAll();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Returns every static state of the engine and the framework to its first state.</summary>
public static class CoreStatics
{
    public static void ResetAll()
    {
        // Its file is being split elsewhere; it registers itself once that lands.
        JsonTextCodec.Reset();
        StaticResets.ResetAll();
    }
}
