namespace Lumivark.Core;

/// <summary>
/// Which names from a server manifest or a record may become files of the hot-update root: relative "/"-separated
/// segments of letters, digits, ".", "_" and "-", no empty, "." or ".." segment, not a reserved file of the root,
/// and the full path under the root.
/// </summary>
public static class HotUpdatePaths
{
    /// <summary>Suffix of the temporary files written before a move into place.</summary>
    public const string TempSuffix = Lumivark.Engine.Platform.AtomicFile.TemporarySuffix;

    [Lumivark.Engine.KeptAcrossRuns("fixed file names of the root")]
    private static readonly string[] s_reserved =
    [
        UpdateResourcesUtils.c_AppVersonKey,
        "HotUpadteDatas.txt",
        UpdateResourcesUtils.c_versionFileName,
        UpdateResourcesUtils.c_ManifestFileName,
    ];

    /// <summary>Whether a name given by the server may be stored as a bundle of the root.</summary>
    public static bool IsBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 512)
        {
            return false;
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
            foreach (var c in segment)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_' || c == '-'))
                {
                    return false;
                }
            }
        }
        if (s_reserved.Any(r => string.Equals(r, name, StringComparison.OrdinalIgnoreCase))
            || name.EndsWith(TempSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        return FullPath(name) != null;
    }

    /// <summary>Names a record may hold: the bundle names, and the two files a completed run records.</summary>
    public static bool IsRecordName(string? name) =>
        name == UpdateResourcesUtils.c_versionFileName || name == UpdateResourcesUtils.c_ManifestFileName || IsBundleName(name);

    /// <summary>The full path of a name below the root, or null when it would leave the root.</summary>
    public static string? FullPath(string name)
    {
        var root = Path.GetFullPath(PathTool.GetHotupdateAssetsBundlePersistentPath());
        if (!root.EndsWith(Path.DirectorySeparatorChar))
        {
            root += Path.DirectorySeparatorChar;
        }
        if (Path.IsPathRooted(name))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
    }
}
