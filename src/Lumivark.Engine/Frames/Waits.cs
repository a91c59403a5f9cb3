namespace Lumivark.Engine.Frames;

/// <summary>Yielded by a routine: resume at the end of this frame, after the GUI and gizmo passes.</summary>
public sealed class WaitForFrameEnd
{
    [KeptAcrossRuns("holds no state")]
    public static readonly WaitForFrameEnd Instance = new();
}

/// <summary>Yielded by a routine: resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume once this many seconds of real time have passed.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
