/*
 * Keeps progress clamped to 0..1 until Complete, which takes effect once and raises Completed a
 * single time.
 */
namespace Lumivark.Engine.Frames;

/// <summary>An operation completed by its owner.</summary>
public class AsyncOperation : IAsyncOperation
{
    private float m_progress;

    public bool IsDone { get; private set; }

    public float Progress
    {
        get => IsDone ? 1f : m_progress;
        set => m_progress = Math.Clamp(value, 0f, 1f);
    }

    public event Action<AsyncOperation>? Completed;

    public void Complete()
    {
        if (IsDone)
        {
            return;
        }
        // Set before the event, so a handler that calls Complete again returns at once.
        IsDone = true;
        Completed?.Invoke(this);
    }
}
