using Lumivark.Engine;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;

namespace Lumivark.Testing;

/// <summary>
/// A headless run per test: a temporary root for every folder, the headless backend, a manual
/// clock and a log recorder; disposing it ends the run, resets all static state and removes the root.
/// </summary>
public abstract class HostFixture : IDisposable
{
    private readonly TemporaryRoot m_root;
    private readonly LogRecorder m_logs;

    protected HostFixture(string prefix = "lumivark-", IReadOnlyList<CodeImage>? images = null)
    {
        m_root = new TemporaryRoot(prefix);
        Backend = new HeadlessBackend();
        Clock = new ManualClock();
        EngineHost = new EngineHost(Backend, new EngineHostOptions { Clock = Clock, Root = m_root.Path, Images = images });
        m_logs = new LogRecorder();
    }

    protected string Root => m_root.Path;
    protected EngineHost EngineHost { get; }
    protected HeadlessBackend Backend { get; }
    protected ManualClock Clock { get; }
    protected FrameDriver Driver => EngineHost.Driver;

    /// <summary>Messages logged so far, in order.</summary>
    protected List<(string Message, LogLevel Level)> Logs => m_logs.Entries;

    protected List<string> LogTexts(LogLevel level) => m_logs.Of(level);

    protected void Frames(int count, double seconds = 1.0 / 60) => EngineHost.Step(count, seconds);

    public virtual void Dispose()
    {
        try
        {
            EngineHost.Dispose();
        }
        finally
        {
            m_root.Dispose();
        }
        GC.SuppressFinalize(this);
    }
}
