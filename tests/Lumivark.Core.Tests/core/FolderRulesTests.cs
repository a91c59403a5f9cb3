/*
 * Enforces a layering rule by matching regular expressions against the source text, without
 * compiling it. It maps the type names declared in the upper folders, then those declared in core,
 * and last looks up the identifiers of the core files in both maps. Names are compared without
 * their namespaces. Code blanks comments and literals first, and RepositoryRoot finds the sources
 * by walking up from the test's output folder.
 */
using System.Text.RegularExpressions;

namespace Lumivark.Core.Tests;

/// <summary>
/// The framework's base (core/) sits below the resources, the hot update and the game services: it
/// reaches them only through seams they install, never by naming their types.
/// </summary>
public sealed partial class FolderRulesTests
{
    private static readonly string[] s_above = ["resources", "hotupdate", "services"];

    [Fact]
    public void Core_names_no_type_of_the_resources_the_hot_update_or_the_services()
    {
        var source = Path.Combine(RepositoryRoot(), "src", "Lumivark.Core");
        var above = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in s_above)
        {
            // A folder that was renamed or removed throws here, so the rule cannot pass by finding
            // nothing to forbid.
            foreach (var file in Directory.GetFiles(Path.Combine(source, folder), "*.cs", SearchOption.AllDirectories))
            {
                foreach (Match m in Declaration().Matches(Code(file)))
                {
                    above.TryAdd(m.Groups["name"].Value, folder + "/" + Path.GetFileName(file));
                }
            }
        }
        // Two known types show that the declaration pattern still finds names.
        Assert.Contains("HotUpdateManager", above.Keys);
        Assert.Contains("MD5Utils", above.Keys);

        // Filled from all core files before the check, because a file may use a type declared in a
        // later one.
        var core = new Dictionary<string, string>(StringComparer.Ordinal);
        var coreFiles = Directory.GetFiles(Path.Combine(source, "core"), "*.cs", SearchOption.AllDirectories);
        foreach (var file in coreFiles)
        {
            foreach (Match m in Declaration().Matches(Code(file)))
            {
                core.TryAdd(m.Groups["name"].Value, file);
            }
        }
        var found = new List<string>();
        foreach (var file in coreFiles)
        {
            foreach (var name in Identifier().Matches(Code(file)).Select(m => m.Value).Distinct())
            {
                // A name declared on both sides is let through, since the bare text cannot tell
                // which type is meant.
                if (above.TryGetValue(name, out var where) && !core.ContainsKey(name))
                {
                    found.Add(Path.GetRelativePath(source, file) + " uses " + name + " (" + where + ")");
                }
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lumivark.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no Lumivark.slnx above " + AppContext.BaseDirectory);
    }

    // The file without comments and literal texts, so only code names count.
    private static string Code(string file) => Literal().Replace(File.ReadAllText(file), " ");

    // Types seen outside their file; a private nested type is not.
    [GeneratedRegex(@"(?<!private\s+(?:sealed\s+|static\s+|abstract\s+|readonly\s+|partial\s+)*)\b(?:class|struct|interface|enum|record)\s+(?<name>[A-Z]\w*)")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Identifier();

    /// <summary>
    /// A string such as "a//b" is taken whole from its opening quote, so its slashes start no
    /// comment. Verbatim strings have their own form because a backslash escapes nothing there.
    /// Singleline lets a block comment span lines.
    /// </summary>
    [GeneratedRegex(@"/\*.*?\*/|//[^\n]*|@""(?:[^""]|"""")*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", RegexOptions.Singleline)]
    private static partial Regex Literal();
}
