/*
 * Checks the text form of a log record: the capture time must fall between two clock readings
 * taken around construction, and is then overwritten with a fixed time so that the whole string
 * can be compared exactly.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.log;

public sealed class LogInfoTests
{
    [Theory]
    [InlineData(7, "hello", "", "[19:08:09] [7] hello")]
    [InlineData(12, "bad", "at A\nat B", "[19:08:09] [12] bad\nat A\nat B")]
    public void The_text_form_shows_the_capture_time_in_24_hours_the_number_and_the_trace(int index, string message, string trace, string expected)
    {
        var before = DateTime.Now.Ticks;
        var info = new LogInfo(index, message, trace, LogLevel.Error);
        Assert.InRange(info.logTime, before, DateTime.Now.Ticks);
        info.logTime = new DateTime(2026, 3, 5, 19, 8, 9).Ticks;
        using (new CultureScope("en-US"))
        {
            Assert.Equal(expected, info.ToString());
        }
    }
}
