namespace Lumivark.Core;

public static class StringExtends
{
    /// <summary>
    /// Every text between a start sign and the next end sign after it, in order; occurrences do not
    /// nest. Signs are matched ordinally, so the result is the same under every culture.
    /// </summary>
    /// <exception cref="ArgumentException">Both signs are empty, which would match without end.</exception>
    public static string[] SplitExtend(this string value, string startSign, string endSign)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(startSign);
        ArgumentNullException.ThrowIfNull(endSign);
        if (startSign.Length == 0 && endSign.Length == 0)
        {
            throw new ArgumentException("at least one of the start and end signs must be non-empty", nameof(endSign));
        }
        var result = new List<string>();
        var from = 0;
        while (true)
        {
            var i = value.IndexOf(startSign, from, StringComparison.Ordinal);
            if (i < 0)
            {
                break;
            }
            var b = i + startSign.Length;
            var j = value.IndexOf(endSign, b, StringComparison.Ordinal);
            if (j < 0)
            {
                break;
            }
            result.Add(value.Substring(b, j - b));
            from = j + endSign.Length;
        }
        return result.ToArray();
    }
}
