using Lumivark.Engine.Platform;

namespace Lumivark.BundleBuilder;

/// <summary>Relative names the builder accepts: no root, no "..", no backslash, no NUL, no empty segment.</summary>
public static class PathRules
{
    /// <summary>Null when the relative path is acceptable, else the reason.</summary>
    public static string? Problem(string? path) => SafeName.CheckRelativePath(path) switch
    {
        NameProblem.None => null,
        NameProblem.Empty => "is empty",
        NameProblem.Nul => "holds a NUL character",
        NameProblem.Backslash => "holds a backslash; use \"/\"",
        NameProblem.Rooted => "is a rooted path",
        NameProblem.ParentSegment => "holds a \"..\" segment",
        NameProblem.EmptySegment => "holds an empty or \".\" segment",
        var other => "is refused: " + SafeName.Describe(other),
    };

    public static void Check(string? path, string label)
    {
        var problem = Problem(path);
        if (problem != null)
        {
            throw new BuildException(label, "path \"" + path + "\" " + problem);
        }
    }
}
