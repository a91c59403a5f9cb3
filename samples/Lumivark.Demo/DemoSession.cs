using Lumivark.Core;
using Lumivark.Engine;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Platform;
using Lumivark.UpdateServer;

namespace Lumivark.Demo;

/// <summary>
/// One demo run: the workspace built, the update server listening on a free loopback port, and the
/// player's engine run on the built package. The game's first status is known only by its name: the
/// demo never references the game's code.
/// </summary>
public sealed class DemoSession : IDisposable
{
    public const string FirstStatusName = "Lumivark.SampleGame.TitleStatus";

    /// <summary>The update server's bandwidth in a window run, in bytes a second: version 2 then takes about four seconds, long enough to watch.</summary>
    public const long WindowRate = 1_000_000;

    private const double c_progressSeconds = 0.5;

    private readonly TextWriter m_log;

    private DemoSession(DemoWorkspace workspace, HotUpdateServer server, EngineHost host, TextWriter log)
    {
        Workspace = workspace;
        Server = server;
        Host = host;
        m_log = log;
        EngineLog.MessageReceived += (message, _, level) =>
        {
            if (level == LogLevel.Error && message == c_noConfig)
            {
                BootConfigMissing = true;
            }
        };
    }

    // The boot logs this when it goes on without a boot configuration; the demo's package cannot run that way.
    private const string c_noConfig = "ApplicationConfig is null";

    /// <summary>Whether the boot found no boot configuration it could read (the reason is logged before).</summary>
    public bool BootConfigMissing { get; private set; }

    public DemoWorkspace Workspace { get; }
    public HotUpdateServer Server { get; }
    public EngineHost Host { get; }

    /// <summary>Whether the game's first status has been entered.</summary>
    public static bool FirstStatusEntered => ApplicationStatusManager.s_currentAppStatusName == FirstStatusName;

    /// <summary>
    /// Builds the content, starts the server and the engine run, and loads the boot scene (the first frame starts it).
    /// Blocking, so that the caller stays on the thread that made the window: drawing works only there.
    /// </summary>
    /// <param name="configureServer">Changes the update server's settings before it starts (for example to point the clients at another file host).</param>
    public static DemoSession Start(DemoWorkspace workspace, IPlatformBackend backend, TextWriter log, IClock? clock = null, Action<HotUpdateServerSettings>? configureServer = null)
    {
        var host = new EngineHost(backend, new EngineHostOptions
        {
            Clock = clock,
            DataFolder = workspace.Package,
            PersistentDataFolder = workspace.Data,
            ProductName = "Lumivark",
            CompanyName = "Lumivark",
            StartupAssemblies = [typeof(FrameDriver).Assembly, typeof(ApplicationManager).Assembly],
        });
        HotUpdateServer? server = null;
        try
        {
            workspace.Build(AppInfo.Version);
            var plan = workspace.UpdatePlan(AppInfo.Version);
            var settings = new HotUpdateServerSettings { Root = workspace.ServerRoot };
            configureServer?.Invoke(settings);
            server = HotUpdateServer.StartAsync(settings).GetAwaiter().GetResult();
            log.WriteLine("demo: update server at " + server.BaseUrl);
            workspace.PointAt(server.BaseUrl);
            host.LoadBootScene();
            return new DemoSession(workspace, server, host, log) { m_plan = plan };
        }
        catch
        {
            if (server != null)
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            host.Dispose();
            throw;
        }
    }

    private IReadOnlyList<(string Path, long Size)> m_plan = [];
    private int m_afterManifest = -1;
    private long m_bytesBefore;
    private double m_lastReport = double.NegativeInfinity;
    private string? m_lastReportLine;
    private bool m_reportDone;

    /// <summary>
    /// Prints the download's progress while it runs, at most every half second: bundles and bytes done of
    /// the total, as the update server sees them. Called once a frame.
    /// </summary>
    public void ReportProgress()
    {
        if (m_reportDone || m_plan.Count == 0)
        {
            return;
        }
        var requests = Server.Requests;
        if (m_afterManifest < 0)
        {
            // The bundles follow the manifest; what was sent before it is not part of the count.
            var manifest = requests.ToList().FindIndex(r => r.Status == 200 && r.Path.EndsWith("/" + UpdateResourcesUtils.c_ManifestFileName, StringComparison.Ordinal));
            if (manifest < 0)
            {
                return;
            }
            m_afterManifest = manifest + 1;
            m_bytesBefore = requests.Take(m_afterManifest).Where(r => r.Status == 200 && r.Path.StartsWith(HotUpdateServerSettings.FilesPrefix + "/", StringComparison.Ordinal)).Sum(r => r.Bytes);
        }
        var planned = m_plan.Select(p => p.Path).ToHashSet(StringComparer.Ordinal);
        var done = requests.Skip(m_afterManifest).Where(r => r.Status == 200 && planned.Contains(r.Path)).Select(r => r.Path).Distinct().Count();
        var total = m_plan.Sum(p => p.Size);
        var bytes = Math.Clamp(Server.FileBytesSent - m_bytesBefore, 0, total);
        var now = Host.Clock.Now;
        m_reportDone = done >= m_plan.Count;
        if (!m_reportDone && now - m_lastReport < c_progressSeconds)
        {
            return;
        }
        var line = $"demo: update: {done} of {m_plan.Count} bundles, {Megabytes(m_reportDone ? total : bytes)} of {Megabytes(total)} MB";
        if (line != m_lastReportLine)
        {
            m_log.WriteLine(line);
            m_lastReportLine = line;
            m_lastReport = now;
        }
    }

    private static string Megabytes(long bytes) => (bytes / 1_000_000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Prints the boot's milestones and errors as they are logged.</summary>
    public void PrintProgress(bool everything)
    {
        string? lastMilestone = null;
        EngineLog.MessageReceived += (message, _, level) =>
        {
            var milestone = IsMilestone(message);
            // A status reported again with new progress is one step for the reader: its line is printed once.
            if (milestone && !everything && message == lastMilestone)
            {
                return;
            }
            if (everything || level is LogLevel.Error or LogLevel.Exception || milestone)
            {
                m_log.WriteLine((level == LogLevel.Log ? "" : level + ": ") + message);
            }
            if (milestone)
            {
                lastMilestone = message;
            }
        };
    }

    private static bool IsMilestone(string message) =>
        message.StartsWith("闪屏", StringComparison.Ordinal)
        || message.StartsWith("没有获取到闪屏资源", StringComparison.Ordinal)
        || message.StartsWith("服务器版本", StringComparison.Ordinal)
        || message.StartsWith("下载成功", StringComparison.Ordinal)
        || message.StartsWith("HotUpdateManager.HotUpdateStatus", StringComparison.Ordinal)
        || message.StartsWith("SampleGame", StringComparison.Ordinal)
        || message.StartsWith("TitleStatus entered", StringComparison.Ordinal);

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
