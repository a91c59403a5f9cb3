/*
 * Loads the game's config, texts and logo in OnInit and keeps them in static properties, which the
 * statuses read while drawing.
 */
using Lumivark.Core;
using Lumivark.Engine.Assets;
using Lumivark.Engine.Platform;

namespace Lumivark.SampleGame;

/// <summary>The game's logic module: reads the object config and the content the statuses draw.</summary>
public class SampleLogicModule : LogicModuleBase
{
    public static SampleGameConfig Config { get; private set; } = new();
    public static string Title { get; private set; } = "Lumivark";
    public static string Greeting { get; private set; } = "";
    public static Texture? Logo { get; private set; }

    public override void OnInit()
    {
        Config = ObjectConfigManager.GetConfig<SampleGameConfig>() ?? new SampleGameConfig();
        // A null text leaves the title at its previous value, while a null greeting becomes empty,
        // so both stay non-null for the labels.
        Title = ResourceManager.LoadText(Config.titleTextName)?.Trim() ?? Title;
        Greeting = ResourceManager.LoadText(Config.greetingTextName)?.Trim() ?? "";
        Logo = ResourceManager.Load<Texture>(Config.logoTextureName);
        EngineLog.Log("SampleGame code version " + SampleGameInfo.CodeVersion + ": " + Title);
    }
}
