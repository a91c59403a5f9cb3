using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumivark.UpdateServer;

/// <summary>
/// What the server answers and serves. In the three paths, "{base}" stands for the server's own address
/// (known only once it listens, since the port may be chosen by the system).
/// </summary>
public sealed class HotUpdateServerSettings
{
    /// <summary>The folder served under <see cref="FilesPrefix"/>: {root}/{app version}/…</summary>
    [JsonPropertyName("root")]
    public string Root { get; set; } = ".";

    [JsonPropertyName("host")]
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 lets the system choose a free port.</summary>
    [JsonPropertyName("port")]
    public int Port { get; set; }

    /// <summary>The file route's bandwidth, shared by all its answers, in bytes a second; 0 for no limit.</summary>
    [JsonPropertyName("rateBytesPerSecond")]
    public long RateBytesPerSecond { get; set; }

    /// <summary>How long every answer is held before it starts, in milliseconds, as a line's round trip would; 0 for none.</summary>
    [JsonPropertyName("responseDelayMilliseconds")]
    public int ResponseDelayMilliseconds { get; set; }

    [JsonPropertyName("hotUpdatePath")]
    public string? HotUpdatePath { get; set; } = "{base}/files";

    [JsonPropertyName("hotupdateDevelopPath")]
    public string? HotupdateDevelopPath { get; set; } = "{base}/files";

    [JsonPropertyName("updateAppPath")]
    public string? UpdateAppPath { get; set; } = "";

    public const string FilesPrefix = "/files";

    /// <summary>The address to listen on for a host setting: an IP address, or "localhost" for the IPv4 loopback; null for anything else.</summary>
    public static System.Net.IPAddress? ListenAddress(string? host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return System.Net.IPAddress.Loopback;
        }
        return System.Net.IPAddress.TryParse(host, out var address) ? address : null;
    }

    /// <summary>Reads a settings file; a relative root is taken from the file's folder.</summary>
    public static HotUpdateServerSettings Load(string path)
    {
        var settings = JsonSerializer.Deserialize<HotUpdateServerSettings>(File.ReadAllText(path))
            ?? throw new InvalidDataException("the settings file is empty: " + path);
        if (!Path.IsPathRooted(settings.Root))
        {
            settings.Root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, settings.Root));
        }
        return settings;
    }
}
