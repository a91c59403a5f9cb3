using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Property values from the SDK-properties configuration of the active scheme, loaded once.</summary>
public class IniConfigToolManager
{
    private static readonly Dictionary<string, string?> kvDict = new();

    static IniConfigToolManager()
    {
        StaticResets.Register(Reset);
    }

    private GameConfigSDKPropertiesData? gameConfigSDKPropertiesData;

    public IniConfigToolManager()
    {
    }

    public string? GetString(string key, string? defaultValue)
    {
        LoadConfig();
        return kvDict.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// Takes the records of the configuration once it loads; until then every call tries again.
    /// A key already taken keeps its first value.
    /// </summary>
    public void LoadConfig()
    {
        if (gameConfigSDKPropertiesData != null)
        {
            return;
        }
        var obj = GameConfigManagementManager.LoadConfig<GameConfigSDKPropertiesController>();
        if (obj is not GameConfigSDKPropertiesData data)
        {
            EngineLog.Error("加载SDKProperties配置文件失败 ");
            return;
        }
        gameConfigSDKPropertiesData = data;
        foreach (var record in data.configData?.Values ?? Enumerable.Empty<IniConfigValue>())
        {
            if (record == null)
            {
                continue;
            }
            if (record.key == null)
            {
                EngineLog.Error("SDKProperties配置存在空key的记录，已跳过");
                continue;
            }
            if (!kvDict.TryAdd(record.key, record.value))
            {
                EngineLog.Error("SDKProperties配置存在重复key：" + record.key + "，保留第一个值");
            }
        }
    }

    /// <summary>Adds the pair unless the key is present; a present value is kept.</summary>
    public static void SetString(string key, string? value)
    {
        kvDict.TryAdd(key, value);
    }

    internal static void Reset() => kvDict.Clear();
}
