using Lumivark.BundleBuilder;

// Usage: Lumivark.BundleBuilder <content-folder> --out <bundle-folder> [--resources <folder>] [--description <file>]
static int Usage()
{
    Console.Error.WriteLine("usage: Lumivark.BundleBuilder <content-folder> --out <bundle-folder> [--resources <folder>] [--description <file>]");
    return 2;
}

string? content = null, output = null, resources = null, description = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--resources" when i + 1 < args.Length:
            resources = args[++i];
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
        DescriptionFile = description,
    }, Console.Out);
    return 0;
}
catch (BuildException e)
{
    Console.Error.WriteLine("build refused: " + e.Message);
    return 1;
}
