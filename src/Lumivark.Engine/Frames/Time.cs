namespace Lumivark.Engine.Frames;

/// <summary>Frame time as the running frame driver reports it.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame (the fixed step inside a fixed update).</summary>
    public static float FrameSeconds { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public static float RealFrameSeconds { get; internal set; }

    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Unscaled seconds since start, at the beginning of the frame.</summary>
    public static float RealTime { get; internal set; }

    /// <summary>Real seconds since start, read now.</summary>
    public static float RealSecondsSinceStart => (float)(FrameDriver.Current?.Clock.Now - FrameDriver.Current?.StartTime ?? 0);

    public static float FixedStepSeconds { get; set; } = 0.02f;

    /// <summary>Longest scaled time the fixed-step accumulator takes from one frame.</summary>
    public static float MaxFrameSeconds { get; set; } = 0.3333333f;

    private static float s_timeScale = 1f;

    static Time()
    {
        StaticResets.Register(Reset);
    }

    public static float Speed
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public static int FrameNumber { get; internal set; }

    public static void Reset()
    {
        FrameSeconds = RealFrameSeconds = TimeSinceStart = RealTime = 0;
        FixedStepSeconds = 0.02f;
        MaxFrameSeconds = 0.3333333f;
        s_timeScale = 1f;
        FrameNumber = 0;
    }
}
