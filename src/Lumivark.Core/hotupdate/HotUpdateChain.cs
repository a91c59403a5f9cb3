using System.Collections;
using Lumivark.Engine;
using Lumivark.Engine.Net;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Steps the update run's routine, nested routines included. While the routine waits on a request, the step after
/// the answer is taken by whichever sees the answer first: the request's worker or the next frame. So the version,
/// the manifest and the first bundle requests follow each other at the line's pace, not one a frame. What a step
/// logs and reports is held and given out by the next frame, in order, so the run's lines and reports come out as
/// if every step had been taken by a frame. Anything else the routine yields is waited for by frames, as by any
/// routine. An exception anywhere ends the run with one final status instead of leaving the boot waiting for a
/// report that never comes.
/// </summary>
internal sealed class HotUpdateChain
{
    // One step at a time, of any run; a run id changes under it, so a torn-down run takes no step on a worker after.
    internal static readonly object s_gate = new();

    // The messages and reports of the step this thread takes.
    [ThreadStatic]
    [KeptAcrossRuns("set only for the length of a step, which restores it")]
    private static List<Held>? t_step;

    /// <summary>Called after each step a worker took (tests wait on it instead of on time).</summary>
    internal static Action? s_afterWorkerStep;

    private readonly Stack<IEnumerator> m_stack = new();
    private readonly int m_run;
    private readonly Action<LogLevel, object> m_holdLog;
    private List<Held> m_held = new();
    private List<Held> m_spare = new();
    private WebRequest? m_waitingOn;
    private object? m_frameWait;
    private bool m_hasFrameWait;
    private bool m_ended;

    static HotUpdateChain()
    {
        StaticResets.Register(static () => s_afterWorkerStep = null);
    }

    private HotUpdateChain(IEnumerator routine, int run)
    {
        m_stack.Push(routine);
        m_run = run;
        m_holdLog = (level, message) => m_held.Add(new Held(level, message, default, 0));
    }

    /// <summary>The frames' side of the run: steps the routine when it may move and gives out what its steps held.</summary>
    internal static IEnumerator Run(IEnumerator routine, int run) => new HotUpdateChain(routine, run).Frames();

    /// <summary>True when the calling thread is taking a step: the report is held for the frame instead of made now.</summary>
    internal static bool HoldReport(HotUpdateStatusEnum status, float progress)
    {
        if (t_step is not { } held)
        {
            return false;
        }
        held.Add(new Held(null, null, status, progress));
        return true;
    }

    private IEnumerator Frames()
    {
        while (true)
        {
            List<Held> held;
            bool ended;
            bool hasWait;
            object? wait;
            lock (s_gate)
            {
                // A frame that sees the answer before the request's worker takes the step itself. A wait that a
                // worker's step ended on is this frame's to wait, as if this frame had taken that step.
                if (!m_ended && !m_hasFrameWait && m_waitingOn is not { IsDone: false })
                {
                    Step();
                }
                held = m_held;
                m_held = m_spare;
                m_spare = held;
                ended = m_ended;
                hasWait = m_hasFrameWait;
                wait = m_frameWait;
                m_hasFrameWait = false;
                m_frameWait = null;
            }
            // Given out by the frame, outside the gate: a report's receiver may do anything.
            foreach (var h in held)
            {
                if (h.Level is { } level)
                {
                    EngineLog.WriteHeld(level, h.Message!);
                }
                else
                {
                    HotUpdateManager.UpdateDataCallBack(h.Status, h.Progress);
                }
            }
            held.Clear();
            if (ended)
            {
                HotUpdateRequests.s_pending = null;
                yield break;
            }
            // Waiting on a request: each frame looks whether it has its answer.
            yield return hasWait ? wait : null;
        }
    }

    // On the request's worker: the step after the answer, unless a frame took it or the run is over.
    private void Answered(WebRequest request)
    {
        lock (s_gate)
        {
            if (m_ended || !ReferenceEquals(m_waitingOn, request) || m_run != HotUpdateManager.RunId)
            {
                return;
            }
            Step();
        }
        s_afterWorkerStep?.Invoke();
    }

    // Under the gate: moves the routine on until it waits for something, holding what it logs and reports.
    private void Step()
    {
        m_waitingOn = null;
        var outer = t_step;
        t_step = m_held;
        using var hold = EngineLog.Hold(m_holdLog);
        try
        {
            MoveOn();
        }
        finally
        {
            t_step = outer;
        }
    }

    private void MoveOn()
    {
        while (m_stack.Count > 0)
        {
            object? current;
            try
            {
                if (!m_stack.Peek().MoveNext())
                {
                    m_stack.Pop();
                    continue;
                }
                current = m_stack.Peek().Current;
            }
            catch (Exception e)
            {
                EngineLog.Error("HotUpdate Error: " + e);
                if (m_run == HotUpdateManager.RunId)
                {
                    HotUpdateManager.UpdateDataCallBack(HotUpdateStatusEnum.UpdateFail, HotUpdateManager.LastProgress);
                }
                m_ended = true;
                return;
            }
            switch (current)
            {
                case IEnumerator nested:
                    m_stack.Push(nested);
                    continue;
                case WebRequest { IsDone: true }:
                    continue;
                case WebRequest request:
                    m_waitingOn = request;
                    request.Completion.ContinueWith(static (_, state) =>
                    {
                        var (chain, request) = ((HotUpdateChain, WebRequest))state!;
                        chain.Answered(request);
                    }, (this, request), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                    return;
                default:
                    m_frameWait = current;
                    m_hasFrameWait = true;
                    return;
            }
        }
        m_ended = true;
    }

    // A message (Level set) or a report.
    private readonly record struct Held(LogLevel? Level, object? Message, HotUpdateStatusEnum Status, float Progress);
}
