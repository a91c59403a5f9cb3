namespace Lumivark.Core;

/// <summary>The SDK-properties configuration: the channel's property records.</summary>
public class GameConfigSDKPropertiesData
{
    /// <summary>Records by editor name; lookups use each record's own key.</summary>
    public Dictionary<string, IniConfigValue> configData;

    public GameConfigSDKPropertiesData()
    {
        configData = new Dictionary<string, IniConfigValue>();
    }
}

/// <summary>The controller of the SDK-properties configurations, used when the package is not repacked.</summary>
public class GameConfigSDKPropertiesController : GameConfigDataControllerBase
{
    public override string ShowEditorName => "SDK注入配置";

    public override string ShowEditorDescription => "SDKProperties配置（非重打包时使用）";

    public override GameConfigLoadType ConfigLoadType => GameConfigLoadType.ResourceLocal;

    public override string SavePath => "Assets/ApplicationConfig/GameConfigs/Resources/ConfigScheme_SDKProperties.txt";

    public override Type ConfigClassType => typeof(GameConfigSDKPropertiesData);
}
