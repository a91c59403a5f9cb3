using System.Numerics;
using Lumivark.Engine.Platform;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Lumivark.Engine.Backends.Raylib;

/// <summary>
/// The GUI font. Rasterising every CJK glyph up front costs seconds and a huge atlas, so only the
/// codepoints that texts actually use are loaded, at one base size, and drawn scaled. New
/// codepoints cause a reload of the file with the grown set, at most once a frame.
/// </summary>
internal sealed unsafe class RaylibFont : IDisposable
{
    /// <summary>Size glyphs are rasterised at; drawing scales from it.</summary>
    public const int c_baseSize = 32;

    /// <summary>More distinct codepoints than this are drawn as the fallback glyph instead of loaded.</summary>
    public const int c_maxCodepoints = 12000;

    /// <summary>CJK fonts commonly found on desktop systems, most preferred first.</summary>
    internal static readonly string[] s_defaultSystemFontPaths =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
        @"C:\Windows\Fonts\simsun.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
    };

    /// <summary>Where system fonts are looked for; tests narrow it.</summary>
    internal static IReadOnlyList<string> SystemFontPaths { get; set; } = s_defaultSystemFontPaths;

    static RaylibFont()
    {
        StaticResets.Register(static () => SystemFontPaths = s_defaultSystemFontPaths);
    }

    private readonly byte[]? m_fileData;
    private readonly SortedSet<int> m_loaded = new();
    private readonly HashSet<int> m_pending = new();
    private readonly Dictionary<int, Glyph> m_glyphs = new();
    private Font m_font;
    private Glyph m_fallback;
    private bool m_ownsFont;
    private bool m_warnedFull;

    private RaylibFont(string? path, byte[]? fileData, Font font, bool ownsFont)
    {
        SourcePath = path;
        m_fileData = fileData;
        m_font = font;
        m_ownsFont = ownsFont;
        for (var cp = 32; cp < 127; cp++)
        {
            m_loaded.Add(cp);
        }
        BuildGlyphTable();
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? SourcePath { get; }

    public bool IsBuiltIn => m_fileData == null;

    /// <summary>Extra space between glyphs at the given size.</summary>
    public float Spacing(float size) => IsBuiltIn ? size / 10f : 0f;

    public Texture2D AtlasTexture => m_font.Texture;

    /// <summary>
    /// Opens the first font that loads: <paramref name="configuredPath"/>, then the system CJK
    /// fonts, then raylib's built-in font (ASCII only). Needs an open window.
    /// </summary>
    public static RaylibFont Open(string? configuredPath)
    {
        var candidates = new List<string>();
        if (!string.IsNullOrEmpty(configuredPath))
        {
            if (File.Exists(configuredPath))
            {
                candidates.Add(configuredPath);
            }
            else
            {
                EngineLog.Warning($"font file not found: {configuredPath}; looking for a system font");
            }
        }
        candidates.AddRange(SystemFontPaths.Where(File.Exists));

        foreach (var path in candidates)
        {
            if (TryOpen(path) is { } opened)
            {
                return opened;
            }
        }
        EngineLog.Warning("no CJK font found; Chinese text will not show. Set RaylibBackend.FontPath to a .ttf/.otf/.ttc file.");
        return new RaylibFont(null, null, Rl.GetFontDefault(), ownsFont: false);
    }

    /// <summary>The font of one file, or null (with a warning) when it cannot be read or loaded. Needs an open window.</summary>
    public static RaylibFont? TryOpen(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
            if (FontCollection.IsCollection(data))
            {
                data = FontCollection.ExtractFace(data, 0);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"cannot read font {path}: {e.Message}");
            return null;
        }
        if (TryLoad(data, Enumerable.Range(32, 127 - 32).ToArray(), out var font))
        {
            return new RaylibFont(path, data, font, ownsFont: true);
        }
        EngineLog.Warning($"cannot load font {path}");
        return null;
    }

    /// <summary>The GUI frame in which this font last reloaded its atlas; one reload a frame at most.</summary>
    internal int LastLoadFrame { get; set; } = -1;

    /// <summary>Whether the glyph of <paramref name="codepoint"/> is in the atlas.</summary>
    public bool HasGlyph(int codepoint) => m_glyphs.ContainsKey(codepoint);

    public int LoadedCount => m_loaded.Count;

    /// <summary>Codepoints were asked for that the atlas does not hold yet.</summary>
    public bool HasPending => m_pending.Count > 0;

    /// <summary>Notes codepoints of <paramref name="cps"/> that are not loaded yet; true when there are any.</summary>
    public bool Request(ReadOnlySpan<int> cps)
    {
        if (IsBuiltIn)
        {
            return false;
        }
        foreach (var cp in cps)
        {
            if (cp > ' ' && !m_loaded.Contains(cp))
            {
                m_pending.Add(cp);
            }
        }
        return m_pending.Count > 0;
    }

    /// <summary>
    /// Reloads the font with the pending codepoints added. Glyphs already batched with the old
    /// atlas are flushed first, since the old atlas texture is freed.
    /// </summary>
    public void LoadPending()
    {
        if (m_fileData == null || m_pending.Count == 0)
        {
            return;
        }
        var room = c_maxCodepoints - m_loaded.Count;
        if (room <= 0)
        {
            if (!m_warnedFull)
            {
                m_warnedFull = true;
                EngineLog.Warning($"font holds {c_maxCodepoints} glyphs; further characters are drawn as '?'");
            }
            m_pending.Clear();
            return;
        }
        var added = m_pending.Order().Take(room).ToList();
        m_pending.Clear();
        var union = new SortedSet<int>(m_loaded);
        union.UnionWith(added);
        if (!TryLoad(m_fileData, union.ToArray(), out var font))
        {
            // Keep the old atlas; the new characters stay on the fallback glyph rather than retrying every frame.
            EngineLog.Warning($"cannot reload font {SourcePath} with {union.Count} glyphs");
            m_loaded.UnionWith(added);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (m_ownsFont)
        {
            Rl.UnloadFont(m_font);
        }
        m_font = font;
        m_ownsFont = true;
        m_loaded.UnionWith(added);
        BuildGlyphTable();
    }

    /// <summary>Horizontal advance of a codepoint at <paramref name="size"/> pixels.</summary>
    public float Advance(int cp, float size) => Find(cp).Advance * size / m_font.BaseSize;

    /// <summary>Draws one glyph with its top-left line corner at <paramref name="pos"/>.</summary>
    public void DrawGlyph(int cp, Vector2 pos, float size, Raylib_cs.Color tint)
    {
        if (cp == ' ')
        {
            return;
        }
        var g = Find(cp);
        if (g.Source.Width <= 0 || g.Source.Height <= 0)
        {
            return;
        }
        var scale = size / m_font.BaseSize;
        var pad = m_font.GlyphPadding;
        var src = new Rectangle(g.Source.X - pad, g.Source.Y - pad, g.Source.Width + 2 * pad, g.Source.Height + 2 * pad);
        var dst = new Rectangle(
            pos.X + (g.OffsetX - pad) * scale,
            pos.Y + (g.OffsetY - pad) * scale,
            src.Width * scale,
            src.Height * scale);
        Rl.DrawTexturePro(m_font.Texture, src, dst, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        if (m_ownsFont)
        {
            Rl.UnloadFont(m_font);
            m_ownsFont = false;
        }
        m_font = default;
        m_glyphs.Clear();
    }

    private Glyph Find(int cp) => m_glyphs.TryGetValue(cp, out var g) ? g : m_fallback;

    private static bool TryLoad(byte[] data, int[] codepoints, out Font font)
    {
        font = Rl.LoadFontFromMemory(".ttf", data, c_baseSize, codepoints, codepoints.Length);
        // A failed load hands back raylib's default font, which is not ours to keep or free.
        var defaultId = Rl.GetFontDefault().Texture.Id;
        if (font.Texture.Id != 0 && font.Texture.Id == defaultId)
        {
            font = default;
            return false;
        }
        if (font.GlyphCount > 0 && font.Texture.Id != 0 && font.Glyphs != null && font.Recs != null)
        {
            Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return true;
        }
        if (font.Texture.Id != 0 || font.Glyphs != null)
        {
            Rl.UnloadFont(font);
        }
        font = default;
        return false;
    }

    private void BuildGlyphTable()
    {
        m_glyphs.Clear();
        for (var i = 0; i < m_font.GlyphCount; i++)
        {
            var info = m_font.Glyphs[i];
            var rec = m_font.Recs[i];
            var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width + info.OffsetX;
            m_glyphs[info.Value] = new Glyph(advance, info.OffsetX, info.OffsetY, rec);
        }
        m_fallback = m_glyphs.TryGetValue('?', out var q) ? q : new Glyph(m_font.BaseSize / 2f, 0, 0, default);
    }

    private readonly record struct Glyph(float Advance, int OffsetX, int OffsetY, Rectangle Source);
}
