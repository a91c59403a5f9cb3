using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>The single source of the device's unique identifier.</summary>
public class DeviceUniqueIdentifierHandle
{
    public const string DUID = "deviceUniqueIdentifier";

    public DeviceUniqueIdentifierHandle()
    {
    }

    public static string GetUniqueIdentifier() => DeviceInfo.UniqueIdentifier;
}
