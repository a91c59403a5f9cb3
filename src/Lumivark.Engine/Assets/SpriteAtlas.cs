using Lumivark.Engine.Events;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Assets;

/// <summary>A named rectangle of a texture.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture texture, Rect rect)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
    }

    public Texture Texture { get; }

    /// <summary>Pixels of the texture, y downwards from the top edge.</summary>
    public Rect Rect { get; }
}

/// <summary>
/// One texture and the sprites cut from it. Something that needs an atlas that is not loaded asks
/// through <see cref="Request"/>; whoever loads assets answers <see cref="AtlasRequested"/>.
/// </summary>
public sealed class SpriteAtlas : Asset
{
    private static readonly List<SpriteAtlas> s_loaded = new();
    private readonly Sprite[] m_sprites;

    static SpriteAtlas()
    {
        StaticResets.Register(Reset);
    }

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        m_sprites = sprites.ToArray();
        s_loaded.Add(this);
    }

    /// <summary>Raised with the atlas tag and the callback that takes the atlas (or null).</summary>
    public static readonly EngineEvent<string, Action<SpriteAtlas?>> AtlasRequested = new();

    public Texture Texture { get; }

    public IReadOnlyList<Sprite> Sprites => m_sprites;

    public int SpriteCount => m_sprites.Length;

    public Sprite? GetSprite(string name) => Array.Find(m_sprites, s => s.Name == name);

    /// <summary>Gives a loaded atlas of that name at once; otherwise raises the request event (null when nobody listens).</summary>
    public static void Request(string tag, Action<SpriteAtlas?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var loaded = s_loaded.Find(a => !a.IsDestroyed && string.Equals(a.Name, tag, StringComparison.OrdinalIgnoreCase));
        if (loaded != null)
        {
            callback(loaded);
            return;
        }
        if (AtlasRequested.ListenerCount == 0)
        {
            EngineLog.Warning($"sprite atlas \"{tag}\" is not loaded and nobody loads atlases");
            callback(null);
            return;
        }
        AtlasRequested.Invoke(tag, callback);
    }

    protected override void OnDestroyObject()
    {
        s_loaded.Remove(this);
        DestroyImmediate(Texture);
    }

    public static void Reset()
    {
        s_loaded.Clear();
        AtlasRequested.RemoveAllListeners();
    }
}
