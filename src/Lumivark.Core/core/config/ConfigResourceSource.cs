using Lumivark.Engine;
using Lumivark.Engine.Assets;

namespace Lumivark.Core;

/// <summary>
/// Where configuration text assets named for the resource facade come from. The resource facade
/// installs its own lookups with <see cref="Use"/>; until then the built-in resources answer by name.
/// </summary>
internal static class ConfigResourceSource
{
    private static Func<string, bool> s_isExist = DefaultIsExist;
    private static Func<string, string?> s_loadText = DefaultLoadText;

    static ConfigResourceSource()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Whether the resource facade knows the name.</summary>
    public static bool GetResourceIsExist(string name) => s_isExist(name);

    /// <summary>The text of the text asset loaded for the name; null when nothing loads.</summary>
    public static string? LoadText(string name) => s_loadText(name);

    public static void Use(Func<string, bool> isExist, Func<string, string?> loadText)
    {
        s_isExist = isExist ?? throw new ArgumentNullException(nameof(isExist));
        s_loadText = loadText ?? throw new ArgumentNullException(nameof(loadText));
    }

    public static void Reset()
    {
        s_isExist = DefaultIsExist;
        s_loadText = DefaultLoadText;
    }

    private static bool DefaultIsExist(string name) => BuiltInResources.Load<TextAsset>(name) != null;

    private static string? DefaultLoadText(string name) => BuiltInResources.Load<TextAsset>(name)?.Text;
}
