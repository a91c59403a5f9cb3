using Lumivark.Engine.Objects;

namespace Lumivark.Engine.Frames;

/// <summary>Runs frames. (Filled in with the scene model.)</summary>
public sealed class FrameDriver
{
    public static FrameDriver? Current { get; private set; }

    public IClock Clock { get; } = new SystemClock();

    public double StartTime { get; }

    internal void QueueDestroy(EngineObject o)
    {
    }
}
