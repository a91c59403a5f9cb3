using Lumivark.Engine;
using Lumivark.Engine.Assets;

namespace Lumivark.Core;

/// <summary>
/// Reading the scheme table and finding the controllers; the editor-side operations write the
/// table and apply a scheme to the controller files as plain file operations.
/// </summary>
public static class GameConfigManagementUtils
{
    public const string ConfigManagementConfigFilePath = "Assets/ApplicationConfig/Resources/ConfigManagementSchemesData.txt";

    private static string? s_projectFolder;

    static GameConfigManagementUtils()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>The folder that project paths are relative to (tools and tests set it); the current folder by default.</summary>
    public static string ProjectFolder
    {
        get => s_projectFolder ?? Directory.GetCurrentDirectory();
        set => s_projectFolder = value;
    }

    public static ConfigManagementData? LoadConfigManagementData() => LoadConfigManagementData(ConfigManagementConfigFilePath);

    /// <summary>
    /// The table in the built-in text asset named by the path's file name: an empty table when the
    /// asset is missing or empty, null when its text parses to nothing. The reader's errors reach the caller.
    /// </summary>
    public static ConfigManagementData? LoadConfigManagementData(string path)
    {
        var name = PathTool.RemoveExtension(PathTool.GetFileName(path));
        var text = BuiltInResources.Load<TextAsset>(name)?.Text;
        if (string.IsNullOrEmpty(text))
        {
            return new ConfigManagementData();
        }
        return YamlUtils.FromYaml<ConfigManagementData>(text);
    }

    /// <summary>One default instance per controller class in registry order; null for a class that cannot be made.</summary>
    public static Dictionary<Type, GameConfigDataControllerBase?> GetAllGameConfigDataController()
    {
        var result = new Dictionary<Type, GameConfigDataControllerBase?>();
        foreach (var type in ReflectionUtils.GetChildTypes(typeof(GameConfigDataControllerBase), true))
        {
            // Abstract intermediates can never be made; asking the registry would only log.
            result[type] = type.IsAbstract ? null : ReflectionUtils.CreateDefultInstance(type) as GameConfigDataControllerBase;
        }
        return result;
    }

    // Editor side ----------------------------------------------------------------------------

    public static List<string> GetConfigManagementSchemeNames()
    {
        var data = LoadConfigManagementData();
        var names = data?.allSchemeDatas?.Keys.ToList() ?? new List<string>();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public static bool IsHaveConfigManagementSchemesDataFile() => File.Exists(GetProjectFilePath(ConfigManagementConfigFilePath));

    public static bool SaveConfigManagementData(ConfigManagementData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return FileUtils.CreateTextFile(GetProjectFilePath(ConfigManagementConfigFilePath), YamlUtils.ToYaml(data) ?? "");
    }

    public static ConfigManagementData CreateNewShemeData(string name)
    {
        return CreateNewShemeData(LoadConfigManagementData() ?? new ConfigManagementData(), name);
    }

    public static ConfigManagementData CreateNewShemeData(ConfigManagementData data, string name)
    {
        return CreateNewShemeData(data, new ConfigManagementSchemeData(name));
    }

    /// <summary>Adds the scheme under its name and saves the table; a name already present raises.</summary>
    public static ConfigManagementData CreateNewShemeData(ConfigManagementData data, ConfigManagementSchemeData scheme)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(scheme);
        data.allSchemeDatas ??= new Dictionary<string, ConfigManagementSchemeData>();
        data.allSchemeDatas.Add(scheme.name, scheme);
        SaveConfigManagementData(data);
        return data;
    }

    public static void ApplyConfigScheme(string schemeName)
    {
        ApplyConfigScheme(LoadConfigManagementData() ?? new ConfigManagementData(), schemeName);
    }

    /// <summary>
    /// Every controller reloads its file and hands the configuration the scheme names for it to
    /// <see cref="GameConfigDataControllerBase.ApplySaveRuntimeConfig"/>; the table is saved at the end.
    /// A scheme missing from the table, or a controller the scheme does not list, raises.
    /// </summary>
    public static void ApplyConfigScheme(ConfigManagementData data, string schemeName)
    {
        ArgumentNullException.ThrowIfNull(data);
        var scheme = FindScheme(data, schemeName);
        foreach (var (type, controller) in GetAllGameConfigDataController())
        {
            if (controller == null)
            {
                continue;
            }
            controller.LoadAllEditorConfig();
            var key = FindControllerKey(scheme, type);
            if (!string.IsNullOrEmpty(key))
            {
                controller.ApplySaveRuntimeConfig(key, controller.GetConfigData(key));
            }
        }
        SaveConfigManagementData(data);
    }

    /// <summary>A project path under <see cref="ProjectFolder"/>; a rooted path stays as it is.</summary>
    internal static string GetProjectFilePath(string path)
    {
        return Path.IsPathRooted(path) ? path : Path.Combine(ProjectFolder, path);
    }

    internal static ConfigManagementSchemeData FindScheme(ConfigManagementData data, string? schemeName)
    {
        if (schemeName == null || data.allSchemeDatas == null
            || !data.allSchemeDatas.TryGetValue(schemeName, out var scheme) || scheme == null)
        {
            throw new KeyNotFoundException("配置方案不存在：" + schemeName);
        }
        return scheme;
    }

    internal static string FindControllerKey(ConfigManagementSchemeData scheme, Type controllerType)
    {
        if (scheme.configNameSchemes == null || !scheme.configNameSchemes.TryGetValue(controllerType.Name, out var key))
        {
            throw new KeyNotFoundException("配置方案[" + scheme.name + "]中不存在Controller：" + controllerType.Name);
        }
        return key;
    }

    internal static void Reset() => s_projectFolder = null;
}
