/*
 * Command-line entry of the bundle builder. The hot-update arguments are taken first and yield the
 * build extensions, the loop then reads the remaining options and the single content folder, and
 * everything goes to BundleBuilder.Build. The exit code is 0 for a finished build, 1 for a refused
 * one and 2 for wrong usage.
 */
using Lumivark.BundleBuilder;

// Usage: Lumivark.BundleBuilder <content-folder> --out <bundle-folder> [--resources <folder>] [--scenes <folder>] [--description <file>] [--version L.S] [--sign-key <pem-file>]
static int Usage()
{
    Console.Error.WriteLine("usage: Lumivark.BundleBuilder <content-folder> --out <bundle-folder> [--resources <folder>] [--scenes <folder>] [--description <file>] [--version L.S] [--sign-key <pem-file>]");
    return 2;
}

List<BundleBuildExtension> extensions;
try
{
    // Must run before the loop, which has no case for --version or --sign-key and would answer
    // them with the usage text; args is passed by ref so that it can be replaced.
    extensions = Lumivark.BundleBuilder.HotUpdate.HotUpdateArguments.Take(ref args);
}
catch (BuildException e)
{
    Console.Error.WriteLine("build refused: " + e.Message);
    return 1;
}

string? content = null, output = null, resources = null, scenes = null, description = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a following value. A trailing "--out" fails it, drops to the default
        // case and ends in the usage text.
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--resources" when i + 1 < args.Length:
            resources = args[++i];
            break;
        case "--scenes" when i + 1 < args.Length:
            scenes = args[++i];
            break;
        case "--description" when i + 1 < args.Length:
            description = args[++i];
            break;
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal) || content != null)
            {
                return Usage();
            }
            content = args[i];
            break;
    }
}
if (content == null || output == null)
{
    return Usage();
}
try
{
    BundleBuilder.Build(new BuildOptions
    {
        ContentFolder = content,
        BundleOutput = output,
        ResourcesOutput = resources,
        ScenesOutput = scenes,
        DescriptionFile = description,
        Extensions = extensions,
    }, Console.Out);
    return 0;
}
catch (BuildException e)
{
    Console.Error.WriteLine("build refused: " + e.Message);
    return 1;
}
