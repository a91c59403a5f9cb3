using System.Diagnostics;

namespace Lumivark.Engine.Frames;

/// <summary>Source of real time for the frame driver.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // The one wall-clock reader: the system clock behind frame time.
    private readonly Stopwatch m_watch = Stopwatch.StartNew();
#pragma warning restore RS0030
    public double Now => m_watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; tests step frames with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
