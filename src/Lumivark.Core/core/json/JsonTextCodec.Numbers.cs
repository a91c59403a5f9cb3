using System.Globalization;
using System.Numerics;
using Lumivark.Engine;

namespace Lumivark.Core;

// Reading and checking plain decimal numbers exactly, without the general parsers.
public static partial class JsonTextCodec
{
    // The run holds only digits, signs, "." and exponent letters, so these styles accept exactly what
    // the fully lenient style would: a leading or trailing sign, leading zeros, a fraction, an exponent.
    private const NumberStyles c_floatStyle = NumberStyles.Float | NumberStyles.AllowTrailingSign;
    private const NumberStyles c_integerStyle = NumberStyles.Integer | NumberStyles.AllowTrailingSign;

    [KeptAcrossRuns("a table of fixed numbers, never written")]
    private static readonly double[] s_powersOfTen =
    {
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    };

    // Integers up to 2^53 are exact doubles.
    private const ulong c_maxExactMantissa = 1UL << 53;

    // Every power that fits in 64 bits.
    [KeptAcrossRuns("a table of fixed numbers, never written after the class constructor")]
    private static readonly ulong[] s_powersOfFive = CreatePowersOfFive();

    private static bool ReadsBackAs(ReadOnlySpan<char> text, double value)
    {
        // The plain forms are read exactly without the general parser, which costs more than the formatting.
        var length = ScanPlainNumber(text, out var mantissa, out var significant, out var fraction);
        if (length == text.Length && significant <= 19 && fraction < s_powersOfFive.Length)
        {
            var back = ToDouble(mantissa, Math.Max(fraction, 0));
            return (text[0] == '-' ? -back : back) == value;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && parsed == value;
    }

    /// <summary>
    /// Reads [-]digits[.digits] from the start of <paramref name="text"/>: gives its length (-1 when it
    /// holds no digit), its significant digits as one integer (exact up to 19 of them) and the count of
    /// digits after the point (-1 without a point).
    /// </summary>
    private static int ScanPlainNumber(ReadOnlySpan<char> text, out ulong mantissa, out int significant, out int fraction)
    {
        mantissa = 0;
        significant = 0;
        fraction = -1;
        var i = text.Length > 0 && text[0] == '-' ? 1 : 0;
        var digitsStart = i;
        i = ReadDigits(text, i, ref mantissa, ref significant);
        var digits = i - digitsStart;
        if (i < text.Length && text[i] == '.')
        {
            var fractionStart = ++i;
            i = ReadDigits(text, i, ref mantissa, ref significant);
            fraction = i - fractionStart;
            digits += fraction;
        }
        return digits == 0 ? -1 : i;
    }

    // Adds a run of digits to the mantissa and gives the index past it. Zeros before the number's first
    // other digit are not significant. Past 19 significant digits the mantissa overflows; callers do not
    // use it then.
    private static int ReadDigits(ReadOnlySpan<char> text, int i, ref ulong mantissa, ref int significant)
    {
        if (significant == 0)
        {
            while (i < text.Length && text[i] == '0')
            {
                i++;
            }
        }
        var first = i;
        while (i < text.Length)
        {
            var digit = (uint)(text[i] - '0');
            if (digit > 9)
            {
                break;
            }
            mantissa = mantissa * 10 + digit;
            i++;
        }
        significant += i - first;
        return i;
    }

    // mantissa / 10^fraction, correctly rounded, so the same value that the general parser gives.
    private static double ToDouble(ulong mantissa, int fraction)
    {
        if (mantissa <= c_maxExactMantissa && fraction < s_powersOfTen.Length)
        {
            // Both operands are exact doubles, so the one division rounds correctly.
            return (long)mantissa / s_powersOfTen[fraction];
        }
        // 10^f = 5^f * 2^f. The integer quotient of the shifted mantissa by 5^f has 63 or 64 bits; a
        // nonzero remainder is folded into its lowest bit so that the one rounding to a double breaks
        // ties correctly, and scaling by a power of two is exact.
        var divisor = s_powersOfFive[fraction];
        var shift = 63 - BitLength(mantissa) + BitLength(divisor);
        var dividend = (UInt128)mantissa << shift;
        var quotient = dividend / divisor;
        var sticky = dividend != quotient * divisor ? 1UL : 0UL;
        return Math.ScaleB((ulong)quotient | sticky, -shift - fraction);
    }

    private static int BitLength(ulong value) => 64 - BitOperations.LeadingZeroCount(value);

    private static ulong[] CreatePowersOfFive()
    {
        var powers = new ulong[28];
        powers[0] = 1;
        for (var i = 1; i < powers.Length; i++)
        {
            powers[i] = powers[i - 1] * 5;
        }
        return powers;
    }
}
