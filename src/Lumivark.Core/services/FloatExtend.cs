/*
 * Compares two floats by absolute difference against one fixed tolerance, whatever their
 * magnitude, and builds a log line even when they match.
 */
using System.Globalization;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

public static class FloatExtend
{
    private const float c_tolerance = 0.0099f;

    /// <summary>Whether the two differ by at most 0.0099; every call logs the comparison.</summary>
    public static bool EqualsEx(this float value, float other)
    {
        var dex = MathF.Abs(value - other);
        // A NaN difference fails this test, so even two equal infinities give false; 1 and 1.005
        // give true.
        var res = dex <= c_tolerance;
        EngineLog.Log("value:" + value.ToString(CultureInfo.InvariantCulture)
            + " other:" + other.ToString(CultureInfo.InvariantCulture)
            + " dex:" + dex.ToString(CultureInfo.InvariantCulture)
            + " res:" + (res ? "True" : "False"));
        return res;
    }
}
