/*
 * Offers log calls by level, tag, colour and context object on top of the handler entries it
 * inherits. In CustomLogger, messages from both routes meet in one step that checks
 * IsLogTypeAllowed and then writes to logHandler.
 */
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The framework's global logger: a log handler (so the engine can route every call through it)
/// that also decides what may pass and formats tag and colour messages.
/// </summary>
public interface ICustomLogger : ILogHandler
{
    void Log(LogLevel logType, Color color, object? message);
    void Log(LogLevel logType, Color color, object? message, EngineObject? context);
    void Log(LogLevel logType, Color color, string tag, object? message);
    void Log(LogLevel logType, Color color, string tag, object? message, EngineObject? context);

    /// <summary>
    /// With null here, CustomLogger drops messages. It must not be the logger itself, since each
    /// write would then call itself without end.
    /// </summary>
    ILogHandler? logHandler { get; set; }
    /// <summary>
    /// In CustomLogger this is the only switch that also silences exceptions.
    /// </summary>
    bool logEnabled { get; set; }
    LogLevel filterLogType { get; set; }

    bool IsLogTypeAllowed(LogLevel logType);

    void Log(LogLevel logType, object? message);
    void Log(LogLevel logType, object? message, EngineObject? context);
    void Log(LogLevel logType, string tag, object? message);
    void Log(LogLevel logType, string tag, object? message, EngineObject? context);
    void Log(object? message);
    /// <summary>
    /// With two strings the first is the tag, not part of the message.
    /// </summary>
    void Log(string tag, object? message);
    void Log(string tag, object? message, EngineObject? context);
    void LogWarning(string tag, object? message);
    void LogWarning(string tag, object? message, EngineObject? context);
    void LogError(string tag, object? message);
    void LogError(string tag, object? message, EngineObject? context);
    void LogFormat(LogLevel logType, string format, params object?[] args);
    void LogException(Exception exception);
    void LogFormat(LogLevel logType, EngineObject? context, string format, params object?[] args);
    void LogException(Exception exception, EngineObject? context);
}
