using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Bundles;

/// <summary>Turns entry payloads into engine objects. Every payload is untrusted: sizes are checked before anything is allocated for them.</summary>
public static class BundleAssetReader
{
    /// <summary>Largest texture side a bundle may declare.</summary>
    public const int MaxTextureSide = 8192;

    /// <summary>Largest texture a bundle may declare, in pixels.</summary>
    public const long MaxTexturePixels = 4096L * 4096;

    // Deflate cannot expand data by more than about 1032 to 1, so an image whose pixel rows would
    // need more than that from its compressed data is forged and is refused before decoding.
    private const long c_maxInflateRatio = 1032;


    /// <summary>The object type an entry kind reads as; null for kinds that are no objects (scenes, signatures).</summary>
    public static Type? ObjectType(BundleEntryKind kind) => kind switch
    {
        BundleEntryKind.Text => typeof(TextAsset),
        BundleEntryKind.Texture => typeof(Texture),
        BundleEntryKind.Audio => typeof(AudioClip),
        BundleEntryKind.Template => typeof(SceneObject),
        BundleEntryKind.Manifest => typeof(BundleManifest),
        BundleEntryKind.SpriteAtlas => typeof(SpriteAtlas),
        _ => null,
    };

    // Text payloads below this size are copied out of a shared read block, so a small asset kept
    // alone does not keep the whole block alive; larger ones view the block. A bundle file's reads
    // give payloads below it arrays of their own, and those are used as they are.
    internal const int c_copyBelow = 85_000;

    internal static EngineObject? Decode(AssetBundle bundle, BundleEntry entry, ArraySegment<byte> payload, out string error)
    {
        error = "";
        switch (entry.Kind)
        {
            case BundleEntryKind.Text:
                return payload.Count < c_copyBelow && payload.Count != payload.Array!.Length
                    ? new TextAsset(entry.Name, payload.ToArray())
                    : new TextAsset(entry.Name, payload);
            case BundleEntryKind.Texture:
                return ReadTexture(entry.Name, payload.ToArray(), out error);
            case BundleEntryKind.Audio:
                var format = WavFormat.Read(payload, out error);
                if (format == null)
                {
                    return null;
                }
                var f = format.Value;
                var clip = new AudioClip(entry.Name, f, bundle, entry with { Offset = entry.Offset + f.DataOffset, Length = f.DataLength }, null);
                clip.LoadData();
                return clip;
            case BundleEntryKind.Template:
                return ObjectTemplate.BuildTree(Encoding.UTF8.GetString(payload), entry.Name);
            case BundleEntryKind.Manifest:
                return ReadManifest(bundle, entry, payload, out error);
            case BundleEntryKind.SpriteAtlas:
                return ReadAtlas(entry.Name, payload, out error);
            default:
                error = "entry is no object";
                return null;
        }
    }

    // The release entry beside the manifest entry belongs to the manifest, so it is read with it.
    private static BundleManifest? ReadManifest(AssetBundle bundle, BundleEntry entry, ArraySegment<byte> payload, out string error)
    {
        byte[]? info = null;
        foreach (var e in bundle.Entries)
        {
            if (e.Kind == BundleEntryKind.Text && e.Name == BundleManifest.ReleaseEntryName)
            {
                info = bundle.ReadPayload(e, out error);
                if (info == null)
                {
                    error = "release entry cannot be read: " + error;
                    return null;
                }
            }
        }
        return BundleManifest.Parse(entry.Name, payload, info, out error);
    }

    /// <summary>Payload of a sprite atlas: u32 PNG length, the PNG, then one UTF-8 line per sprite: name TAB x TAB y TAB width TAB height.</summary>
    public static byte[] WriteAtlas(byte[] png, IEnumerable<(string Name, int X, int Y, int Width, int Height)> sprites)
    {
        // Names are written unescaped, so they must hold no tab or line feed: either would change
        // the field count and make ReadAtlas refuse the atlas. The invariant culture matches the
        // parsing there.
        var text = string.Concat(sprites.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Name}\t{s.X}\t{s.Y}\t{s.Width}\t{s.Height}\n")));
        var lines = Encoding.UTF8.GetBytes(text);
        var result = new byte[4 + png.Length + lines.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(result, (uint)png.Length);
        png.CopyTo(result, 4);
        lines.CopyTo(result, 4 + png.Length);
        return result;
    }

    /// <summary>Checks a PNG's chunk layout, checksums and declared size without decoding it.</summary>
    public static bool CheckPng(ReadOnlySpan<byte> data, out int width, out int height, out string error)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data[..8].SequenceEqual(signature))
        {
            error = "not a PNG image";
            return false;
        }
        long idat = 0;
        long rawNeeded = 0;
        var pos = 8;
        var first = true;
        while (true)
        {
            // The smallest chunk takes 12 bytes: length, type and checksum, 4 each, with an empty
            // body. Data that ends without an IEND chunk also fails here.
            if (data.Length - pos < 12)
            {
                error = "PNG is truncated";
                return false;
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The length stays unsigned until it is known to fit, so a huge value cannot turn
            // negative in the int casts below. The check above keeps the right side from going
            // below zero.
            if (length > (uint)(data.Length - pos - 12))
            {
                error = "PNG chunk runs past the end";
                return false;
            }
            // A PNG checksum covers the type and the body but not the length field.
            var typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32.Of(typeAndBody) != crc)
            {
                error = "PNG chunk checksum is wrong";
                return false;
            }
            var type = typeAndBody[..4];
            var body = typeAndBody[4..];
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || body.Length != 13)
                {
                    error = "PNG does not start with its header";
                    return false;
                }
                var w = BinaryPrimitives.ReadUInt32BigEndian(body);
                var h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w == 0 || h == 0 || w > MaxTextureSide || h > MaxTextureSide || (long)w * h > MaxTexturePixels)
                {
                    error = $"texture size {w}×{h} is out of range";
                    return false;
                }
                width = (int)w;
                height = (int)h;
                // Body byte 9 is the colour type and byte 8 the bit depth. Palette images (3)
                // store one index per pixel, hence one channel.
                var channels = body[9] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
                // Row bits are rounded up to whole bytes, and each row adds one filter byte. For
                // 100×50 RGBA at 8 bits: 400 × 50 + 50 = 20050.
                rawNeeded = ((long)width * channels * Math.Max(1, (int)body[8]) + 7) / 8 * height + height;
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // Image data may be split over several chunks, so their lengths are summed.
                idat += length;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            pos += 12 + (int)length;
        }
        // The 64 bytes of slack keep tiny images from being refused. The 20050 bytes above need at
        // least 20 compressed bytes, since 19 × 1032 + 64 is only 19672.
        if (rawNeeded > idat * c_maxInflateRatio + 64)
        {
            error = "PNG declares more pixels than its data can hold";
            return false;
        }
        error = "";
        return true;
    }

    private static Texture? ReadTexture(string name, byte[] png, out string error)
    {
        if (!CheckPng(png, out _, out _, out error))
        {
            return null;
        }
        // The 1×1 size is only a start; LoadImage replaces both size and pixels.
        var texture = new Texture(1, 1) { Name = name };
        if (!texture.LoadImage(png))
        {
            error = "image could not be decoded";
            return null;
        }
        return texture;
    }

    private static SpriteAtlas? ReadAtlas(string name, ReadOnlySpan<byte> payload, out string error)
    {
        if (payload.Length < 4)
        {
            error = "atlas is truncated";
            return null;
        }
        var pngLength = BinaryPrimitives.ReadUInt32LittleEndian(payload);
        // The uint and the int are compared as long, so a length beyond the int range is refused
        // before the casts below.
        if (pngLength > payload.Length - 4)
        {
            error = "atlas image runs past the end";
            return null;
        }
        var texture = ReadTexture(name, payload.Slice(4, (int)pngLength).ToArray(), out error);
        if (texture == null)
        {
            return null;
        }
        var sprites = new List<Sprite>();
        var text = Encoding.UTF8.GetString(payload[(4 + (int)pngLength)..]);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('\t');
            // NumberStyles.None accepts digits only, so signs and spaces fail and no value is
            // negative. The sums are made in long to avoid overflow. On a texture 64 wide, x 60
            // with width 4 fits and width 5 does not.
            if (f.Length != 5 || f[0].Length == 0
                || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var x)
                || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var y)
                || !int.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                || !int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                || w == 0 || h == 0 || (long)x + w > texture.Width || (long)y + h > texture.Height)
            {
                // One bad line refuses the whole atlas. The texture is destroyed here because no
                // atlas will be returned to hold it.
                EngineObject.DestroyImmediate(texture);
                error = $"atlas sprite line \"{line}\" is not valid";
                return null;
            }
            sprites.Add(new Sprite(f[0], texture, new Rect(x, y, w, h)));
        }
        return new SpriteAtlas(name, texture, sprites);
    }
}
