using System.Text;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Lumivark.Core;

/// <summary>
/// Finds the key-file entries of a YAML text the way the YAML reader sees them, whatever the key's
/// spelling (plain, quoted, explicit "? key", flow), to hide their values in a log or to leave them
/// out of a copy. Working from the parsed nodes' places keeps the rest of the text as written.
/// </summary>
internal static class ConfigSecrets
{
    public const string c_passwordKey = "keychainPassword";
    public const string c_saltKey = "keychainSalt";
    private const string c_mask = "******";


    /// <summary>One secret entry: where its key and its value stand in the text, and whether it sits in a flow mapping.</summary>
    private readonly record struct Entry(int KeyStart, int KeyEnd, int ValueStart, int ValueEnd, bool Flow);

    /// <summary>Whether the text holds either entry, at any depth.</summary>
    public static bool HasSecrets(string? yaml) => !string.IsNullOrEmpty(yaml) && Scan(yaml, out _).Count > 0;

    /// <summary>
    /// The text with the value of each entry replaced by a mask, line by line for a value spread over
    /// several lines. A text the reader cannot take to its end is hidden whole: what it holds past the
    /// fault cannot be told apart.
    /// </summary>
    public static string? Mask(string? yaml)
    {
        if (string.IsNullOrEmpty(yaml))
        {
            return yaml;
        }
        var entries = Scan(yaml, out var spans);
        if (spans == null)
        {
            return c_mask;
        }
        if (entries.Count == 0)
        {
            return yaml;
        }
        var sb = new StringBuilder(yaml.Length);
        var at = 0;
        foreach (var (start, end) in Merge(spans))
        {
            sb.Append(yaml, at, start - at);
            var lines = yaml[start..end].Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                var content = line.TrimStart(' ', '\t');
                var cr = content.EndsWith('\r');
                if (content.TrimEnd('\r').Length > 0)
                {
                    sb.Append(line, 0, line.Length - content.Length).Append(c_mask);
                }
                if (cr)
                {
                    sb.Append('\r');
                }
                if (i < lines.Length - 1)
                {
                    sb.Append('\n');
                }
            }
            at = end;
        }
        sb.Append(yaml, at, yaml.Length - at);
        return sb.ToString();
    }

    /// <summary>
    /// The text without the entries, key and value, the rest as written. A text the reader cannot take
    /// to its end loses the entries found before the fault. Should a cut leave a text that no longer
    /// reads, or that still holds an entry, the masked text is given instead: never the values.
    /// </summary>
    public static string? WithoutSecrets(string? yaml)
    {
        if (string.IsNullOrEmpty(yaml))
        {
            return yaml;
        }
        var entries = Scan(yaml, out var spans);
        if (entries.Count == 0)
        {
            return yaml;
        }
        var cut = Cut(yaml, entries);
        if (spans != null && (Scan(cut, out var left).Count > 0 || left == null))
        {
            return Mask(yaml);
        }
        return cut;
    }

    private static string Cut(string yaml, List<Entry> entries)
    {
        var cuts = new List<(int Start, int End)>(entries.Count);
        foreach (var entry in entries)
        {
            cuts.Add(entry.Flow ? FlowCut(yaml, entry) : BlockCut(yaml, entry));
        }
        var sb = new StringBuilder(yaml.Length);
        var at = 0;
        foreach (var (start, end) in Merge(cuts))
        {
            sb.Append(yaml, at, start - at);
            at = end;
        }
        sb.Append(yaml, at, yaml.Length - at);
        return sb.ToString();
    }

    // A block entry goes with its whole line: indentation, an explicit-key "?", the value's lines, a
    // comment after it, and the line break.
    private static (int, int) BlockCut(string text, Entry entry)
    {
        var start = SkipBack(text, entry.KeyStart);
        if (start > 0 && text[start - 1] == '?')
        {
            start = SkipBack(text, start - 1);
        }
        if (start > 0 && text[start - 1] != '\n')
        {
            // Something else opens the line (a sequence dash): only the entry itself goes.
            start = entry.KeyStart;
        }
        var empty = entry.ValueEnd <= entry.ValueStart;
        var end = empty ? entry.KeyEnd : entry.ValueEnd;
        if (end > 0 && text[end - 1] == '\n')
        {
            return (start, end);
        }
        end = SkipForward(text, end);
        if (empty && end < text.Length && text[end] == ':')
        {
            end = SkipForward(text, end + 1);
        }
        if (end < text.Length && text[end] == '#')
        {
            while (end < text.Length && text[end] != '\n')
            {
                end++;
            }
        }
        if (end < text.Length && text[end] == '\r')
        {
            end++;
        }
        if (end < text.Length && text[end] == '\n')
        {
            end++;
        }
        return (start, end);
    }

    // A flow entry goes with the comma after it, or, when it is the last one, with the comma before it.
    private static (int, int) FlowCut(string text, Entry entry)
    {
        var start = entry.KeyStart;
        var before = SkipBack(text, start, newlines: true);
        if (before > 0 && text[before - 1] == '?')
        {
            start = before - 1;
        }
        var end = SkipForward(text, Math.Max(entry.ValueEnd, entry.KeyEnd), newlines: true);
        if (end < text.Length && text[end] == ':')
        {
            end = SkipForward(text, end + 1, newlines: true);
        }
        if (end < text.Length && text[end] == ',')
        {
            return (start, SkipForward(text, end + 1, newlines: true));
        }
        before = SkipBack(text, start, newlines: true);
        if (before > 0 && text[before - 1] == ',')
        {
            start = before - 1;
        }
        return (start, end);
    }

    private static int SkipBack(string text, int at, bool newlines = false)
    {
        while (at > 0 && (text[at - 1] is ' ' or '\t' || (newlines && text[at - 1] is '\r' or '\n')))
        {
            at--;
        }
        return at;
    }

    private static int SkipForward(string text, int at, bool newlines = false)
    {
        while (at < text.Length && (text[at] is ' ' or '\t' || (newlines && text[at] is '\r' or '\n')))
        {
            at++;
        }
        return at;
    }

    private static List<(int Start, int End)> Merge(List<(int Start, int End)> spans)
    {
        spans.Sort((a, b) => a.Start.CompareTo(b.Start));
        var merged = new List<(int Start, int End)>(spans.Count);
        foreach (var span in spans)
        {
            if (merged.Count > 0 && span.Start <= merged[^1].End)
            {
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, span.End));
            }
            else if (span.End > span.Start)
            {
                merged.Add(span);
            }
        }
        return merged;
    }

    private sealed class Frame(bool mapping, bool flow)
    {
        public readonly bool Mapping = mapping;
        public readonly bool Flow = flow;
        public bool AtKey = true;
        public (int Start, int End)? SecretKey;
        // Set on the frame of a collection that is itself a secret value: the entry to record at its end.
        public (Frame Parent, (int Start, int End) Key, int Start)? OpenValue;
        public string? Anchor;
        public int Start;
    }

    /// <summary>
    /// The entries, in text order. maskSpans gets every value's place (an aliased value adds the place
    /// of the node it names); it is null when the reader failed before the text's end.
    /// </summary>
    private static List<Entry> Scan(string yaml, out List<(int Start, int End)>? maskSpans)
    {
        var entries = new List<Entry>();
        var spans = new List<(int Start, int End)>();
        var anchors = new Dictionary<string, (int Start, int End)>(StringComparer.Ordinal);
        var aliased = new List<string>();
        var stack = new Stack<Frame>();
        try
        {
            var parser = new Parser(new StringReader(yaml));
            while (parser.MoveNext())
            {
                var e = parser.Current!;
                switch (e)
                {
                    case Scalar or AnchorAlias:
                    {
                        var place = Place(e);
                        var isSecretValue = OnNode(stack, e, place, entries, spans);
                        if (isSecretValue && e is AnchorAlias alias)
                        {
                            aliased.Add(alias.Value.Value);
                        }
                        if (e is Scalar { Anchor.IsEmpty: false } anchored)
                        {
                            anchors[anchored.Anchor.Value] = place;
                        }
                        break;
                    }
                    case MappingStart or SequenceStart:
                    {
                        var place = Place(e);
                        var parent = stack.Count > 0 ? stack.Peek() : null;
                        var secretKey = parent is { Mapping: true, AtKey: false } ? parent.SecretKey : null;
                        OnNode(stack, e, place, null, null);
                        var flow = e is MappingStart m ? m.Style == MappingStyle.Flow : ((SequenceStart)e).Style == SequenceStyle.Flow;
                        var frame = new Frame(e is MappingStart, flow) { Start = place.Start };
                        if (secretKey != null)
                        {
                            frame.OpenValue = (parent!, secretKey.Value, place.Start);
                        }
                        var anchor = ((NodeEvent)e).Anchor;
                        frame.Anchor = anchor.IsEmpty ? null : anchor.Value;
                        stack.Push(frame);
                        break;
                    }
                    case MappingEnd or SequenceEnd:
                    {
                        var frame = stack.Pop();
                        var end = (int)e.End.Index;
                        if (frame.OpenValue is var (parent, key, start))
                        {
                            entries.Add(new Entry(key.Start, key.End, start, end, parent.Flow));
                            spans.Add((start, end));
                        }
                        if (frame.Anchor != null)
                        {
                            anchors[frame.Anchor] = (frame.Start, end);
                        }
                        break;
                    }
                }
            }
        }
        catch (Exception e) when (e is YamlException or InvalidOperationException)
        {
            // The reader's own fault, or its events ending out of order after one: the text does not read to its end.
            maskSpans = null;
            return entries;
        }
        foreach (var name in aliased)
        {
            if (anchors.TryGetValue(name, out var place))
            {
                spans.Add(place);
            }
        }
        entries.Sort((a, b) => a.KeyStart.CompareTo(b.KeyStart));
        maskSpans = spans;
        return entries;
    }

    private static (int Start, int End) Place(ParsingEvent e) => ((int)e.Start.Index, (int)e.End.Index);

    /// <summary>
    /// Moves the enclosing mapping from key to value or back. A scalar or alias that is the value of a
    /// secret key is recorded (true). A collection in that place is recorded by the caller, at its end.
    /// </summary>
    private static bool OnNode(Stack<Frame> stack, ParsingEvent e, (int Start, int End) place, List<Entry>? entries, List<(int Start, int End)>? spans)
    {
        if (stack.Count == 0 || !stack.Peek().Mapping)
        {
            return false;
        }
        var parent = stack.Peek();
        if (parent.AtKey)
        {
            parent.AtKey = false;
            parent.SecretKey = e is Scalar { Value: c_passwordKey or c_saltKey } ? place : null;
            return false;
        }
        parent.AtKey = true;
        var key = parent.SecretKey;
        parent.SecretKey = null;
        if (key == null || entries == null)
        {
            return false;
        }
        entries.Add(new Entry(key.Value.Start, key.Value.End, place.Start, place.End, parent.Flow));
        spans!.Add(place);
        return true;
    }
}
