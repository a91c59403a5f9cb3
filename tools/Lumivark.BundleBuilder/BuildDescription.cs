using YamlDotNet.Core;
using YamlDotNet.Serialization;

namespace Lumivark.BundleBuilder;

/// <summary>
/// The content folder's description file ("bundles.yaml"): the bundles in build order, the files of
/// each (relative to the content folder) and the bundles each one needs.
/// </summary>
/// <example>
/// bundles:
///   - name: common
///     files: [textures/red.png, text/greeting.txt]
///   - name: ui/hero
///     files: [templates/hero.template]
///     dependencies: [common]
/// </example>
public sealed class BuildDescription
{
    public const string DefaultFileName = "bundles.yaml";

    public List<BundleDescription> bundles { get; set; } = new();

    public static BuildDescription Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException(Path.GetFileName(path), "cannot be read: " + e.Message);
        }
        return Parse(Path.GetFileName(path), text);
    }

    public static BuildDescription Parse(string fileLabel, string text)
    {
        try
        {
            var d = new DeserializerBuilder().Build();
            var description = d.Deserialize<BuildDescription?>(text) ?? new BuildDescription();
            description.bundles ??= new();
            return description;
        }
        catch (YamlException e)
        {
            // The reader's own message may start with the span it covers; the line and column are said once, plainly.
            var message = System.Text.RegularExpressions.Regex.Replace(e.Message, @"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ", "");
            throw new BuildException(fileLabel, $"is not a valid description: line {e.Start.Line}, column {e.Start.Column}: {message.ReplaceLineEndings(" ")}");
        }
    }
}

public sealed class BundleDescription
{
    /// <summary>The bundle path without ".ab", folders allowed ("ui/hero"); written in lower case.</summary>
    public string? name { get; set; }

    public List<string>? files { get; set; }

    public List<string>? dependencies { get; set; }
}

/// <summary>A refused build; the message names the file at fault.</summary>
public sealed class BuildException : Exception
{
    public BuildException(string file, string problem) : base($"{file}: {problem}")
    {
        File = file;
    }

    public BuildException()
    {
        File = "";
    }

    public BuildException(string message) : base(message)
    {
        File = "";
    }

    public BuildException(string message, Exception inner) : base(message, inner)
    {
        File = "";
    }

    public string File { get; }
}
