using System.Security.Cryptography;
using Lumivark.BundleBuilder;
using Lumivark.Core.Tests.core.config;
using Lumivark.BundleBuilder.HotUpdate;
using Lumivark.Engine;
using Lumivark.Engine.Platform;
using Lumivark.UpdateServer;

namespace Lumivark.Core.Tests.hotupdate;

/// <summary>
/// A booted application in bundle mode, a package and a server filled by the bundle builder (signed with a test key),
/// and the update server in-process on a free loopback port.
/// </summary>
public abstract class HotUpdateFixture : CoreFixture, IAsyncLifetime
{
    private readonly ECDsa m_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private int m_builds;

    protected HotUpdateFixture()
    {
        ServerRoot = Path.Combine(Root, "server");
        Directory.CreateDirectory(ServerRoot);
        WriteResource(HotUpdateManager.c_PublicKeyAssetName + ".txt", m_key.ExportSubjectPublicKeyInfoPem());
    }

    protected string ServerRoot { get; }

    /// <summary>The publisher's key of the test.</summary>
    protected ECDsa Key => m_key;

    protected HotUpdateServer Server { get; private set; } = null!;

    protected string HotRoot => PathTool.GetHotupdateAssetsBundlePersistentPath();

    protected string ServerFiles => Path.Combine(ServerRoot, AppInfo.Version);

    /// <summary>The reports of the last run, progress rounded to four places.</summary>
    protected List<(HotUpdateStatusEnum Status, double Progress)> Reports { get; } = new();

    public virtual async Task InitializeAsync() => Server = await HotUpdateServer.StartAsync(new HotUpdateServerSettings { Root = ServerRoot });

    /// <summary>Replaces the server by one answering other paths (root and address stay).</summary>
    protected async Task RestartServer(string? hotUpdatePath, string? developPath)
    {
        await Server.DisposeAsync();
        Server = await HotUpdateServer.StartAsync(new HotUpdateServerSettings { Root = ServerRoot, HotUpdatePath = hotUpdatePath, HotupdateDevelopPath = developPath });
    }

    public virtual async Task DisposeAsync() => await Server.DisposeAsync();

    public override void Dispose()
    {
        base.Dispose();
        StaticResets.ResetAll();
        FileUtils.Reset();
        m_key.Dispose();
    }

    /// <summary>Boots in bundle mode; with a module, the hot-update module runs with these settings.</summary>
    protected void Boot(AppMode mode = AppMode.Release, HotUpdateModuleAdapter? module = null, bool useAssetsBundle = true)
    {
        // A scheme with empty channel properties, so the channel is the default one.
        WriteResource("ConfigManagementSchemesData.txt",
            ConfigText.SchemeTable(("Main", [(nameof(GameConfigSDKPropertiesController), "Release")])));
        WriteResource("ConfigScheme_SDKProperties.txt", ConfigText.ControllerFile(("Release", ConfigText.Properties())));
        var config = new ApplicationConfig { appMode = mode, useAssetsBundle = useAssetsBundle, useConfigSchemeName = "Main" };
        if (module != null)
        {
            config.allAppModuleSetting[nameof(HotUpdateModuleAdapter)] = new ClassValue(module);
        }
        WriteResource("ApplicationConfig.txt", YamlUtils.ToYaml(config)!);
        LoadBootScene();
        Frames(1);
    }

    /// <summary>Builds bundles (name → text of its one resource), with a version bundle unless version is null.</summary>
    protected Dictionary<string, byte[]> Build(string output, (int Large, int Small)? version, IReadOnlyDictionary<string, string> bundles, ECDsa? key = null)
    {
        var content = Path.Combine(Root, "content" + m_builds++);
        var yaml = new System.Text.StringBuilder("bundles:\n");
        foreach (var (name, text) in bundles)
        {
            var file = "text/" + name.Replace('/', '_') + ".txt";
            Directory.CreateDirectory(Path.Combine(content, "text"));
            File.WriteAllText(Path.Combine(content, file), text);
            yaml.Append($"  - name: {name}\n    files: [{file}]\n");
        }
        File.WriteAllText(Path.Combine(content, "bundles.yaml"), yaml.ToString());
        var extensions = new List<BundleBuildExtension>();
        if (version is { } v)
        {
            extensions.Add(new VersionBundleExtension(v.Large, v.Small));
        }
        using var signing = new SigningExtension((key ?? m_key).ExportPkcs8PrivateKeyPem());
        extensions.Add(signing);
        var context = BundleBuilder.BundleBuilder.Build(new BuildOptions { ContentFolder = content, BundleOutput = output, Extensions = extensions });
        return context.Written.ToDictionary(w => w.Bundle, w => w.Bytes);
    }

    protected Dictionary<string, byte[]> BuildPackage((int, int)? version, IReadOnlyDictionary<string, string> bundles) =>
        Build(Folders.StreamingAssets, version, bundles);

    protected Dictionary<string, byte[]> BuildServer((int, int)? version, IReadOnlyDictionary<string, string> bundles, ECDsa? key = null) =>
        Build(ServerFiles, version, bundles, key);

    protected string FilesPath => Server.BaseUrl + HotUpdateServerSettings.FilesPrefix;

    /// <summary>Starts a run and steps frames until it reports a final status, waiting on each request instead of on time.</summary>
    protected async Task<HotUpdateStatusEnum> RunUpdate(string? path = null)
    {
        Reports.Clear();
        HotUpdateManager.StartHotUpdate(path ?? FilesPath, info => Reports.Add((info.m_status, Math.Round(info.m_loadState.progress, 4))));
        await StepUntil(() => Reports.Count > 0 && Reports[^1].Status <= HotUpdateStatusEnum.UpdateSuccess);
        return Reports[^1].Status;
    }

    protected async Task StepUntil(Func<bool> done, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            foreach (var pending in new[] { HotUpdateRequests.s_pending, WebRequestTool.s_pending })
            {
                if (pending is { IsDone: false })
                {
                    await pending.Completion;
                }
            }
            if (HotUpdateManager.s_pendingStore is { IsCompleted: false } store)
            {
                await store.ContinueWith(static _ => { }, TaskScheduler.Default);
            }
            Frames(1);
        }
        Assert.True(done(), "the run did not end; last logs:\n" + string.Join("\n", Logs.TakeLast(12).Select(l => l.Level + " " + l.Message)));
    }

    protected static (HotUpdateStatusEnum, double) R(HotUpdateStatusEnum s, double p) => (s, Math.Round(p, 4));

    /// <summary>Every file of the hot-update root, relative, with "/" separators.</summary>
    protected List<string> RootFiles() => Directory.Exists(HotRoot)
        ? Directory.GetFiles(HotRoot, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(HotRoot, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList()
        : new List<string>();

    protected RecordHotUpdateDatas? Record => RecordHotUpdateDatasUtils.GetHotUpdateDatas();
}
