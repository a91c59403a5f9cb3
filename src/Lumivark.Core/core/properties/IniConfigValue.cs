namespace Lumivark.Core;

/// <summary>One property: key, description (comment lines in key=value text) and value.</summary>
public class IniConfigValue
{
    public string? key;
    public string? description;
    public string? value;

    public IniConfigValue()
    {
    }

    public IniConfigValue(string? key, string? value, string? description)
    {
        this.key = key;
        this.value = value;
        this.description = description;
    }
}
