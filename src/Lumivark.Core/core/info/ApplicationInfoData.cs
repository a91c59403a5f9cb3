using System.Globalization;

namespace Lumivark.Core;

/// <summary>One entry of the information table. Entries are shared by reference; equality is identity.</summary>
public class ApplicationInfoData
{
    /// <summary>The kind of source.</summary>
    public string? typeName;

    /// <summary>The group shown.</summary>
    public string? typeLabel;

    public string? key;

    /// <summary>Any value (text, number, flag, enumeration value), shown through its text form.</summary>
    public object? value;

    public string? description;

    public ApplicationInfoData()
    {
    }

    public ApplicationInfoData(string? typeName, string? typeLabel, string? key, object? value, string? description)
    {
        this.typeName = typeName;
        this.typeLabel = typeLabel;
        this.key = key;
        this.value = value;
        this.description = description;
    }

    public override int GetHashCode()
    {
        var text = string.Concat(
            typeLabel,
            key,
            value?.GetHashCode().ToString(CultureInfo.InvariantCulture),
            description);
        return text.GetHashCode();
    }
}

/// <summary>A source of information entries, found through the type registry at boot.</summary>
public interface IAppInfoCollect
{
    List<ApplicationInfoData>? Collect();
}
