/*
 * Checks CustomLogger, which sits in front of a log handler and decides whether and in what form a
 * call is passed on. Most tests put a RecordingHandler behind it and compare the level, format,
 * arguments and context that arrive. One table of named calls serves two theories, once with the
 * logger on and once with it off. The last test installs the logger as the engine's global handler
 * and listens to the messages that come out.
 */
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.log;

public sealed class CustomLoggerTests : IDisposable
{
    /// <summary>
    /// As text this is FF8000: 0.5 times 255 is 127.5, which rounds up to 128, or 80 in
    /// hexadecimal.
    /// </summary>
    private static readonly Color s_orange = new(1, 0.5f, 0, 1);
    private readonly RecordingHandler m_handler = new();
    private readonly CustomLogger m_logger;
    /// <summary>
    /// Compared by reference, so the handler must receive this very object.
    /// </summary>
    private readonly EngineObject m_context = SceneObject.CreateDetached("ctx");

    public CustomLoggerTests()
    {
        m_logger = new CustomLogger(m_handler);
    }

    /// <summary>
    /// The tests change static state, namely the editor flag and the global log handler, and both
    /// would otherwise carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        AppInfo.Reset();
        EngineLog.Reset();
    }

    /// <summary>
    /// Name of the call, then the level, format and arguments the handler should see, and whether a
    /// context comes along. Colour and tag travel as arguments, not as part of the format. Calls
    /// that name no level use the one implied by the method, and LogFormat passes its own format
    /// and arguments through untouched.
    /// </summary>
    public static TheoryData<string, LogLevel, string, string[], bool> Calls => new()
    {
        { "Log(type,colour,msg)", LogLevel.Warning, "<color=#{0}>{1}</color>", ["FF8000", "1.5"], false },
        { "Log(type,colour,msg,ctx)", LogLevel.Warning, "<color=#{0}>{1}</color>", ["FF8000", "1.5"], true },
        { "Log(type,colour,tag,msg)", LogLevel.Warning, "<color=#{0}>[tag:{1}]{2}</color>", ["FF8000", "T", "1.5"], false },
        { "Log(type,colour,tag,msg,ctx)", LogLevel.Warning, "<color=#{0}>[tag:{1}]{2}</color>", ["FF8000", "T", "1.5"], true },
        { "Log(type,msg)", LogLevel.Assert, "{0}", ["1.5"], false },
        { "Log(type,msg,ctx)", LogLevel.Assert, "{0}", ["1.5"], true },
        { "Log(type,tag,msg)", LogLevel.Assert, "[tag:{0}]{1}", ["T", "1.5"], false },
        { "Log(type,tag,msg,ctx)", LogLevel.Assert, "[tag:{0}]{1}", ["T", "1.5"], true },
        { "Log(msg)", LogLevel.Log, "{0}", ["1.5"], false },
        { "Log(tag,msg)", LogLevel.Log, "[tag:{0}]{1}", ["T", "1.5"], false },
        { "Log(tag,msg,ctx)", LogLevel.Log, "[tag:{0}]{1}", ["T", "1.5"], true },
        { "LogWarning(tag,msg)", LogLevel.Warning, "[tag:{0}]{1}", ["T", "1.5"], false },
        { "LogWarning(tag,msg,ctx)", LogLevel.Warning, "[tag:{0}]{1}", ["T", "1.5"], true },
        { "LogError(tag,msg)", LogLevel.Error, "[tag:{0}]{1}", ["T", "1.5"], false },
        { "LogError(tag,msg,ctx)", LogLevel.Error, "[tag:{0}]{1}", ["T", "1.5"], true },
        { "LogFormat(type,fmt,args)", LogLevel.Log, "a{0}b{1}", ["x", "y"], false },
        { "LogFormat(type,ctx,fmt,args)", LogLevel.Log, "a{0}b{1}", ["x", "y"], true },
        { "engine handler entry", LogLevel.Warning, "a{0}b{1}", ["x", "y"], true },
    };

    /// <summary>
    /// Turns a table name into the matching overload. A new row in Calls needs a case with exactly
    /// the same name here.
    /// </summary>
    private void Call(string name)
    {
        // A fraction is used because its text depends on the culture: German formatting would
        // write 1,5.
        const float message = 1.5f;
        switch (name)
        {
            case "Log(type,colour,msg)": m_logger.Log(LogLevel.Warning, s_orange, message); break;
            case "Log(type,colour,msg,ctx)": m_logger.Log(LogLevel.Warning, s_orange, message, m_context); break;
            case "Log(type,colour,tag,msg)": m_logger.Log(LogLevel.Warning, s_orange, "T", message); break;
            case "Log(type,colour,tag,msg,ctx)": m_logger.Log(LogLevel.Warning, s_orange, "T", message, m_context); break;
            case "Log(type,msg)": m_logger.Log(LogLevel.Assert, message); break;
            case "Log(type,msg,ctx)": m_logger.Log(LogLevel.Assert, message, m_context); break;
            case "Log(type,tag,msg)": m_logger.Log(LogLevel.Assert, "T", message); break;
            case "Log(type,tag,msg,ctx)": m_logger.Log(LogLevel.Assert, "T", message, m_context); break;
            case "Log(msg)": m_logger.Log(message); break;
            case "Log(tag,msg)": m_logger.Log("T", message); break;
            case "Log(tag,msg,ctx)": m_logger.Log("T", message, m_context); break;
            case "LogWarning(tag,msg)": m_logger.LogWarning("T", message); break;
            case "LogWarning(tag,msg,ctx)": m_logger.LogWarning("T", message, m_context); break;
            case "LogError(tag,msg)": m_logger.LogError("T", message); break;
            case "LogError(tag,msg,ctx)": m_logger.LogError("T", message, m_context); break;
            case "LogFormat(type,fmt,args)": m_logger.LogFormat(LogLevel.Log, "a{0}b{1}", "x", "y"); break;
            case "LogFormat(type,ctx,fmt,args)": m_logger.LogFormat(LogLevel.Log, m_context, "a{0}b{1}", "x", "y"); break;
            // Goes in through the interface, the way the engine calls a handler.
            case "engine handler entry": ((ILogHandler)m_logger).Write(LogLevel.Warning, m_context, "a{0}b{1}", "x", "y"); break;
            // An unknown name must raise. If it were ignored, the test for the switched-off logger
            // would pass without having called anything.
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_forwards_its_format_arguments_level_and_context(string call, LogLevel level, string format, string[] args, bool withContext)
    {
        // Numbers must come out with "." whatever the thread's culture says.
        using (new CultureScope("de-DE"))
        {
            Call(call);
        }
        // Exactly one write is allowed, so an overload that forwards through another must not log
        // twice.
        var write = Assert.Single(m_handler.Writes);
        Assert.Equal(level, write.Level);
        Assert.Equal(format, write.Format);
        Assert.Equal(args, write.Args);
        Assert.Same(withContext ? m_context : null, write.Context);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_switched_off_logger_forwards_nothing(string call, LogLevel level, string format, string[] args, bool withContext)
    {
        // The table is shared with the test above, and this one needs only the name of the call;
        // the discard marks the other parameters as used.
        _ = (level, format, args, withContext);
        m_logger.logEnabled = false;
        Call(call);
        Assert.Empty(m_handler.Writes);
    }

    /// <summary>
    /// The list names the levels that may pass, not those to block. With only Error listed, a
    /// Warning is stopped inside the editor, while outside it even an empty list lets everything
    /// through.
    /// </summary>
    [Theory]
    [InlineData(false, LogLevel.Warning, new[] { LogLevel.Error }, true)]
    [InlineData(false, LogLevel.Log, new LogLevel[0], true)]
    [InlineData(true, LogLevel.Warning, new[] { LogLevel.Error }, false)]
    [InlineData(true, LogLevel.Error, new[] { LogLevel.Error }, true)]
    public void The_filter_list_blocks_only_inside_the_editor(bool isEditor, LogLevel level, LogLevel[] filter, bool passes)
    {
        AppInfo.IsEditor = isEditor;
        m_logger.logFilterTypes = filter.ToList();
        Assert.Equal(passes, m_logger.IsLogTypeAllowed(level));
        // The actual call is made as well, so the answer of IsLogTypeAllowed and the forwarding
        // cannot drift apart.
        m_logger.Log(level, "m");
        Assert.Equal(passes ? 1 : 0, m_handler.Writes.Count);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Exceptions_ignore_the_filter_and_obey_only_the_switch(bool enabled, bool passes)
    {
        AppInfo.IsEditor = true;
        // Inside the editor an empty list would stop every ordinary message, so exceptions that
        // arrive have clearly bypassed the filter.
        m_logger.logFilterTypes = new List<LogLevel>();
        m_logger.logEnabled = enabled;
        var e = new InvalidOperationException("boom");
        m_logger.LogException(e);
        m_logger.LogException(e, m_context);
        ((ILogHandler)m_logger).WriteException(e, m_context);
        // One entry per call in order: the first was made without a context, the other two with
        // it. With the switch off, nothing arrives.
        Assert.Equal(passes ? new object?[] { null, m_context, m_context } : [], m_handler.Exceptions.Select(x => x.Context));
        Assert.All(m_handler.Exceptions, x => Assert.Same(e, x.Exception));
    }

    /// <summary>
    /// Components are clamped to 0..1 before becoming two hex digits: 1.2 gives FF, -0.1 gives 00,
    /// and 0.2 gives 51, or 33 in hexadecimal. The alpha of 0.3 does not appear.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "FF8000")]
    [InlineData(1.2f, -0.1f, 0.2f, "FF0033")]
    [InlineData(0f, 0f, 1f, "0000FF")]
    public void Colour_text_is_rounded_and_clamped_rgb(float r, float g, float b, string expected)
    {
        m_logger.Log(LogLevel.Log, new Color(r, g, b, 0.3f), "m");
        Assert.Equal(expected, Assert.Single(m_handler.Writes).Args[0]);
    }

    [Fact]
    public void A_missing_message_forwards_Null_and_a_logger_without_handler_drops_everything()
    {
        // The cast makes the null a message argument and so settles the overload.
        m_logger.Log(LogLevel.Log, (object?)null);
        Assert.Equal("Null", Assert.Single(m_handler.Writes).Args[0]);

        // Without a handler the calls must simply return; the test passes if neither raises.
        var orphan = new CustomLogger(null);
        orphan.Log("dropped");
        orphan.LogException(new InvalidOperationException());
    }

    [Fact]
    public void As_the_global_logger_it_carries_every_engine_call_to_its_handler()
    {
        var seen = new List<(string, LogLevel)>();
        EngineLog.MessageReceivedThreaded += (m, _, l) => seen.Add((m, l));
        // The default handler stays behind the logger, so that messages still reach the event
        // subscribed to above.
        EngineLog.Handler = new CustomLogger(EngineLog.DefaultHandler);
        // The braces must survive, which they do only if the message is passed as an argument and
        // not used as a format.
        EngineLog.Warning("w {not a placeholder}");
        EngineLog.Exception(new InvalidOperationException("boom"));
        ((CustomLogger)EngineLog.Handler).logEnabled = false;
        // Sent after the switch was turned off, so it must be missing from the list below.
        EngineLog.Error("silenced");
        Assert.Equal(
            new[] { ("w {not a placeholder}", LogLevel.Warning), ("System.InvalidOperationException: boom", LogLevel.Exception) },
            seen);
    }
}
