namespace Lumivark.Core;

/// <summary>
/// The check that a caller's name (a record file, a key file, a sub-folder) is one plain name that
/// stays inside the folder it is joined to.
/// </summary>
internal static class StoredName
{
    private const string c_refused = "/\\\0";

    /// <summary>False for null, empty, rooted, a separator, NUL or "..".</summary>
    public static bool IsPlain(string? name)
    {
        return !string.IsNullOrEmpty(name)
            && name.AsSpan().IndexOfAny(c_refused) < 0
            && !name.Contains("..", StringComparison.Ordinal)
            && !Path.IsPathRooted(name)
            && (!OperatingSystem.IsWindows() || name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0);
    }
}
