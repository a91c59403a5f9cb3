using Lumivark.Engine.Assets;

namespace Lumivark.Demo;

/// <summary>
/// Version 2's scenery: textures of seeded noise, each in a bundle of its own, so that the update is a few
/// MB in many steps and its window can be watched. The same seed gives the same bytes, so a second run
/// finds the same bundles and has nothing to update.
/// </summary>
public static class DemoTextures
{
    public const int Count = 12;
    public const int Size = 288;

    /// <summary>Writes the textures under the content folder and adds their bundles to its description.</summary>
    public static void AddTo(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, "scenery");
        Directory.CreateDirectory(folder);
        var random = new Random(2);
        var description = new System.Text.StringBuilder(File.ReadAllText(Path.Combine(contentFolder, "bundles.yaml")));
        for (var i = 1; i <= Count; i++)
        {
            var name = $"tile{i:00}";
            var pixels = new byte[Size * Size * 4];
            random.NextBytes(pixels);
            if (!Lumivark.Core.FileUtils.CreateFile(Path.Combine(folder, name + ".png"), PngEncoder.Encode(pixels, Size, Size)))
            {
                throw new IOException("a texture of version 2 could not be written in " + folder);
            }
            description.Append($"  - name: scenery/{name}\n    files: [scenery/{name}.png]\n");
        }
        if (!Lumivark.Core.FileUtils.CreateTextFile(Path.Combine(contentFolder, "bundles.yaml"), description.ToString()))
        {
            throw new IOException("the description of version 2 could not be written in " + contentFolder);
        }
    }
}
