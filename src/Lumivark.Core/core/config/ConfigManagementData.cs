namespace Lumivark.Core;

/// <summary>The scheme table: scheme name to scheme.</summary>
public class ConfigManagementData
{
    public Dictionary<string, ConfigManagementSchemeData> allSchemeDatas = new();

    public ConfigManagementData()
    {
    }
}

/// <summary>One scheme: which configuration key each controller (by simple class name) uses.</summary>
public class ConfigManagementSchemeData
{
    public string name = "";
    public string description = "";
    public Dictionary<string, string> configNameSchemes = new();

    public ConfigManagementSchemeData()
    {
    }

    public ConfigManagementSchemeData(string name)
    {
        this.name = name;
    }
}
