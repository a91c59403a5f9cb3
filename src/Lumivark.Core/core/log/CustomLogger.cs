using System.Globalization;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Installed as the engine's global logger. It drops what may not pass, formats tag and colour
/// messages and hands the result to the engine's own handler on the calling thread. It keeps no
/// state beyond its settings, so any thread may call it.
/// </summary>
public class CustomLogger : ICustomLogger
{
    public const string kNoTagFormat = "{0}";
    public const string kTagFormat = "[tag:{0}]{1}";
    public const string kNoTagColorFormat = "<color=#{0}>{1}</color>";
    public const string kTagColorFormat = "<color=#{0}>[tag:{1}]{2}</color>";

    private List<LogLevel> m_logFilterTypes;

    public CustomLogger(ILogHandler? handler)
    {
        logHandler = handler;
        logEnabled = true;
        filterLogType = LogLevel.Log;
        m_logFilterTypes = new List<LogLevel>();
    }

    private CustomLogger()
    {
        logEnabled = false;
        filterLogType = LogLevel.Error;
        m_logFilterTypes = new List<LogLevel>();
    }

    public void Log(LogLevel logType, Color color, object? message) =>
        Forward(logType, null, kNoTagColorFormat, GetColorText(color), GetString(message));

    public void Log(LogLevel logType, Color color, object? message, EngineObject? context) =>
        Forward(logType, context, kNoTagColorFormat, GetColorText(color), GetString(message));

    public void Log(LogLevel logType, Color color, string tag, object? message) =>
        Forward(logType, null, kTagColorFormat, GetColorText(color), tag, GetString(message));

    public void Log(LogLevel logType, Color color, string tag, object? message, EngineObject? context) =>
        Forward(logType, context, kTagColorFormat, GetColorText(color), tag, GetString(message));

    public ILogHandler? logHandler { get; set; }

    public bool logEnabled { get; set; }

    /// <summary>Kept for callers that read it; no decision depends on it.</summary>
    public LogLevel filterLogType { get; set; }

    /// <summary>Consulted only inside the editor; the pipeline shares its own filter-set object here.</summary>
    public List<LogLevel> logFilterTypes
    {
        get => m_logFilterTypes;
        set => m_logFilterTypes = value ?? new List<LogLevel>();
    }

    /// <summary>
    /// On a device every type passes while logging is on: the filter set decides only what the
    /// pipeline writes to the file. The editor applies the set before forwarding.
    /// </summary>
    public bool IsLogTypeAllowed(LogLevel logType)
    {
        if (!logEnabled)
        {
            return false;
        }
        return !AppInfo.IsEditor || m_logFilterTypes.Contains(logType);
    }

    public void Log(LogLevel logType, object? message) =>
        Forward(logType, null, kNoTagFormat, GetString(message));

    public void Log(LogLevel logType, object? message, EngineObject? context) =>
        Forward(logType, context, kNoTagFormat, GetString(message));

    public void Log(LogLevel logType, string tag, object? message) =>
        Forward(logType, null, kTagFormat, tag, GetString(message));

    public void Log(LogLevel logType, string tag, object? message, EngineObject? context) =>
        Forward(logType, context, kTagFormat, tag, GetString(message));

    public void Log(object? message) =>
        Forward(LogLevel.Log, null, kNoTagFormat, GetString(message));

    public void Log(string tag, object? message) =>
        Forward(LogLevel.Log, null, kTagFormat, tag, GetString(message));

    public void Log(string tag, object? message, EngineObject? context) =>
        Forward(LogLevel.Log, context, kTagFormat, tag, GetString(message));

    public void LogWarning(string tag, object? message) =>
        Forward(LogLevel.Warning, null, kTagFormat, tag, GetString(message));

    public void LogWarning(string tag, object? message, EngineObject? context) =>
        Forward(LogLevel.Warning, context, kTagFormat, tag, GetString(message));

    public void LogError(string tag, object? message) =>
        Forward(LogLevel.Error, null, kTagFormat, tag, GetString(message));

    public void LogError(string tag, object? message, EngineObject? context) =>
        Forward(LogLevel.Error, context, kTagFormat, tag, GetString(message));

    public void LogFormat(LogLevel logType, string format, params object?[] args) =>
        Forward(logType, null, format, args);

    public void LogException(Exception exception) => ForwardException(exception, null);

    public void LogFormat(LogLevel logType, EngineObject? context, string format, params object?[] args) =>
        Forward(logType, context, format, args);

    public void LogException(Exception exception, EngineObject? context) => ForwardException(exception, context);

    // The engine's own calls arrive through the handler entries; they obey the same checks.
    void ILogHandler.Write(LogLevel level, object? context, string format, params object?[] args) =>
        Forward(level, context, format, args);

    void ILogHandler.WriteException(Exception exception, object? context) => ForwardException(exception, context);

    private void Forward(LogLevel logType, object? context, string format, params object?[] args)
    {
        if (IsLogTypeAllowed(logType))
        {
            logHandler?.Write(logType, context, format, args);
        }
    }

    // Exceptions skip the type filter: only the switch can silence them.
    private void ForwardException(Exception exception, object? context)
    {
        if (logEnabled)
        {
            logHandler?.WriteException(exception, context);
        }
    }

    /// <summary>Numbers and dates in the invariant culture, so the decimal separator is always ".".</summary>
    private static string GetString(object? message) => message switch
    {
        null => "Null",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    /// <summary>RRGGBB: each channel times 255, rounded half to even, clamped; alpha is not written.</summary>
    private static string GetColorText(Color color)
    {
        static int Channel(float v) => (int)Math.Clamp(MathF.Round(v * 255f, MidpointRounding.ToEven), 0f, 255f);
        return Channel(color.R).ToString("X2", CultureInfo.InvariantCulture)
            + Channel(color.G).ToString("X2", CultureInfo.InvariantCulture)
            + Channel(color.B).ToString("X2", CultureInfo.InvariantCulture);
    }
}
