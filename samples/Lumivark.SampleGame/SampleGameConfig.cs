using Lumivark.Core;

namespace Lumivark.SampleGame;

/// <summary>The game's object config, read from the text asset named by this type's full name.</summary>
public class SampleGameConfig : ObjectConfigBase
{
    public string titleTextName = "title";
    public string greetingTextName = "greeting";
    public string logoTextureName = "logo";
    public float fadeTime = 0.5f;
}
