using System.Globalization;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>One captured log message. Its number is given by the per-frame drain, not at capture.</summary>
public struct LogInfo
{
    public int index;

    /// <summary>Local wall-clock time at capture, in ticks.</summary>
    public long logTime;

    public LogLevel type;
    public string message;
    public string stackTrace;

    public LogInfo(int index, string message, string stackTrace, LogLevel type)
    {
        this.index = index;
#pragma warning disable RS0030 // A record carries the local date and time it was made, not frame time.
        logTime = DateTime.Now.Ticks;
#pragma warning restore RS0030
        this.type = type;
        this.message = message ?? "";
        this.stackTrace = stackTrace ?? "";
    }

    public override string ToString()
    {
        var text = "[" + new DateTime(logTime).ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "]"
            + " [" + index.ToString(CultureInfo.InvariantCulture) + "] " + message;
        return string.IsNullOrEmpty(stackTrace) ? text : text + "\n" + stackTrace;
    }
}
