namespace Lumivark.Engine.Assets;

/// <summary>A font file a text widget may ask for; a backend that cannot load it keeps its own font.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, string? filePath = null)
    {
        Name = name;
        FilePath = filePath;
    }

    public string? FilePath { get; }
}
