/*
 * Compares the text JsonTextCodec.SerializeObject writes with an expected text, character for
 * character. For doubles, Values supplies edge cases and seeded random numbers, and Reference
 * works out the expected text with the platform's own formatting. Strings are checked against
 * literals.
 */
using System.Globalization;

namespace Lumivark.Core.Tests.core.json;

/// <summary>Doubles and texts are a stored format: the writer's short ways must give the general ones' text.</summary>
public sealed class JsonNumberTextTests
{
    // Fifteen digits when they read back to the same value, else seventeen, written by the platform.
    private static string Reference(double value)
    {
        // JSON has no number form for NaN or the infinities, so they are expected as quoted words.
        if (double.IsNaN(value))
        {
            return "\"NaN\"";
        }
        if (double.IsInfinity(value))
        {
            return value > 0 ? "\"Infinity\"" : "\"-Infinity\"";
        }
        // For example, 0.1 + 0.2 gives "0.3" with fifteen digits, which reads back as a different
        // double, so "0.30000000000000004" is expected. Plain 0.1 reads back unchanged and stays
        // "0.1".
        var text = value.ToString("G15", CultureInfo.InvariantCulture);
        return double.Parse(text, CultureInfo.InvariantCulture) == value ? text : value.ToString("G17", CultureInfo.InvariantCulture);
    }

    private static IEnumerable<double> Values()
    {
        // The fixed seed repeats the same sequence, so a failing value can be found again.
        var random = new Random(7);
        // Many of these sit where the form of the text changes, such as 1e-4 against 1e-5 for the
        // exponent, or fifteen against sixteen digits.
        double[] fixedValues =
        [
            0, -0.0, 1, -1, 0.1, 0.3, 0.1 + 0.2, 1e-4, 1e-5, 9.99999e-5, 0.0001, 0.00012, 123.456, 1e14, 1e15, 999999999999999,
            999999999999999.9, 1e15 - 1, 123456789012345, 1234567890123456, 0.5, 2.5e-3, double.Epsilon, double.MaxValue,
            double.MinValue, long.MaxValue, 4503599627370497, 9007199254740993, 1.0 / 3, 2.0 / 3, 100, 1e-7, 5e-324,
        ];
        foreach (var v in fixedValues)
        {
            yield return v;
            yield return -v;
        }
        for (var i = 0; i < 40_000; i++)
        {
            // The upper bound of Next is exclusive: 0 to 11 decimals here, and powers of ten from
            // -6 to 15 below.
            var decimals = random.Next(0, 12);
            var magnitude = Math.Pow(10, random.Next(-6, 16));
            yield return Math.Round(random.NextDouble() * magnitude, decimals) * (random.Next(2) == 0 ? 1 : -1);
            yield return random.NextDouble() * magnitude;
            // Raw bits reach exponents the other formulas do not, and sometimes NaN. NextInt64 is
            // never negative, so the sign bit stays clear.
            yield return BitConverter.Int64BitsToDouble(random.NextInt64());
            yield return random.Next(-100000, 100000) / 1000.0;
            yield return random.Next() / Math.Pow(10, random.Next(0, 20));
        }
    }

    [Fact]
    public void Doubles_are_written_as_fifteen_or_seventeen_digits()
    {
        foreach (var value in Values())
        {
            Assert.Equal(Reference(value), JsonTextCodec.SerializeObject(value));
        }
    }

    /// <summary>
    /// The seven are the quote, the backslash and \b, \t, \n, \f and \r. Other control characters,
    /// "/", U+2028 and accented letters pass through unescaped.
    /// </summary>
    [Theory]
    [InlineData("", "\"\"")]
    [InlineData("plain text of some length, longer than one vector", "\"plain text of some length, longer than one vector\"")]
    [InlineData("q\"b\\s\bt\tn\nf\fr\r", "\"q\\\"b\\\\s\\bt\\tn\\nf\\fr\\r\"")]
    [InlineData("\"\"\u0001\u001f/\u2028é", "\"\\\"\\\"\u0001\u001f/\u2028é\"")]
    [InlineData("ends with\n", "\"ends with\\n\"")]
    public void Texts_escape_exactly_the_seven_characters(string text, string expected)
    {
        Assert.Equal(expected, JsonTextCodec.SerializeObject(text));
    }
}
