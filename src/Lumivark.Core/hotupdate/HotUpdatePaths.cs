using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Which names from a server manifest or a record may become files of the hot-update root: relative "/"-separated
/// segments of letters, digits, ".", "_" and "-", no empty, "." or ".." segment, not a reserved file of the root nor
/// one as its first folder, and the full path (links resolved) under the root.
/// </summary>
public static class HotUpdatePaths
{
    /// <summary>Suffix of the temporary files written before a move into place.</summary>
    public const string TempSuffix = AtomicFile.TemporarySuffix;

    [Lumivark.Engine.KeptAcrossRuns("fixed file names of the root")]
    private static readonly string[] s_reserved =
    [
        UpdateResourcesUtils.c_AppVersonKey,
        "HotUpadteDatas.txt",
        UpdateResourcesUtils.c_versionFileName,
        UpdateResourcesUtils.c_ManifestFileName,
    ];

    /// <summary>Whether a name given by the server may be stored as a bundle of the root.</summary>
    public static bool IsBundleName(string? name) => IsBundleName(name, Root());

    /// <summary>The root's full and real paths, worked out once for a batch of names.</summary>
    internal static SafeName.JoinRoot Root() => new(PathTool.GetHotupdateAssetsBundlePersistentPath());

    /// <inheritdoc cref="IsBundleName(string)"/>
    internal static bool IsBundleName(string? name, SafeName.JoinRoot root) => HasBundleShape(name) && FullPath(name!, root) != null;

    // The rule for a bundle name but the full path's.
    private static bool HasBundleShape(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 512)
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_' || c == '-' || c == '/'))
            {
                return false;
            }
        }
        // A reserved name as the first folder would put a folder where the fixed file must go.
        var slash = name.IndexOf('/');
        var first = slash < 0 ? name : name[..slash];
        if (s_reserved.Any(r => string.Equals(r, name, StringComparison.OrdinalIgnoreCase) || string.Equals(r, first, StringComparison.OrdinalIgnoreCase))
            || name.EndsWith(TempSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        return true;
    }

    /// <summary>Names a record may hold: the bundle names, and the two files a completed run records.</summary>
    public static bool IsRecordName(string? name) => IsRecordName(name, Root());

    /// <inheritdoc cref="IsRecordName(string)"/>
    internal static bool IsRecordName(string? name, SafeName.JoinRoot root) =>
        name == UpdateResourcesUtils.c_versionFileName || name == UpdateResourcesUtils.c_ManifestFileName || IsBundleName(name, root);

    /// <summary>The full path of a name a record may hold (see <see cref="IsRecordName(string)"/>), or null; the path is walked once.</summary>
    internal static string? RecordPath(string? name, SafeName.JoinRoot root) =>
        name == UpdateResourcesUtils.c_versionFileName || name == UpdateResourcesUtils.c_ManifestFileName || HasBundleShape(name)
            ? FullPath(name!, root)
            : null;

    /// <summary>The full path of a name below the root, or null when it breaks the relative-path rule or would leave the root.</summary>
    public static string? FullPath(string name) => FullPath(name, Root());

    /// <inheritdoc cref="FullPath(string)"/>
    internal static string? FullPath(string name, SafeName.JoinRoot root) => root.TryJoin(name, false, out var full, out _) ? full : null;
}
