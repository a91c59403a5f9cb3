namespace Lumivark.Core.Tests.core.config;

public class HeroConfig
{
    public int speed;
    public string name = "";
}

public class OtherConfig
{
    public int level;
}

/// <summary>A controller reading a file on disk; tests point its path at their temporary folder.</summary>
public class HeroConfigController : GameConfigDataControllerBase
{
    public static string s_savePath = "";
    public static GameConfigLoadType s_loadType = GameConfigLoadType.File;
    public static readonly List<(string Key, object? Config)> s_applied = new();

    public override string ShowEditorName => "Hero";
    public override string ShowEditorDescription => "hero settings";
    public override GameConfigLoadType ConfigLoadType => s_loadType;
    public override string SavePath => s_savePath;
    public override Type ConfigClassType => typeof(HeroConfig);

    public override void ApplySaveRuntimeConfig(string keyName, object? config) => s_applied.Add((keyName, config));

    public static void ResetFixture()
    {
        s_savePath = "";
        s_loadType = GameConfigLoadType.File;
        s_applied.Clear();
    }
}

/// <summary>An intermediate class the registry lists but cannot make.</summary>
public abstract class AbstractConfigController : GameConfigDataControllerBase
{
}

/// <summary>Kept out of the registry in every test: a controller the table does not know.</summary>
public class UnlistedConfigController : GameConfigDataControllerBase
{
    public override string ShowEditorName => "";
    public override string ShowEditorDescription => "";
    public override GameConfigLoadType ConfigLoadType => GameConfigLoadType.File;
    public override string SavePath => "";
    public override Type ConfigClassType => typeof(OtherConfig);
}
