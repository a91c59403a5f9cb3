using System.Numerics;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;
using Raylib_cs;
using Color = Lumivark.Engine.Gui.Color;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Lumivark.Engine.Backends.Raylib;

/// <summary>
/// GUI drawing into the raylib window. Draw calls outside a frame, or after the window closed,
/// are ignored: raylib's batch would draw them into the wrong frame or into freed memory.
/// </summary>
public sealed class RaylibGui : IGuiBackend
{
    /// <summary>Font size used when a style asks for 0.</summary>
    public const int c_defaultFontSize = 14;

    private readonly Dictionary<int, CachedTexture> m_textures = new();
    private readonly List<int> m_stale = new();
    private RaylibFont? m_font;
    // Fonts that text styles name by file, opened on first use; null where the file does not load.
    private readonly Dictionary<string, RaylibFont?> m_styleFonts = new(StringComparer.Ordinal);
    private bool m_disposed;
    private bool m_inFrame;
    private int m_frame;

    internal RaylibGui(RaylibFont font)
    {
        m_font = font;
    }

    /// <summary>The font file in use, or null when the built-in (ASCII only) font is used.</summary>
    public string? FontFile => m_font?.SourcePath;

    internal RaylibFont? Font => m_font;

    internal int CachedTextureCount => m_textures.Count;

    /// <summary>The font file that text in <paramref name="style"/> is drawn with; null for the built-in font.</summary>
    internal string? FontFileFor(TextStyle style) => FontOf(style)?.SourcePath;

    public Vector2 PointerPosition => m_disposed ? Vector2.Zero : Rl.GetMousePosition();

    public bool PointerReleasedThisFrame => !m_disposed && Rl.IsMouseButtonReleased(MouseButton.Left);

    public bool PointerHeld => !m_disposed && Rl.IsMouseButtonDown(MouseButton.Left);

    public float ScrollDelta => m_disposed ? 0f : Rl.GetMouseWheelMove();

    public void DrawText(Rect rect, string text, TextStyle style, Color tint)
    {
        if (!m_inFrame || m_font == null || string.IsNullOrEmpty(text))
        {
            return;
        }
        var font = FontOf(style)!;
        var cps = TextLayout.ToCodepoints(text);
        if (font.Request(cps) && font.LastLoadFrame != m_frame)
        {
            font.LastLoadFrame = m_frame;
            font.LoadPending();
        }
        var size = SizeOf(style);
        var spacing = font.Spacing(size);
        var lines = Layout(font, cps, size, spacing, style.WordWrap ? rect.Width : 0);
        var lineHeight = size * TextLayout.c_lineSpacing;
        var blockHeight = TextLayout.BlockHeight(lines.Count, size);
        var y = VerticalAnchor(style.Alignment) switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2,
            _ => rect.YMax - blockHeight,
        };
        var colour = ToRaylib(style.TextColor * tint);
        foreach (var line in lines)
        {
            var x = HorizontalAnchor(style.Alignment) switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) / 2,
                _ => rect.XMax - line.Width,
            };
            // Whole pixels keep scaled glyphs from smearing across pixel boundaries.
            var pen = new Vector2(MathF.Round(x), MathF.Round(y));
            for (var i = line.Start; i < line.Start + line.Length; i++)
            {
                font.DrawGlyph(cps[i], pen, size, colour);
                pen.X += font.Advance(cps[i], size) + spacing;
            }
            y += lineHeight;
        }
    }

    public Vector2 MeasureText(string text, TextStyle style)
    {
        var size = SizeOf(style);
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0, size);
        }
        if (FontOf(style) is not { } font)
        {
            return new Vector2(text.Length * size * 0.5f, size);
        }
        var cps = TextLayout.ToCodepoints(text);
        // Measured text is about to be drawn: load its glyphs now when the frame's reload is unused,
        // else at the start of the next frame.
        if (font.Request(cps) && m_inFrame && font.LastLoadFrame != m_frame)
        {
            font.LastLoadFrame = m_frame;
            font.LoadPending();
        }
        var lines = Layout(font, cps, size, font.Spacing(size), 0);
        var width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        return new Vector2(width, TextLayout.BlockHeight(lines.Count, size));
    }

    public void DrawTexture(Rect rect, Texture texture, Color tint) =>
        DrawTexturePart(rect, texture, new Rect(0, 0, texture.Width, texture.Height), tint);

    public void DrawTexturePart(Rect rect, Texture texture, Rect source, Color tint)
    {
        if (!m_inFrame || m_font == null || texture.IsDestroyed)
        {
            return;
        }
        var gpu = Upload(texture);
        var src = new Rectangle(source.X, source.Y, source.Width, source.Height);
        var dst = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        Rl.DrawTexturePro(gpu, src, dst, Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawBox(Rect rect, Color fill, Color tint)
    {
        if (!m_inFrame || m_font == null)
        {
            return;
        }
        Rl.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(fill * tint));
    }

    /// <summary>Loads the characters that earlier frames could not, before anything is drawn.</summary>
    internal void BeginFrame()
    {
        m_frame++;
        m_inFrame = true;
        LoadPending(m_font);
        foreach (var font in m_styleFonts.Values)
        {
            LoadPending(font);
        }
    }

    private void LoadPending(RaylibFont? font)
    {
        if (font is { HasPending: true })
        {
            font.LastLoadFrame = m_frame;
            font.LoadPending();
        }
    }

    internal void StopDrawing() => m_inFrame = false;

    /// <summary>Frees GPU copies of textures that were destroyed or collected; call once the frame's batch is drawn.</summary>
    internal void FreeStaleTextures()
    {
        foreach (var (id, cached) in m_textures)
        {
            if (!cached.Source.TryGetTarget(out var t) || t.IsDestroyed)
            {
                m_stale.Add(id);
            }
        }
        foreach (var id in m_stale)
        {
            Rl.UnloadTexture(m_textures[id].Gpu);
            m_textures.Remove(id);
        }
        m_stale.Clear();
    }

    internal void Release()
    {
        if (m_disposed)
        {
            return;
        }
        m_disposed = true;
        m_inFrame = false;
        foreach (var cached in m_textures.Values)
        {
            Rl.UnloadTexture(cached.Gpu);
        }
        m_textures.Clear();
        m_font?.Dispose();
        m_font = null;
        foreach (var font in m_styleFonts.Values)
        {
            font?.Dispose();
        }
        m_styleFonts.Clear();
    }

    private static int SizeOf(TextStyle style) => style.FontSize > 0 ? style.FontSize : c_defaultFontSize;

    private static List<TextLine> Layout(RaylibFont font, int[] cps, float size, float spacing, float maxWidth) =>
        TextLayout.Break(cps, cp => font.Advance(cp, size), spacing, maxWidth);

    /// <summary>The style's own font when it names a file that loads, else the window's font.</summary>
    private RaylibFont? FontOf(TextStyle style)
    {
        if (m_font == null || style.Font?.FilePath is not { Length: > 0 } path)
        {
            return m_font;
        }
        if (!m_styleFonts.TryGetValue(path, out var font))
        {
            if (File.Exists(path))
            {
                font = RaylibFont.TryOpen(path);
            }
            else
            {
                EngineLog.Warning($"font file not found: {path}; text in that font uses the window's font");
            }
            m_styleFonts[path] = font;
        }
        return font ?? m_font;
    }

    private static int VerticalAnchor(TextAnchor a) => (int)a / 3;

    private static int HorizontalAnchor(TextAnchor a) => (int)a % 3;

    /// <summary>The GPU copy of <paramref name="texture"/>, uploaded again when its version moved on.</summary>
    private unsafe Texture2D Upload(Texture texture)
    {
        var id = texture.InstanceId;
        if (m_textures.TryGetValue(id, out var cached) && cached.Version == texture.Version)
        {
            return cached.Gpu;
        }
        fixed (byte* p = texture.Rgba)
        {
            if (m_textures.ContainsKey(id))
            {
                // Quads already batched this frame must show the old pixels.
                Rlgl.DrawRenderBatchActive();
                Rl.UpdateTexture(cached.Gpu, p);
                m_textures[id] = cached with { Version = texture.Version };
                return cached.Gpu;
            }
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(gpu, TextureFilter.Bilinear);
            m_textures[id] = new CachedTexture(new WeakReference<Texture>(texture), gpu, texture.Version);
            return gpu;
        }
    }

    internal static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(float.IsNaN(f) ? 0f : f, 0f, 1f) * 255f);

    private readonly record struct CachedTexture(WeakReference<Texture> Source, Texture2D Gpu, int Version);
}
