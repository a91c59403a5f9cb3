using Lumivark.Engine.Objects;

/// <summary>Placeholder for a PC platform interface this build does not include; nothing calls it.</summary>
public class SteamManager : Script
{
    public static bool Initialized => false;
}
