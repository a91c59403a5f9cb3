namespace Lumivark.Engine.Objects;

/// <summary>
/// A particle effect's playback state. Stopping ends the effect, so it starts over when run again;
/// pausing holds it where it is until it runs again.
/// </summary>
public sealed class ParticleRunner : Component
{
    private enum State
    {
        Stopped,
        Running,
        Paused,
    }

    private State m_state;

    public bool IsPlaying => m_state == State.Running;

    public bool IsPaused => m_state == State.Paused;

    /// <summary>Runs the effect: from its start when stopped, from where it was when paused.</summary>
    public void StartEffect()
    {
        m_state = State.Running;
    }

    /// <summary>Holds a running effect; a stopped one stays stopped.</summary>
    public void PauseEffect()
    {
        if (m_state == State.Running)
        {
            m_state = State.Paused;
        }
    }

    public void StopEffect() => m_state = State.Stopped;
}
