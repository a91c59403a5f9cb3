using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Lumivark.Engine.Objects;

/// <summary>
/// Reading a record straight from the YAML parser's events, for the files every boot reads, whose
/// general (reflection-driven) reading costs tens of milliseconds the first time. Only the plain form
/// those files are written in is taken; each step answers false for anything else (anchors, aliases,
/// tags, null or unusual scalars, repeated or unknown keys, a second document, malformed text), and
/// the caller then reads the text the general way, which gives the result or the error it always gave.
/// </summary>
public static class PlainYaml
{
    /// <summary>Reads one document whose root is a mapping; <paramref name="value"/> reads the value of each key, once per key.</summary>
    public static bool TryReadDocument(string? text, Func<IParser, string, bool> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        try
        {
            var parser = new Parser(new StringReader(text));
            return parser.TryConsume<StreamStart>(out _)
                && parser.TryConsume<DocumentStart>(out _)
                && Mapping(parser, value)
                && parser.TryConsume<DocumentEnd>(out _)
                && parser.TryConsume<StreamEnd>(out _);
        }
        catch (YamlException)
        {
            return false;
        }
    }

    /// <summary>A mapping with text keys, each seen once; <paramref name="value"/> reads the value of each.</summary>
    public static bool Mapping(IParser parser, Func<IParser, string, bool> value)
    {
        ArgumentNullException.ThrowIfNull(parser);
        ArgumentNullException.ThrowIfNull(value);
        if (!Begin<MappingStart>(parser))
        {
            return false;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (!parser.TryConsume<MappingEnd>(out _))
        {
            if (!Text(parser, out var key) || !seen.Add(key!) || !value(parser, key!))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A sequence; <paramref name="item"/> reads each item.</summary>
    public static bool Sequence(IParser parser, Func<IParser, bool> item)
    {
        ArgumentNullException.ThrowIfNull(parser);
        ArgumentNullException.ThrowIfNull(item);
        if (!Begin<SequenceStart>(parser))
        {
            return false;
        }
        while (!parser.TryConsume<SequenceEnd>(out _))
        {
            if (!item(parser))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Passes over the value of a key the record does not have, as the general reader does when told
    /// to ignore such keys; a key that differs from one of <paramref name="known"/> only by case is not passed over.
    /// </summary>
    public static bool Skip(IParser parser, string key, params ReadOnlySpan<string> known)
    {
        ArgumentNullException.ThrowIfNull(parser);
        foreach (var name in known)
        {
            if (string.Equals(name, key, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }
        // Passed over event by event, so that an anchor or an alias inside still leaves the text to the general reader.
        var depth = 0;
        do
        {
            if (!parser.Accept<ParsingEvent>(out var e) || e is AnchorAlias || (e is NodeEvent { Anchor.IsEmpty: false }))
            {
                return false;
            }
            depth += e.NestingIncrease;
            parser.MoveNext();
        }
        while (depth > 0);
        return true;
    }

    /// <summary>A text scalar. The plain empty, "~" and "null" forms stand for null, which is not taken.</summary>
    public static bool Text(IParser parser, out string? value)
    {
        ArgumentNullException.ThrowIfNull(parser);
        value = null;
        if (!parser.TryConsume<Scalar>(out var scalar) || !scalar.Anchor.IsEmpty || !scalar.Tag.IsEmpty)
        {
            return false;
        }
        if (scalar.Style == ScalarStyle.Plain && scalar.Value is "" or "~" or "null" or "Null" or "NULL")
        {
            return false;
        }
        value = scalar.Value;
        return true;
    }

    /// <summary>A plain "true" or "false".</summary>
    public static bool Flag(IParser parser, out bool value)
    {
        value = false;
        if (!Plain(parser, out var text) || text is not ("true" or "false"))
        {
            return false;
        }
        value = text == "true";
        return true;
    }

    /// <summary>A plain decimal number of at most <paramref name="maxDigits"/> digits (up to 18), without a leading zero or a plus sign.</summary>
    public static bool Number(IParser parser, int maxDigits, out long value)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxDigits, 18);
        value = 0;
        if (!Plain(parser, out var text))
        {
            return false;
        }
        var digits = text!.StartsWith('-') ? text.AsSpan(1) : text.AsSpan();
        if (digits.Length == 0 || digits.Length > maxDigits || (digits[0] == '0' && text.Length > 1))
        {
            return false;
        }
        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        value = long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>A plain name of <typeparamref name="T"/>, exactly as declared.</summary>
    public static bool Name<T>(IParser parser, out T value) where T : struct, Enum
    {
        value = default;
        if (!Plain(parser, out var text))
        {
            return false;
        }
        foreach (var name in Enum.GetNames<T>())
        {
            if (name == text)
            {
                value = Enum.Parse<T>(name);
                return true;
            }
        }
        return false;
    }

    // A collection's start, neither anchored nor tagged.
    private static bool Begin<T>(IParser parser) where T : NodeEvent =>
        parser.TryConsume<T>(out var start) && start.Anchor.IsEmpty && start.Tag.IsEmpty;

    private static bool Plain(IParser parser, out string? text)
    {
        ArgumentNullException.ThrowIfNull(parser);
        text = null;
        if (!parser.TryConsume<Scalar>(out var scalar) || !scalar.Anchor.IsEmpty || !scalar.Tag.IsEmpty || scalar.Style != ScalarStyle.Plain)
        {
            return false;
        }
        text = scalar.Value;
        return true;
    }
}
