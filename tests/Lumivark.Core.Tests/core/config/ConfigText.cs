/*
 * Fills the real configuration data classes and, for the two file helpers, serialises them with
 * YamlUtils.ToYaml, so the texts that tests read back follow changes in those classes.
 */
namespace Lumivark.Core.Tests.core.config;

/// <summary>Helpers that write scheme tables and controller files as the editor would.</summary>
public static class ConfigText
{
    public static string SchemeTable(params (string Scheme, (string Controller, string Key)[] Keys)[] schemes)
    {
        var data = new ConfigManagementData();
        foreach (var (scheme, keys) in schemes)
        {
            var s = new ConfigManagementSchemeData(scheme);
            foreach (var (controller, key) in keys)
            {
                // Assigning through the indexer means a controller named twice in one scheme keeps
                // its last key.
                s.configNameSchemes[controller] = key;
            }
            data.allSchemeDatas[scheme] = s;
        }
        return YamlUtils.ToYaml(data)!;
    }

    public static string ControllerFile(params (string Key, object? Config)[] entries)
    {
        var map = new Dictionary<string, ClassValue?>();
        foreach (var (key, config) in entries)
        {
            // A null config stays in the file as a key with a null value, which differs from
            // leaving the key out.
            map[key] = config == null ? null : new ClassValue(config);
        }
        return YamlUtils.ToYaml(map)!;
    }

    public static GameConfigSDKPropertiesData Properties(params (string Key, string Value)[] records)
    {
        var data = new GameConfigSDKPropertiesData();
        var i = 0;
        // The counter gives record0, record1 and so on, so two records with the same key both stay
        // in the map.
        foreach (var (key, value) in records)
        {
            // The map's own keys only serve the editor; lookups use each record's key.
            data.configData["record" + i++] = new IniConfigValue(key, value, "");
        }
        return data;
    }
}
