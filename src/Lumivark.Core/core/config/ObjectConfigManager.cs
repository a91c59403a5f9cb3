using Lumivark.Engine;

namespace Lumivark.Core;

/// <summary>Base of every object-config class.</summary>
public class ObjectConfigBase
{
    public ObjectConfigBase()
    {
    }
}

/// <summary>
/// One configuration object per type, read once from the JSON text asset named by the type's full
/// name and shared for the process lifetime. A type whose text is missing is looked up again on
/// the next call.
/// </summary>
public static class ObjectConfigManager
{
    private static readonly Dictionary<Type, object?> objectConfigCache = new();

    static ObjectConfigManager()
    {
        StaticResets.Register(Reset);
    }

    public static T? GetConfig<T>() where T : ObjectConfigBase
    {
        var type = typeof(T);
        if (objectConfigCache.TryGetValue(type, out var cached))
        {
            return cached as T;
        }
        var text = GetContent(type.FullName!);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        // A text that cannot be read as T is logged by the reader; its null is kept like a result.
        var obj = JsonUtils.FromJson<T>(text);
        objectConfigCache[type] = obj;
        return obj;
    }

    /// <summary>The text of the resource facade's text asset for the name; null when it has none.</summary>
    public static string? GetContent(string name)
    {
        if (!ConfigResourceSource.GetResourceIsExist(name))
        {
            return null;
        }
        return ConfigResourceSource.LoadText(name);
    }

    internal static void Reset() => objectConfigCache.Clear();
}
