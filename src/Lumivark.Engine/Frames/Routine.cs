/*
 * Runs a script's enumerator in slices across frames. The frame driver calls Resume in each
 * routine phase; Resume decides whether the routine is due, then Step moves the innermost
 * enumerator until a yield asks for a wait. That wait is kept in fields which a later Resume
 * checks, and the driver drops the routine from its script once IsFinished is set.
 */
using System.Collections;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Frames;

internal enum RoutinePhase
{
    Start,
    Frame,
    FrameEnd,
}

/// <summary>
/// A frame-stepped routine hosted by a script. Yield null for the next frame, a wait object, an
/// <see cref="IAsyncOperation"/>, another enumerator (run to its end first) or a started routine.
/// An exception ends this routine only and is logged.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    private readonly Stack<IEnumerator> m_stack = new();
    private object? m_wait;
    /// <summary>
    /// Due time on the clock m_waitIsRealTime selects: 2 scaled seconds yielded at 10 give 12, and
    /// the first frame phase at or past 12 resumes.
    /// </summary>
    private double m_resumeAt;
    private bool m_waitIsRealTime;
    private bool m_waitsForFrameEnd;
    /// <summary>
    /// The frame phase skips a routine already stepped in the same frame: one stepped during the
    /// updates of frame 5 goes on in frame 6.
    /// </summary>
    private int m_lastStepFrame = -1;

    internal Routine(Script host, IEnumerator body)
    {
        Host = host;
        m_stack.Push(body);
    }

    public Script Host { get; }

    public bool IsFinished { get; private set; }

    bool IAsyncOperation.IsDone => IsFinished;

    float IAsyncOperation.Progress => IsFinished ? 1f : 0f;

    internal void Stop()
    {
        IsFinished = true;
        m_stack.Clear();
        m_wait = null;
    }

    /// <summary>Advances the routine if what it waits for is ready; true while it goes on.</summary>
    internal void Resume(RoutinePhase phase)
    {
        if (IsFinished)
        {
            return;
        }
        var frame = Time.FrameNumber;
        if (phase == RoutinePhase.FrameEnd)
        {
            if (!m_waitsForFrameEnd)
            {
                return;
            }
        }
        else if (phase == RoutinePhase.Frame)
        {
            if (m_waitsForFrameEnd || m_lastStepFrame == frame || !WaitIsOver())
            {
                return;
            }
        }
        m_waitsForFrameEnd = false;
        m_wait = null;
        // A step made between frames belongs to the frame before the next one.
        m_lastStepFrame = FrameDriver.Current is { InFrame: true } ? frame : frame - 1;
        Step();
    }

    private bool WaitIsOver()
    {
        switch (m_wait)
        {
            case null:
                return true;
            case WaitSeconds:
                return (m_waitIsRealTime ? NowReal() : Time.TimeSinceStart) >= m_resumeAt;
            case IAsyncOperation op:
                return op.IsDone;
            default:
                return true;
        }
    }

    private static double NowReal() => Time.RealSecondsSinceStart;

    private void Step()
    {
        while (m_stack.Count > 0)
        {
            var top = m_stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Stop();
                return;
            }
            // The body may have called Stop on its own routine during MoveNext; the stack is then
            // empty, and the Pop below would throw.
            if (IsFinished)
            {
                return;
            }
            if (!moved)
            {
                m_stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    return;
                case WaitForFrameEnd:
                    m_waitsForFrameEnd = true;
                    return;
                case WaitSeconds ws:
                    m_wait = ws;
                    m_waitIsRealTime = false;
                    m_resumeAt = Time.TimeSinceStart + ws.Seconds;
                    return;
                case WaitRealSeconds wr:
                    // Stored as WaitSeconds so that WaitIsOver needs one timed case; the flag
                    // picks the clock.
                    m_wait = new WaitSeconds(wr.Seconds);
                    m_waitIsRealTime = true;
                    m_resumeAt = NowReal() + wr.Seconds;
                    return;
                case IEnumerator nested:
                    // The loop goes on, so the nested enumerator takes its first step in this same
                    // frame; its parent continues once it is popped.
                    m_stack.Push(nested);
                    continue;
                case IAsyncOperation op:
                    if (op.IsDone)
                    {
                        // Nothing to wait for, so the same enumerator moves on without losing a
                        // frame.
                        continue;
                    }
                    m_wait = op;
                    return;
                default:
                    return;
            }
        }
        IsFinished = true;
    }
}
