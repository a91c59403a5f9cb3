using Lumivark.Core;
using Lumivark.Engine.Platform;

namespace Lumivark.SampleGame;

/// <summary>The game's library module: counts the launches in a save record.</summary>
public class SampleLibraryModule : LibraryModuleBase
{
    public static int LaunchCount { get; private set; }

    public override void OnInit()
    {
        var records = SaveRecordManager.standard;
        LaunchCount = records.GetRecord(SampleGameInfo.RecordFile, SampleGameInfo.LaunchCountKey, 0) + 1;
        // The saved file's digest comes back; nothing means the save failed (the manager logged why).
        if (records.SaveRecord(SampleGameInfo.RecordFile, SampleGameInfo.LaunchCountKey, LaunchCount, true) == null)
        {
            EngineLog.Error("SampleGame: the launch count was not saved");
        }
    }
}
