namespace Lumivark.Core;

/// <summary>Unsigned 64-bit numbers to and from text in any radix over a digit alphabet.</summary>
public class HexConversionUtility
{
    /// <summary>The ten digits and the capital letters without I and O: 34 characters.</summary>
    public const string DefaultBaseChar = "0123456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    private const string c_zeroRadixAndLength = "长度与基数不能同时为零";

    public HexConversionUtility()
    {
    }

    /// <summary>
    /// The digits of <paramref name="Val"/>, most significant first; zero is the alphabet's first
    /// character. A radix of 0 or below takes the alphabet's length. A radix larger than the
    /// alphabet can select a position beyond it, which raises.
    /// </summary>
    public static string Number2Hex(ulong Val, int TargetRadix = 0, string BaseChar = DefaultBaseChar)
    {
        BaseChar ??= DefaultBaseChar;
        if (TargetRadix <= 0)
        {
            if (BaseChar.Length == 0)
            {
                // Returned as the result, not raised: callers show it as the text.
                return c_zeroRadixAndLength;
            }
            TargetRadix = BaseChar.Length;
        }
        if (TargetRadix == 1 && Val != 0)
        {
            // Dividing by 1 never shrinks the value; the digits would never end.
            throw new ArgumentException("Radix 1 can only write the value 0, not " + Val);
        }
        var radix = (ulong)TargetRadix;
        Span<char> digits = stackalloc char[64];
        var at = digits.Length;
        do
        {
            digits[--at] = BaseChar[(int)(Val % radix)];
            Val /= radix;
        }
        while (Val != 0);
        return new string(digits[at..]);
    }

    /// <summary>
    /// The number the text stands for. A character missing from the alphabet acts as a zero digit.
    /// Each term is computed in floating point, so values above 2^53 lose precision; a term or a
    /// sum beyond the unsigned 64-bit range, or a negative term, raises <see cref="OverflowException"/>.
    /// </summary>
    public static ulong Hex2Number(string Val, int SourceRadix = 0, string BaseChar = DefaultBaseChar)
    {
        ArgumentNullException.ThrowIfNull(Val);
        BaseChar ??= DefaultBaseChar;
        if (BaseChar.Length == 0)
        {
            return 0;
        }
        if (SourceRadix == 0)
        {
            SourceRadix = BaseChar.Length;
        }
        ulong sum = 0;
        for (var position = 0; position < Val.Length; position++)
        {
            var k = BaseChar.IndexOf(Val[Val.Length - 1 - position], StringComparison.Ordinal);
            // A zero digit adds nothing; skipping it also keeps 0 × infinity (a long run of
            // leading zeros) from turning into an error.
            if (k <= 0)
            {
                continue;
            }
            var term = Convert.ToUInt64(k * Math.Pow(SourceRadix, position));
            sum = checked(sum + term);
        }
        return sum;
    }
}
