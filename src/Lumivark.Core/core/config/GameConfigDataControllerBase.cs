using Lumivark.Engine.Assets;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// A configuration controller: owns one YAML file of named configurations of one class. The
/// device reads one configuration by key; the editor-side operations maintain the whole file.
/// </summary>
public abstract class GameConfigDataControllerBase
{
    private const string c_resourcesFolder = "Resources/";

    /// <summary>The configurations loaded by the editor side, by key.</summary>
    public Dictionary<string, ClassValue> configDatas;

    protected GameConfigDataControllerBase()
    {
        configDatas = new Dictionary<string, ClassValue>();
    }

    /// <summary>The controller's title in the editor.</summary>
    public abstract string ShowEditorName { get; }

    public abstract string ShowEditorDescription { get; }

    /// <summary>How the device reads the file.</summary>
    public abstract GameConfigLoadType ConfigLoadType { get; }

    /// <summary>The file's project path; also the default device path.</summary>
    public abstract string SavePath { get; }

    /// <summary>The configuration class; only configurations of this class (or below) are built.</summary>
    public abstract Type? ConfigClassType { get; }

    public virtual List<string> GetAllConfigNames() => configDatas.Keys.ToList();

    /// <summary>The loaded configuration for the key, built anew; null after an error log when it is missing.</summary>
    public virtual object? GetConfigData(string keyName)
    {
        if (keyName != null && configDatas.TryGetValue(keyName, out var entry) && entry != null)
        {
            // Without a declared class the stored class is built.
            return ConfigClassType == null ? entry.GetValue() : entry.GetValueAs(ConfigClassType);
        }
        var present = string.Concat(configDatas.Keys.Select(k => k + ","));
        EngineLog.Error(GetType().Name + ":不存在配置：[" + keyName + "] 当前拥有key：" + present);
        return null;
    }

    public virtual string GetAllEditorConfigName() => GetType().Name;

    /// <summary>Reads the project file; an empty or missing file gives an empty map.</summary>
    public virtual Dictionary<string, ClassValue> OnLoadAllEditorConfig()
    {
        var text = LoadText(GameConfigLoadType.File, GameConfigManagementUtils.GetProjectFilePath(SavePath));
        if (string.IsNullOrEmpty(text))
        {
            return new Dictionary<string, ClassValue>();
        }
        return YamlUtils.FromYaml<Dictionary<string, ClassValue>>(text) ?? new Dictionary<string, ClassValue>();
    }

    public virtual void OnSaveConfig()
    {
        FileUtils.CreateTextFile(GameConfigManagementUtils.GetProjectFilePath(SavePath), YamlUtils.ToYaml(configDatas) ?? "");
    }

    /// <summary>Adds a configuration; without an object, a default instance of the configuration class.</summary>
    public virtual void AddNewConfig(string keyName, object? config)
    {
        config ??= ReflectionUtils.CreateDefultInstance(ConfigClassType);
        SaveConfig(keyName, config);
    }

    public virtual void DelectConfig(string keyName)
    {
        if (keyName == null || !configDatas.Remove(keyName))
        {
            EngineLog.Error(GetType().Name + ":不存在配置[" + keyName + "]无法删除！");
            return;
        }
        OnSaveConfig();
    }

    /// <summary>Called by the editor when a scheme that uses this key is applied.</summary>
    public virtual void ApplySaveRuntimeConfig(string keyName, object? config)
    {
    }

    /// <summary>
    /// Reads the controller file and builds the configuration stored under the key. An entry that
    /// is missing, null, or names a class that is not the configuration class is not built.
    /// </summary>
    public virtual object? Pase2ClassAndChooseConfigData(string? text, string? keyName)
    {
        Dictionary<string, ClassValue>? all = null;
        if (!string.IsNullOrEmpty(text))
        {
            all = YamlUtils.FromYaml<Dictionary<string, ClassValue>>(text);
        }
        object? config = null;
        if (all != null && keyName != null && all.TryGetValue(keyName, out var entry) && entry != null)
        {
            // Without a declared class (logged by the load) the stored class is built.
            config = ConfigClassType == null ? entry.GetValue() : entry.GetValueAs(ConfigClassType);
        }
        if (config == null)
        {
            EngineLog.Error("未能加载配置：" + keyName);
        }
        return config;
    }

    /// <summary>The path the device reads; override when it differs from the project path.</summary>
    public virtual string GetRuntimeLoadConfigPath() => SavePath;

    /// <summary>Clears the loaded configurations and reads them again from the project file.</summary>
    public void LoadAllEditorConfig()
    {
        configDatas.Clear();
        foreach (var (key, value) in OnLoadAllEditorConfig())
        {
            configDatas[key] = value;
        }
    }

    /// <summary>Stores the object under the key (replacing what was there) and writes the file.</summary>
    public void SaveConfig(string keyName, object? config)
    {
        if (configDatas.TryGetValue(keyName, out var entry) && entry != null)
        {
            entry.SetValue(config);
        }
        else
        {
            configDatas[keyName] = new ClassValue(config);
        }
        OnSaveConfig();
    }

    /// <summary>The configuration the device uses for the key: read and built anew on every call.</summary>
    public object? LoadRuntimeConfig(string? keyName)
    {
        if (ConfigClassType == null)
        {
            EngineLog.Error("ConfigClassType==null 请定义加载的配置的Class类型 ！");
        }
        var path = GetRuntimeLoadConfigPath();
        var text = LoadText(ConfigLoadType, path);
        return Pase2ClassAndChooseConfigData(text, keyName);
    }

    /// <summary>The whole text of the controller file as the load type reads it; "" when there is none.</summary>
    public string LoadText(GameConfigLoadType loadType, string loadPath)
    {
        switch (loadType)
        {
            case GameConfigLoadType.ResourceLocal:
            {
                var resourcePath = loadPath;
                var at = loadPath.IndexOf(c_resourcesFolder, StringComparison.Ordinal);
                if (at >= 0)
                {
                    resourcePath = PathTool.RemoveExtension(loadPath.Substring(at + c_resourcesFolder.Length));
                }
                var text = BuiltInResources.Load<TextAsset>(resourcePath)?.Text;
                return string.IsNullOrEmpty(text) ? "" : text;
            }
            case GameConfigLoadType.File:
                return File.Exists(loadPath) ? FileUtils.LoadTextFileByPath(loadPath) : "";
            case GameConfigLoadType.ResouceManager:
            {
                var text = ConfigResourceSource.LoadText(PathTool.RemoveExtension(PathTool.GetFileName(loadPath)));
                return string.IsNullOrEmpty(text) ? "" : text;
            }
            default:
                return "";
        }
    }
}
