/*
 * Turns the command line into one bundle build and an exit code. Options are declared, then
 * parsed; the hot-update ones are put back into argument form for HotUpdateArguments.Take, and the
 * steps it returns go with the folders to BundleBuilder.Build, which reports to the console.
 * Refused builds and file errors end in CommandLine.Fail; other exceptions are not caught here.
 */
using System.CommandLine;
using Lumivark.BundleBuilder;
using Lumivark.CommandLines;

var content = new Argument<string>("content-folder") { Description = "the content folder (its bundles.yaml describes the bundles)" };
var output = CommandLine.Text("--out", "DIR", "the folder the bundles are written to");
output.Required = true;
var resources = CommandLine.Text("--resources", "DIR", "where the resource manifests are written");
var scenes = CommandLine.Text("--scenes", "DIR", "where the scene files are copied");
var description = CommandLine.Text("--description", "FILE", "the bundle description, if not the content folder's bundles.yaml");
var version = CommandLine.Text("--version", "L.S", "adds the version bundle with this version, for example 1.2");
var signKey = CommandLine.Text("--sign-key", "FILE", "signs the manifest and the version bundle with this PEM private key");
var command = new RootCommand("Builds a content folder into bundles and the resource manifests.")
{
    content, output, resources, scenes, description, version, signKey,
};
// A non-null code ends the run, so parsed is read only when there is none.
if (CommandLine.Parse(command, args, out var parsed) is { } code)
{
    return code;
}
try
{
    // The hot-update options are read by their own parser, which the tests of the hot-update build share.
    var hotUpdate = new List<string>();
    if (parsed.GetValue(version) is { } v)
    {
        hotUpdate.AddRange(["--version", v]);
    }
    if (parsed.GetValue(signKey) is { } k)
    {
        hotUpdate.AddRange(["--sign-key", k]);
    }
    var hotUpdateArgs = hotUpdate.ToArray();
    // Version 1.2 arrives as "--version", "1.2" and becomes a step placed ahead of signing; "1"
    // alone raises BuildException, so this call must stay inside the try.
    var extensions = Lumivark.BundleBuilder.HotUpdate.HotUpdateArguments.Take(ref hotUpdateArgs);
    // Refuses before Build writes anything; a folder that does not exist yet passes, because
    // WriteFile creates it.
    foreach (var (option, folder) in new[] { ("--out", parsed.GetValue(output)), ("--resources", parsed.GetValue(resources)), ("--scenes", parsed.GetValue(scenes)) })
    {
        if (folder != null && File.Exists(folder))
        {
            throw new BuildException(option, "names a file, not a folder: " + folder);
        }
    }
    BundleBuilder.Build(new BuildOptions
    {
        ContentFolder = parsed.GetValue(content)!,
        BundleOutput = parsed.GetValue(output)!,
        ResourcesOutput = parsed.GetValue(resources),
        ScenesOutput = parsed.GetValue(scenes),
        DescriptionFile = parsed.GetValue(description),
        Extensions = extensions,
    }, Console.Out);
    return 0;
}
catch (BuildException e)
{
    return CommandLine.Fail("build refused: " + e.Message.ReplaceLineEndings(" "));
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // This can strike midway through writing, so bundles already written stay in the output
    // folder.
    return CommandLine.Fail("build failed: " + e.Message.ReplaceLineEndings(" "));
}
