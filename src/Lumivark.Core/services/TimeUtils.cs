namespace Lumivark.Core;

public static class TimeUtils
{
    /// <summary>
    /// Time elapsed since <paramref name="ticks"/> (a local date-time tick count) as whole hours
    /// (not wrapped at 24), minutes and seconds; a time in the future gives zero or negative parts.
    /// </summary>
#pragma warning disable RS0030 // The caller's ticks are a local date and time, so elapsed time is measured against the local wall clock.
    public static long[] Ticks2HourMinSec(long ticks) => Ticks2HourMinSec(ticks, DateTime.Now.Ticks);
#pragma warning restore RS0030

    internal static long[] Ticks2HourMinSec(long ticks, long nowTicks)
    {
        var d = nowTicks - ticks;
        var s = d / TimeSpan.TicksPerSecond;
        var hours = d / TimeSpan.TicksPerHour;
        return new[] { hours, (s - hours * 3600) / 60, s % 60 };
    }
}
