/*
 * Screens relative names as plain text, without touching the disk. Problem returns the first
 * reason for refusal, and Check turns that reason into a BuildException carrying the caller's
 * label.
 */
namespace Lumivark.BundleBuilder;

/// <summary>Relative names the builder accepts: no root, no "..", no backslash, no NUL, no empty segment.</summary>
public static class PathRules
{
    /// <summary>Null when the relative path is acceptable, else the reason.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "is empty";
        }
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            return "holds a NUL character";
        }
        if (path.Contains('\\', StringComparison.Ordinal))
        {
            return "holds a backslash; use \"/\"";
        }
        // The colon test catches drive forms such as "C:/x" on systems where IsPathRooted calls
        // them relative.
        if (path[0] == '/' || Path.IsPathRooted(path) || path.Contains(':', StringComparison.Ordinal))
        {
            return "is a rooted path";
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment == "..")
            {
                return "holds a \"..\" segment";
            }
            // Leading, doubled and trailing slashes all give an empty segment: "ui/" splits into
            // "ui" and "", so it is refused.
            if (segment.Length == 0 || segment == ".")
            {
                return "holds an empty or \".\" segment";
            }
        }
        return null;
    }

    public static void Check(string? path, string label)
    {
        var problem = Problem(path);
        if (problem != null)
        {
            throw new BuildException(label, "path \"" + path + "\" " + problem);
        }
    }
}
