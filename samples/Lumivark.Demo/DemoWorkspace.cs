using System.Security.Cryptography;
using Lumivark.BundleBuilder;
using Lumivark.BundleBuilder.HotUpdate;
using Lumivark.Core;
using Lumivark.Engine.Platform;

namespace Lumivark.Demo;

/// <summary>
/// The demo's work folder: the publisher's key (made at the first run), the player's package with
/// version 1 of the game content, the update server's files with version 2, and the player's
/// persistent data, which stays between runs so that a second run finds nothing to update.
/// </summary>
public sealed class DemoWorkspace
{
    public const string GameImageName = "Lumivark.SampleGame.dll";
    public const string ServerPlaceholder = "{{updateServer}}";

    private readonly TextWriter m_log;

    public DemoWorkspace(string root, TextWriter log, string? shippedFolder = null)
    {
        Root = Path.GetFullPath(root);
        m_log = log;
        Shipped = shippedFolder ?? AppContext.BaseDirectory;
    }

    public string Root { get; }

    /// <summary>Where the demo's content, the two code images and the player's boot scene were copied by the build.</summary>
    public string Shipped { get; }

    public string KeyFile => Path.Combine(Root, "keys", "publisher-key.pem");
    public string Package => Path.Combine(Root, "package");
    public string Data => Path.Combine(Root, "data");
    public string ServerRoot => Path.Combine(Root, "server");

    /// <summary>Builds version 1 into the package and version 2 onto the server, both signed with the publisher's key.</summary>
    public void Build(string appVersion)
    {
        using var key = LoadOrCreateKey();
        var pem = key.ExportPkcs8PrivateKeyPem();
        var resources = Path.Combine(Package, "Resources");
        var streaming = Path.Combine(Package, "StreamingAssets");
        // The package is made anew each run; the player's persistent data is not touched.
        DeleteFolder(Package);
        CopyFolder(Path.Combine(Shipped, "content", "package"), Package);
        CopyFolder(Path.Combine(Shipped, "Package", "Scenes"), Path.Combine(Package, "Scenes"));
        m_log.WriteLine("demo: building version 1 into the package");
        BuildVersion(1, new VersionBundleExtension(1, 0), pem, streaming, resources);
        var served = Path.Combine(ServerRoot, appVersion);
        DeleteFolder(ServerRoot);
        m_log.WriteLine("demo: building version 2 for the update server");
        BuildVersion(2, new VersionBundleExtension(1, 1), pem, served, null);
    }

    /// <summary>
    /// The files a first update fetches, as the server's paths with their sizes: those of version 2 that the
    /// package lacks or holds with other bytes (the bundle manifest itself aside).
    /// </summary>
    public List<(string Path, long Size)> UpdatePlan(string appVersion)
    {
        var served = Path.Combine(ServerRoot, appVersion);
        var packaged = Path.Combine(Package, "StreamingAssets");
        var plan = new List<(string, long)>();
        foreach (var file in Directory.GetFiles(served, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(served, file).Replace('\\', '/');
            if (relative == UpdateResourcesUtils.c_ManifestFileName)
            {
                continue;
            }
            var local = Path.Combine(packaged, relative);
            if (!File.Exists(local) || !File.ReadAllBytes(local).AsSpan().SequenceEqual(File.ReadAllBytes(file)))
            {
                plan.Add(($"{Lumivark.UpdateServer.HotUpdateServerSettings.FilesPrefix}/{appVersion}/{relative}", new FileInfo(file).Length));
            }
        }
        return plan;
    }

    /// <summary>Writes the update server's address into the package's boot configuration.</summary>
    public void PointAt(string serverAddress)
    {
        var path = Path.Combine(Package, "Resources", ApplicationConfig.ConfigFileName + ".txt");
        var text = File.ReadAllText(path).Replace(ServerPlaceholder, serverAddress, StringComparison.Ordinal);
        // A new build time makes the player take this configuration over its stored copy.
        var port = new Uri(serverAddress).Port;
        text = text.Replace("buildTime: 1\n", "buildTime: " + port + "\n", StringComparison.Ordinal);
        if (!FileUtils.CreateTextFile(path, text))
        {
            throw new IOException("the boot configuration could not be written: " + path);
        }
    }

    private void BuildVersion(int version, BundleBuildExtension versionBundle, string pem, string output, string? resources)
    {
        var stage = Path.Combine(Root, "stage", "v" + version);
        DeleteFolder(stage);
        CopyFolder(Path.Combine(Shipped, "content", "v" + version), stage);
        if (version == 2)
        {
            DemoTextures.AddTo(stage);
        }
        Directory.CreateDirectory(Path.Combine(stage, "code"));
        File.Copy(Path.Combine(Shipped, "images", "v" + version, GameImageName), Path.Combine(stage, "code", "game.bytes"), true);
        using var signing = new SigningExtension(pem);
        var context = BundleBuilder.BundleBuilder.Build(new BuildOptions
        {
            ContentFolder = stage,
            BundleOutput = output,
            ResourcesOutput = resources,
            Extensions = [versionBundle, signing],
        }, m_log);
        m_log.WriteLine($"demo: version {version}: {context.Written.Count} bundles in {output}");
    }

    private ECDsa LoadOrCreateKey()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(KeyFile))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(KeyFile));
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new InvalidDataException($"the publisher's key cannot be read: {KeyFile} ({e.Message.ReplaceLineEndings(" ")}); give --work another folder, or delete the file");
            }
            return key;
        }
        // Only the user may enter the key's folder, so the key is never readable by others, not even while written.
        var folder = Path.GetDirectoryName(KeyFile)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (!FileUtils.CreateTextFile(KeyFile, key.ExportPkcs8PrivateKeyPem()))
        {
            throw new IOException("the publisher's key could not be written: " + KeyFile);
        }
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(KeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        m_log.WriteLine("demo: made a new publisher's key in " + KeyFile);
        return key;
    }

    private static void DeleteFolder(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            throw new DirectoryNotFoundException("the demo's content is missing: " + from);
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
