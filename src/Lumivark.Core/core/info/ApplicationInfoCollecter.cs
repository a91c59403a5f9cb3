namespace Lumivark.Core;

/// <summary>The application's information table.</summary>
public static class ApplicationInfoCollecter
{
    private static readonly Dictionary<string, (object? Value, string? Description)> s_values = new();

    public static void Init()
    {
    }

    public static void AddAppInfoValue(string key, object? value, string? description)
    {
        s_values[key] = (value, description);
    }

    public static object? GetValue(string key) => s_values.TryGetValue(key, out var v) ? v.Value : null;

    internal static void Reset() => s_values.Clear();
}
