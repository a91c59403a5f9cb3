using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The check that a caller's name (a record file, a key file, a sub-folder) is one plain name that
/// stays inside the folder it is joined to.
/// </summary>
internal static class StoredName
{
    /// <summary>False for null, empty, rooted, a separator, NUL, "." or "..".</summary>
    public static bool IsPlain(string? name) => SafeName.IsPlainName(name);
}
