namespace Lumivark.Engine.Assets;

/// <summary>Text or bytes shipped as an asset.</summary>
public sealed class TextAsset : Asset
{
    private byte[]? m_bytes;
    private readonly ArraySegment<byte> m_view;
    private string? m_text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        m_bytes = bytes;
        m_view = bytes;
    }

    /// <summary>A text asset over part of a larger buffer (a bundle's read block); the bytes are copied out only when asked for as an array.</summary>
    public TextAsset(string name, ArraySegment<byte> bytes)
    {
        Name = name;
        m_view = bytes;
        if (bytes.Offset == 0 && bytes.Count == bytes.Array?.Length)
        {
            m_bytes = bytes.Array;
        }
    }

    public TextAsset(string name, string text)
    {
        Name = name;
        m_text = text;
        m_bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }

    public string Text => m_text ??= DecodeUtf8(m_view);

    public byte[] Bytes => m_bytes ??= m_view.ToArray();

    /// <summary>The bytes without a copy.</summary>
    public ReadOnlySpan<byte> Span => m_view;

    private static string DecodeUtf8(ReadOnlySpan<byte> b)
    {
        var start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b[start..]);
    }

    public override string ToString() => Text;
}
