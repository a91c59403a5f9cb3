using Lumivark.Engine.Assets;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The boot configuration, stored as YAML. The packaged text asset is copied to the persistent
/// folder, and the copy is used while its build stamp equals the packaged one.
/// </summary>
public class ApplicationConfig
{
    public const string ConfigFileName = "ApplicationConfig";
    private const string ConfigExtends = ".txt";

    [ShowGUIName("运行模式")]
    public AppMode appMode = AppMode.Developing;

    [ShowGUIName("运行时使用的配置方案")]
    public string? useConfigSchemeName;

    [ShowGUIName("使用Bundle加载")]
    public bool useAssetsBundle;

    [ShowGUIName("快速启动", "fale时可选择回放模式")]
    public bool m_quickLunch = true;

    [ShowGUIName("记录输入", "用于回放模式")]
    public bool recordInput;

    [ShowGUIName("开启log")]
    public bool isOpenLog = true;

    [ShowGUIName("记录log文件到App目录", "仅Standalone平台使用")]
    public bool isSaveLogFileInAppDirectory;

    [NoShowInEditor]
    public Dictionary<string, ClassValue> allAppModuleSetting = new();

    [NoShowInEditor]
    public long buildTime;

    /// <summary>The key-file password, handed to the key store at boot; masked wherever the configuration is logged.</summary>
    [NoShowInEditor]
    public string? keychainPassword;

    /// <summary>The key-file salt, exactly 20 characters; handled like <see cref="keychainPassword"/>.</summary>
    [NoShowInEditor]
    public string? keychainSalt;

    /// <summary>The record to boot with, or null when no usable configuration exists.</summary>
    public static ApplicationConfig? LoadConfig()
    {
        var config = LoadConfigData();
        if (config != null)
        {
            // The key store takes its pair from here at its next operation.
            LoadedApplicationConfig.Set(config);
        }
        return config;
    }

    private static ApplicationConfig? LoadConfigData()
    {
        var text = ResourcesLoadConfig();
        if (AppInfo.IsEditor)
        {
            return DeSerializeConfigData(text);
        }
        var path = Folders.PersistentData + "/Configs/" + ConfigFileName + ConfigExtends;
        EngineLog.Log("加载ApplicationConfig:" + ConfigSecrets.Mask(text));
        if (File.Exists(path))
        {
            var packaged = DeSerializeConfigData(text);
            if (packaged == null)
            {
                return null;
            }
            string? storedText = null;
            try
            {
                storedText = FileUtils.LoadTextFileByPath(path);
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
            var stored = DeSerializeConfigData(storedText, path);
            if (stored != null && stored.buildTime == packaged.buildTime)
            {
                KeepSecretsInPackage(path, storedText!, stored, packaged);
                return stored;
            }
            EngineLog.Log("GameBootConfig覆盖写入：" + packaged.buildTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
            WriteCopy(path, text!);
            return packaged;
        }
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        EngineLog.Log("GameBootConfig写入沙盒");
        WriteCopy(path, text);
        return DeSerializeConfigData(text);
    }

    // The copy is the packaged record, checked against it at every boot and written again when it is unreadable or
    // another build's, so one a power cut tore costs a rewrite, not the boot: a first start need not wait for the disk.
    private static void WriteCopy(string path, string packagedText) =>
        FileUtils.CreateTextFile(path, ConfigSecrets.WithoutSecrets(packagedText)!, forced: false);

    // The key-file pair stays in the package only: the copy is written without it, and a copy in use
    // takes it from the packaged record. A copy that still holds the pair is rewritten without it.
    private static void KeepSecretsInPackage(string path, string storedText, ApplicationConfig stored, ApplicationConfig packaged)
    {
        stored.keychainPassword = packaged.keychainPassword;
        stored.keychainSalt = packaged.keychainSalt;
        if (ConfigSecrets.HasSecrets(storedText))
        {
            FileUtils.CreateTextFile(path, ConfigSecrets.WithoutSecrets(storedText)!);
        }
    }

    private static string? ResourcesLoadConfig() => BuiltInResources.Load<TextAsset>(ConfigFileName)?.Text;

    /// <summary>How the one log line of a boot configuration that cannot be read starts; the file, line and column follow.</summary>
    public const string UnreadableMessage = "ApplicationConfig cannot be read: ";

    /// <summary>The record of the text, or null (logged) when it cannot be read; <paramref name="file"/> names it in the log, the package's copy by default.</summary>
    private static ApplicationConfig? DeSerializeConfigData(string? text, string? file = null)
    {
        if (ApplicationConfigText.TryRead(text, out var plain))
        {
            return plain;
        }
        try
        {
            return YamlUtils.FromYaml<ApplicationConfig>(text);
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            // One line that says where; the reader's own trace says nothing more to a user.
            var where = file ?? Path.Combine(Folders.Resources, ConfigFileName + ConfigExtends);
            var cause = e.InnerException as YamlDotNet.Core.YamlException ?? e;
            var message = cause.Message;
            message = System.Text.RegularExpressions.Regex.Replace(message, @"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ", "");
            EngineLog.Error($"{UnreadableMessage}{where}: line {cause.Start.Line}, column {cause.Start.Column}: {message.ReplaceLineEndings(" ")}");
            return null;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return null;
        }
    }
}

/// <summary>Display name of a member for the authoring tools; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class ShowGUINameAttribute : Attribute
{
    private readonly string? name;
    private readonly string? description;
    private readonly string? parameterOptionsFun;

    public ShowGUINameAttribute(string newName)
    {
        name = newName;
    }

    public ShowGUINameAttribute(string newName, string description)
    {
        name = newName;
        this.description = description;
    }

    public ShowGUINameAttribute(string newName, string description, string parameterOptionsFun)
    {
        name = newName;
        this.description = description;
        this.parameterOptionsFun = parameterOptionsFun;
    }

    public string? Name => name;
    public string? Description => description;
    public string? ParameterOptionsFun => parameterOptionsFun;
}

/// <summary>Hides a member from the authoring tools' view of a settings class.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class NoShowInEditorAttribute : Attribute
{
}
