using System.Runtime.InteropServices;
using Lumivark.Engine.Platform;

namespace Lumivark.Player;

/// <summary>
/// Ctrl+C and SIGTERM quit the run as the window's close button does: the first asks the application to
/// quit, so the frame loop ends and the run's quit path closes the log and the persistent data; a second
/// one, while that shutdown runs, takes the signal's own action and ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] m_registrations;
    private string? m_received;

    public QuitSignals()
    {
        m_registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, "SIGINT")),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, "SIGTERM")),
        ];
    }

    /// <summary>The first signal received ("SIGINT" or "SIGTERM"), or null.</summary>
    public string? Received => Volatile.Read(ref m_received);

    /// <summary>The line the run logs before it quits on a signal.</summary>
    public static string QuitLine(string signal) => signal + " received: quitting the run";

    private void OnSignal(PosixSignalContext context, string name)
    {
        if (Interlocked.CompareExchange(ref m_received, name, null) != null)
        {
            // The second signal: the default action ends the process.
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        AppInfo.Quit();
    }

    public void Dispose()
    {
        foreach (var registration in m_registrations)
        {
            registration.Dispose();
        }
    }
}
