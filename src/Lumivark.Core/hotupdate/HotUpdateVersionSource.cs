using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Lumivark.Core;

/// <summary>
/// Installs the local hot-update version as the one the information table reports, so the table
/// (in the framework's base) never names the hot update.
/// </summary>
internal static class HotUpdateVersionSource
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The version must be in place before any code of the framework asks for it, whichever module boots.")]
    internal static void Install() => SystemInfoManager.InstallHotUpdateVersion(HotUpdateManager.GetHotUpdateVersion);
}
