using System.Buffers.Binary;
using System.IO.Compression;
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
            using var png = new MemoryStream();
            WritePng(png, pixels, Size, Size);
            if (!Lumivark.Core.FileUtils.CreateFile(Path.Combine(folder, name + ".png"), png.ToArray()))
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

    private static void WritePng(Stream file, byte[] rgba, int width, int height)
    {
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true))
        {
            for (var y = 0; y < height; y++)
            {
                zs.WriteByte(0);
                zs.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        file.Write(head);
        file.Write(data);
        var typed = new byte[4 + data.Length];
        head.AsSpan(4).CopyTo(typed);
        data.CopyTo(typed, 4);
        var sum = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, Crc32.Of(typed));
        file.Write(sum);
    }
}
