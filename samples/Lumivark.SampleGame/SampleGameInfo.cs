namespace Lumivark.SampleGame;

/// <summary>Which build of the game code is running; the update replaces the image of version 1 by that of version 2.</summary>
public static class SampleGameInfo
{
#if SAMPLE_GAME_V2
    public const int CodeVersion = 2;
#else
    public const int CodeVersion = 1;
#endif

    /// <summary>The record file and key of the one saved value.</summary>
    public const string RecordFile = "SampleGame";
    public const string LaunchCountKey = "launchCount";
}
