namespace Lumivark.Core;

/// <summary>Chooses the configuration scheme at boot.</summary>
public static class GameConfigManagementManager
{
    public static string? UseSchemeName { get; private set; }

    public static void Init(string? schemeName)
    {
        UseSchemeName ??= schemeName;
    }

    internal static void Reset() => UseSchemeName = null;
}
