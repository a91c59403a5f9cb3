using Lumivark.Engine.Assets;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine;

/// <summary>Returns every static facade of the engine to its first state, so one process can run several applications in turn.</summary>
public static class EngineState
{
    public static void ResetAll()
    {
        Scenes.Reset();
        BuiltInResources.Reset();
        CodeRuntime.Reset();
        EngineLog.Reset();
        Preferences.Reset();
        Gui.ImmediateGui.Reset();
        Time.Reset();
        AppInfo.Reset();
        Folders.Reset();
        Host.HostBridge.Reset();
        DeviceInfo.Reset();
    }
}
