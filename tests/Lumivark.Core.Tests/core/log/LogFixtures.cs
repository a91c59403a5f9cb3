using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.log;

/// <summary>Keeps every call a logger forwards.</summary>
public sealed class RecordingHandler : ILogHandler
{
    public readonly List<(LogLevel Level, object? Context, string Format, object?[] Args)> Writes = new();
    public readonly List<(Exception Exception, object? Context)> Exceptions = new();

    public void Write(LogLevel level, object? context, string format, params object?[] args) =>
        Writes.Add((level, context, format, args));

    public void WriteException(Exception exception, object? context) => Exceptions.Add((exception, context));
}

/// <summary>A game's own logger subclass: listed as a log handler, but useless as the logger's handler.</summary>
public sealed class FxGameLogger : CustomLogger
{
    public FxGameLogger() : base(null)
    {
    }
}

/// <summary>A plain handler the registry can offer when the engine has none.</summary>
public sealed class FxPlainHandler : ILogHandler
{
    public void Write(LogLevel level, object? context, string format, params object?[] args)
    {
    }

    public void WriteException(Exception exception, object? context)
    {
    }
}

/// <summary>Runs a block under another culture and puts the old one back.</summary>
internal readonly struct CultureScope : IDisposable
{
    private readonly System.Globalization.CultureInfo m_previous;

    public CultureScope(string name)
    {
        m_previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(name);
    }

    public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = m_previous;
}
