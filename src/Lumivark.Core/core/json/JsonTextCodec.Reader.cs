using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace Lumivark.Core;

// Text to tree.
public static partial class JsonTextCodec
{
    internal enum ReadFailure
    {
        None,
        Malformed,
        LoneLowSurrogate,
    }

    /// <summary>
    /// The maps' key comparer: equality and hash codes as the default one gives them, but the hash code
    /// of the key the reader names next comes from the reader, which took it once for all the sibling
    /// maps that share that key. A key is named by reference, so a stale name can only give that same
    /// key's own hash code. One per read; the reader stops naming keys before its maps are handed out.
    /// </summary>
    private sealed class KnownHashComparer : IEqualityComparer<object>
    {
        private object? m_key;
        private int m_hash;

        public void Know(object key, int hash)
        {
            m_key = key;
            m_hash = hash;
        }

        public void Forget() => m_key = null;

        public new bool Equals(object? x, object? y) => x == null ? y == null : y != null && x.Equals(y);

        public int GetHashCode(object obj) => ReferenceEquals(obj, m_key) ? m_hash : obj.GetHashCode();
    }

    /// <summary>One read over UTF-16 code units; the first failure stops it.</summary>
    internal struct Reader
    {
        private const int c_maxCachedKeyLength = 64;
        // Texts this short repeat often (names of kinds, states, tags); longer ones are mostly unique.
        private const int c_maxCachedValueLength = 16;
        // Direct-mapped, a power of two: a miss only costs the allocation it would have cost anyway.
        private const int c_keyTableBits = 8;
        private const int c_keyTableSize = 1 << c_keyTableBits;
        // Characters compared at once when looking for a text's end.
        private const int c_blockLength = 16;
        private const int c_hintDepths = 16;
        private const int c_hintMembers = 16;
        // A hint only presizes; a long list is not worth copying into every sibling's capacity.
        private const int c_maxSizeHint = 64;
        // Lists up to this long are gathered on the stack.
        private const int c_fewItems = 8;
        // Bits of space, tab, line feed, carriage return, backspace and form feed.
        private const ulong c_whitespace = 1UL << ' ' | 1UL << '\t' | 1UL << '\n' | 1UL << '\r' | 1UL << '\b' | 1UL << '\f';
        // Bits of the characters of a number run (digits, signs, point, exponent letters), from '+' on.
        private const ulong c_numberChars = 0x3FFUL << ('0' - '+') | 1UL << 0 | 1UL << ('-' - '+') | 1UL << ('.' - '+')
            | 1UL << ('e' - '+') | 1UL << ('E' - '+');

        private readonly string m_json;
        private int m_index;
        private string?[]? m_keys;
        private int[]? m_sizeHints;
        private string?[]? m_keyHints;
        // The hash code of each hint, taken once when it is kept.
        private int[]? m_keyHintHashes;
        private KnownHashComparer? m_comparer;
        private StringBuilder? m_builder;
        private int[]? m_keySpans;
        private int m_keySpanCount;
        // Items of containers past the hint's size, held until the container's end gives its size;
        // nested containers stack theirs above.
        private object?[]? m_pending;
        private int m_pendingCount;

        public Reader(string json)
        {
            m_json = json;
            m_index = 0;
            m_keys = null;
            m_sizeHints = null;
            m_keyHints = null;
            m_keyHintHashes = null;
            m_comparer = null;
            m_builder = null;
            m_keySpans = null;
            m_keySpanCount = 0;
            m_pending = null;
            m_pendingCount = 0;
            Failure = ReadFailure.None;
        }

        public ReadFailure Failure { get; private set; }

        /// <summary>Gives back the pooled buffers, emptied so that they hold nothing of this read.</summary>
        public void Release()
        {
            if (m_keys != null)
            {
                ArrayPool<string?>.Shared.Return(m_keys, clearArray: true);
                m_keys = null;
            }
            if (m_sizeHints != null)
            {
                ArrayPool<int>.Shared.Return(m_sizeHints);
                m_sizeHints = null;
            }
            if (m_keyHints != null)
            {
                ArrayPool<string?>.Shared.Return(m_keyHints, clearArray: true);
                m_keyHints = null;
            }
            if (m_keyHintHashes != null)
            {
                ArrayPool<int>.Shared.Return(m_keyHintHashes);
                m_keyHintHashes = null;
            }
            // The maps keep the comparer; from here on it only hashes as the default one does.
            m_comparer?.Forget();
            if (m_builder != null)
            {
                ReturnBuilder(m_builder);
                m_builder = null;
            }
            if (m_keySpans != null)
            {
                ArrayPool<int>.Shared.Return(m_keySpans);
                m_keySpans = null;
            }
            if (m_pending != null)
            {
                ArrayPool<object?>.Shared.Return(m_pending, clearArray: true);
                m_pending = null;
            }
        }

        public object? ReadValue(int depth) => ReadValue(depth, 0);

        /// <summary>The position in the text; a caller that read ahead sets it back to a value's start.</summary>
        internal int Index
        {
            readonly get => m_index;
            set => m_index = value;
        }

        // member is the value's position in its map (0 in a list), which keys the size hints.
        private object? ReadValue(int depth, int member)
        {
            switch (Peek())
            {
                case '"':
                    return ReadString();
                case '{':
                    return ReadObject(depth + 1, member);
                case '[':
                    return ReadArray(depth + 1, member);
                case '-':
                case >= '0' and <= '9':
                    return ReadNumber();
                case 't':
                    if (ReadWord("true"))
                    {
                        return s_true;
                    }
                    break;
                case 'f':
                    if (ReadWord("false"))
                    {
                        return s_false;
                    }
                    break;
                case 'n':
                    if (ReadWord("null"))
                    {
                        return null;
                    }
                    break;
            }
            Fail();
            return null;
        }

        private void Fail(ReadFailure failure = ReadFailure.Malformed)
        {
            if (Failure == ReadFailure.None)
            {
                Failure = failure;
            }
        }

        // Skips whitespace and gives the character there without consuming it, or -1 at the end.
        internal int Peek()
        {
            var json = m_json;
            var i = m_index;
            while ((uint)i < (uint)json.Length)
            {
                var c = json[i];
                if (c > ' ' || ((1UL << c) & c_whitespace) == 0)
                {
                    m_index = i;
                    return c;
                }
                i++;
            }
            m_index = i;
            return -1;
        }

        internal bool ReadWord(string word)
        {
            if (!m_json.AsSpan(m_index).StartsWith(word, StringComparison.Ordinal))
            {
                return false;
            }
            m_index += word.Length;
            return true;
        }

        private Dictionary<object, object?>? ReadObject(int depth, int member)
        {
            if (depth > c_maxDepth)
            {
                Fail();
                return null;
            }
            m_index++;
            var hint = HintSlot(depth, member);
            var map = new Dictionary<object, object?>(SizeHint(hint), m_comparer ??= new KnownHashComparer());
            // Past the hint's cap the entries wait for the end, so that the map grows once to its size
            // instead of in doubling steps, each a copy and, for large maps, a large-object allocation.
            var pendingFrom = -1;
            while (true)
            {
                var c = Peek();
                if (c == ',')
                {
                    m_index++;
                    continue;
                }
                if (c == '}')
                {
                    m_index++;
                    if (pendingFrom >= 0)
                    {
                        AddPending(map, pendingFrom);
                    }
                    KeepSizeHint(hint, map.Count);
                    return map;
                }
                if (c < 0)
                {
                    Fail();
                    return null;
                }
                var keyHash = 0;
                var hashed = false;
                var key = c == '"' ? ReadKey(HintSlot(depth, map.Count), out hashed, out keyHash) : ReadValue(depth, map.Count);
                if (Failure != ReadFailure.None)
                {
                    return null;
                }
                // A null key cannot be held by the map; treat it as malformed text.
                if (key == null || Peek() != ':')
                {
                    Fail();
                    return null;
                }
                m_index++;
                var value = ReadValue(depth, map.Count);
                if (Failure != ReadFailure.None)
                {
                    return null;
                }
                if (pendingFrom >= 0)
                {
                    Push(key);
                    Push(value);
                    continue;
                }
                if (hashed)
                {
                    m_comparer!.Know(key, keyHash);
                }
                // A key that occurs twice keeps its first place and its last value.
                map[key] = value;
                if (map.Count == c_maxSizeHint)
                {
                    pendingFrom = m_pendingCount;
                }
            }
        }

        // Kept out of its callers, which would otherwise clear the stack items on every call.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private JsonArray? ReadArray(int depth, int member)
        {
            if (depth > c_maxDepth)
            {
                Fail();
                return null;
            }
            m_index++;
            // The first few items wait on the stack, so a short list costs no stores into the shared
            // pending array; a longer one moves them there and its further items wait there too, until
            // the end gives the list its exact size.
            var few = new FewItems();
            var count = 0;
            var pendingFrom = -1;
            while (true)
            {
                var c = Peek();
                if (c == ',')
                {
                    m_index++;
                    continue;
                }
                if (c == ']')
                {
                    m_index++;
                    return pendingFrom >= 0 ? TakePending(pendingFrom) : TakeFew(ref few, count);
                }
                if (c < 0)
                {
                    Fail();
                    return null;
                }
                var value = ReadValue(depth, 0);
                if (Failure != ReadFailure.None)
                {
                    return null;
                }
                if (pendingFrom >= 0)
                {
                    Push(value);
                }
                else if (count < c_fewItems)
                {
                    few[count++] = value;
                }
                else
                {
                    pendingFrom = m_pendingCount;
                    for (var i = 0; i < c_fewItems; i++)
                    {
                        Push(few[i]);
                    }
                    Push(value);
                }
            }
        }

        private static JsonArray TakeFew(ref FewItems few, int count)
        {
            var array = new JsonArray(count);
            for (var i = 0; i < count; i++)
            {
                array.Add(few[i]);
            }
            return array;
        }

        [InlineArray(c_fewItems)]
        private struct FewItems
        {
            private object? m_first;
        }

        private void Push(object? item)
        {
            var pending = m_pending ??= ArrayPool<object?>.Shared.Rent(4 * c_maxSizeHint);
            if (m_pendingCount == pending.Length)
            {
                var larger = ArrayPool<object?>.Shared.Rent(pending.Length * 2);
                Array.Copy(pending, larger, m_pendingCount);
                ArrayPool<object?>.Shared.Return(pending, clearArray: true);
                m_pending = pending = larger;
            }
            pending[m_pendingCount++] = item;
        }

        // Moves the key and value pairs pushed from pendingFrom on into the map, in order.
        private void AddPending(Dictionary<object, object?> map, int pendingFrom)
        {
            var pending = m_pending!;
            map.EnsureCapacity(map.Count + (m_pendingCount - pendingFrom) / 2);
            for (var i = pendingFrom; i < m_pendingCount; i += 2)
            {
                map[pending[i]!] = pending[i + 1];
            }
            Array.Clear(pending, pendingFrom, m_pendingCount - pendingFrom);
            m_pendingCount = pendingFrom;
        }

        private JsonArray TakePending(int pendingFrom)
        {
            var count = m_pendingCount - pendingFrom;
            var array = new JsonArray(count);
            var pending = m_pending!;
            array.AddRange(new ReadOnlySpan<object?>(pending, pendingFrom, count));
            Array.Clear(pending, pendingFrom, count);
            m_pendingCount = pendingFrom;
            return array;
        }

        // Sibling containers tend to have the same size: the records of one list, and the same member
        // of each record. So the size last seen at a depth and member position presizes the next
        // container there, which spares the growth steps without gathering the items first.
        private static int HintSlot(int depth, int member) =>
            depth < c_hintDepths && member < c_hintMembers ? depth * c_hintMembers + member : -1;

        private readonly int SizeHint(int slot) => slot >= 0 && m_sizeHints != null ? m_sizeHints[slot] : 0;

        private void KeepSizeHint(int slot, int count)
        {
            if (slot >= 0)
            {
                m_sizeHints ??= RentCleared<int>(c_hintDepths * c_hintMembers);
                m_sizeHints[slot] = Math.Min(count, c_maxSizeHint);
            }
        }

        // Pooled arrays come back as their last user left them.
        private static T[] RentCleared<T>(int length)
        {
            var array = ArrayPool<T>.Shared.Rent(length);
            Array.Clear(array);
            return array;
        }

        // The position is on the opening quote; scans up to the longest cached text and its closing quote.
        private string ReadString() => ReadShared(c_maxCachedValueLength + 1);

        // Records repeat their member names, so short keys without escapes are made once per read.
        internal string ReadKey() => ReadShared(c_maxCachedKeyLength);

        // Sibling records name their members in the same order, so the key last read at this depth and
        // position is checked against the text first: on a match it is neither scanned nor looked up.
        // Only keys read without escapes are kept as hints; such a key holds no quote or backslash, so
        // its characters followed by a quote are exactly a text of that content.
        // A hint's hash code is kept with it, so a key read as a hint is not hashed again by the map.
        private string ReadKey(int slot, out bool hashed, out int hash)
        {
            if (slot < 0)
            {
                hashed = false;
                hash = 0;
                return ReadShared(c_maxCachedKeyLength);
            }
            var start = m_index + 1;
            if (m_keyHints?[slot] is { } hint)
            {
                var json = m_json;
                var end = start + hint.Length;
                if ((uint)end < (uint)json.Length && json[end] == '"' && json.AsSpan(start, hint.Length).SequenceEqual(hint))
                {
                    m_index = end + 1;
                    hashed = true;
                    hash = m_keyHintHashes![slot];
                    return hint;
                }
            }
            return ReadKeyToHint(slot, start, out hashed, out hash);
        }

        // The key at a hinted place is not its hint: it is read and, without escapes, kept as the hint
        // from here on. Out of line, so that the map's loop carries only the hint's match.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private string ReadKeyToHint(int slot, int start, out bool hashed, out int hash)
        {
            var key = ReadShared(c_maxCachedKeyLength);
            // An escape always takes more characters than it stands for, so a key as long as its text had none.
            if (Failure == ReadFailure.None && key.Length == m_index - 1 - start)
            {
                (m_keyHints ??= RentCleared<string?>(c_hintDepths * c_hintMembers))[slot] = key;
                hash = key.GetHashCode();
                (m_keyHintHashes ??= ArrayPool<int>.Shared.Rent(c_hintDepths * c_hintMembers))[slot] = hash;
                hashed = true;
                return key;
            }
            hashed = false;
            hash = 0;
            return key;
        }

        // A text found within the first scanLength characters is shared; a longer or escaped one is read whole.
        // Both scan lengths are longer than one block, so a quote or backslash found in it is within them.
        private string ReadShared(int scanLength)
        {
            var json = m_json;
            var start = m_index + 1;
            var found = FindQuoteOrBackslashInBlock(json, start);
            if (found is >= 0 and < c_blockLength)
            {
                var end = start + found;
                if (json[end] == '"')
                {
                    m_index = end + 1;
                    return Share(json.AsSpan(start, found));
                }
                return ReadEscapedText(start, end);
            }
            var limit = Math.Min(json.Length, start + scanLength);
            for (var i = found < 0 ? start : start + c_blockLength; i < limit; i++)
            {
                var c = json[i];
                if (c == '"')
                {
                    m_index = i + 1;
                    return Share(json.AsSpan(start, i - start));
                }
                if (c == '\\')
                {
                    return ReadEscapedText(start, i);
                }
            }
            return ReadText(start, limit);
        }

        // The one string of this content in this read, from the table of recent texts when it is there.
        private string Share(ReadOnlySpan<char> key)
        {
            if (key.IsEmpty)
            {
                return "";
            }
            var keys = m_keys ??= RentCleared<string?>(c_keyTableSize);
            // The length and three characters, mixed by a Fibonacci multiplication, tell the names of a
            // kind of record apart well enough; a collision only makes the text once more.
            var packed = key[0] | (ulong)key[^1] << 16 | (ulong)key[key.Length >> 1] << 32 | (ulong)key.Length << 48;
            var slot = (int)((packed * 0x9E3779B97F4A7C15UL) >> (64 - c_keyTableBits));
            var cached = keys[slot];
            if (cached != null && key.SequenceEqual(cached))
            {
                return cached;
            }
            var text = key.ToString();
            keys[slot] = text;
            return text;
        }

        // The text starts at start; from start up to from it holds neither a quote nor a backslash.
        private string ReadText(int start, int from)
        {
            var json = m_json;
            var end = IndexOfQuoteOrBackslash(json, from);
            if (end < 0)
            {
                m_index = json.Length;
                Fail();
                return "";
            }
            if (json[end] == '"')
            {
                m_index = end + 1;
                return json.Substring(start, end - start);
            }
            return ReadEscapedText(start, end);
        }

        // The text starts at start and holds its first backslash at index; plain runs are copied whole.
        private string ReadEscapedText(int start, int index)
        {
            if (ReadShortEscapedText(start, index) is { } shortText)
            {
                return shortText;
            }
            var json = m_json;
            var builder = m_builder ??= TakeBuilder();
            builder.Clear();
            while (true)
            {
                builder.Append(json, start, index - start);
                index++; // past the backslash
                if (index >= json.Length)
                {
                    m_index = index;
                    Fail();
                    return "";
                }
                var c = json[index++];
                switch (c)
                {
                    case '"':
                    case '\\':
                    case '/':
                        builder.Append(c);
                        break;
                    case 'b': builder.Append('\b'); break;
                    case 'f': builder.Append('\f'); break;
                    case 'n': builder.Append('\n'); break;
                    case 'r': builder.Append('\r'); break;
                    case 't': builder.Append('\t'); break;
                    case 'u':
                        if (!ReadUnicodeEscape(json, ref index, builder))
                        {
                            m_index = index;
                            return "";
                        }
                        break;
                    // Any other escaped character is dropped together with its backslash.
                }
                start = index;
                index = IndexOfQuoteOrBackslash(json, index);
                if (index < 0)
                {
                    m_index = json.Length;
                    Fail();
                    return "";
                }
                if (json[index] == '"')
                {
                    builder.Append(json, start, index - start);
                    m_index = index + 1;
                    return Share(builder);
                }
            }
        }

        // Texts that decode to at most the shared length with only one-character escapes (a line break,
        // a quote) are decoded on the stack; null leaves any other text to the builder, from its start.
        private string? ReadShortEscapedText(int start, int index)
        {
            var json = m_json;
            Span<char> text = stackalloc char[c_maxCachedValueLength];
            var length = index - start;
            if (length > text.Length)
            {
                return null;
            }
            json.AsSpan(start, length).CopyTo(text);
            var i = index;
            while (true)
            {
                // i is on a backslash.
                if (i + 1 >= json.Length)
                {
                    return null;
                }
                var c = json[i + 1];
                i += 2;
                var kept = true;
                switch (c)
                {
                    case '"':
                    case '\\':
                    case '/':
                        break;
                    case 'b': c = '\b'; break;
                    case 'f': c = '\f'; break;
                    case 'n': c = '\n'; break;
                    case 'r': c = '\r'; break;
                    case 't': c = '\t'; break;
                    case 'u':
                        return null;
                    default:
                        // Dropped together with its backslash.
                        kept = false;
                        break;
                }
                if (kept)
                {
                    if (length == text.Length)
                    {
                        return null;
                    }
                    text[length++] = c;
                }
                while (true)
                {
                    if (i >= json.Length)
                    {
                        return null;
                    }
                    c = json[i];
                    if (c == '"')
                    {
                        m_index = i + 1;
                        return Share(text[..length]);
                    }
                    if (c == '\\')
                    {
                        break;
                    }
                    if (length == text.Length)
                    {
                        return null;
                    }
                    text[length++] = c;
                    i++;
                }
            }
        }

        // Short decoded texts repeat as plain ones do, so they go through the same table.
        private string Share(StringBuilder builder)
        {
            var length = builder.Length;
            if (length > c_maxCachedValueLength)
            {
                return builder.ToString();
            }
            Span<char> text = stackalloc char[c_maxCachedValueLength];
            builder.CopyTo(0, text, length);
            return Share(text[..length]);
        }

        private static int IndexOfQuoteOrBackslash(string json, int from)
        {
            var found = FindQuoteOrBackslashInBlock(json, from);
            if (found is >= 0 and < c_blockLength)
            {
                return from + found;
            }
            if (found < 0)
            {
                for (var i = from; i < json.Length; i++)
                {
                    if (json[i] is '"' or '\\')
                    {
                        return i;
                    }
                }
                return -1;
            }
            var rest = json.AsSpan(from + c_blockLength).IndexOfAny('"', '\\');
            return rest < 0 ? -1 : from + c_blockLength + rest;
        }

        // Texts mostly end within a few characters, sooner than a general search gets going, and at
        // lengths that vary too much for a character loop's exit to be foreseen: so one block of
        // characters is compared at once. Gives the offset of the first quote or backslash among the
        // block's characters from index, the block's length when it holds none, and -1 when fewer
        // characters are left or the machine compares no vectors (the caller then looks one by one).
        private static int FindQuoteOrBackslashInBlock(string json, int index)
        {
            if (json.Length - index < c_blockLength)
            {
                return -1;
            }
            var block = MemoryMarshal.Cast<char, ushort>(json.AsSpan(index, c_blockLength));
            uint mask;
            if (Vector256.IsHardwareAccelerated)
            {
                var chars = Vector256.Create(block);
                mask = (Vector256.Equals(chars, Vector256.Create((ushort)'"')) | Vector256.Equals(chars, Vector256.Create((ushort)'\\')))
                    .ExtractMostSignificantBits();
            }
            else if (Vector128.IsHardwareAccelerated)
            {
                var low = Vector128.Create(block);
                var high = Vector128.Create(block[Vector128<ushort>.Count..]);
                var quote = Vector128.Create((ushort)'"');
                var backslash = Vector128.Create((ushort)'\\');
                mask = (Vector128.Equals(low, quote) | Vector128.Equals(low, backslash)).ExtractMostSignificantBits()
                    | (Vector128.Equals(high, quote) | Vector128.Equals(high, backslash)).ExtractMostSignificantBits() << Vector128<ushort>.Count;
            }
            else
            {
                return -1;
            }
            return mask == 0 ? c_blockLength : BitOperations.TrailingZeroCount(mask);
        }

        private bool ReadUnicodeEscape(string json, ref int index, StringBuilder builder)
        {
            if (!TryReadHex(json, index, out var codePoint))
            {
                Fail();
                return false;
            }
            index += 4;
            if (codePoint is >= 0xD800 and <= 0xDBFF)
            {
                if (json.Length - index >= 6 && json[index] == '\\' && json[index + 1] == 'u'
                    && TryReadHex(json, index + 2, out var low) && low is >= 0xDC00 and <= 0xDFFF)
                {
                    builder.Append((char)codePoint).Append((char)low);
                    index += 6;
                    return true;
                }
                Fail();
                return false;
            }
            if (codePoint is >= 0xDC00 and <= 0xDFFF)
            {
                Fail(ReadFailure.LoneLowSurrogate);
                return false;
            }
            builder.Append((char)codePoint);
            return true;
        }

        // Four characters as hexadecimal; blanks around the digits inside the four are tolerated.
        private static bool TryReadHex(string json, int index, out uint value)
        {
            value = 0;
            return json.Length - index >= 4
                && uint.TryParse(json.AsSpan(index, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out value);
        }

        private static bool IsNumberChar(char c)
        {
            var offset = (uint)(c - '+');
            return offset < 64 && ((c_numberChars >> (int)offset) & 1) != 0;
        }

        // A number is the longest run of digits, signs, points and exponent letters. The common form
        // [-]digits[.digits] is read in one pass; every other run goes to the general parsers.
        private object? ReadNumber()
        {
            var start = m_index;
            var rest = m_json.AsSpan(start);
            var length = ScanPlainNumber(rest, out var mantissa, out var significant, out var fraction);
            if (length < 0 || (length < rest.Length && IsNumberChar(rest[length])))
            {
                return ReadGeneralNumber(start);
            }
            m_index = start + length;
            var negative = rest[0] == '-';
            if (fraction < 0)
            {
                // Up to 18 significant digits cannot overflow.
                if (significant <= 18)
                {
                    return BoxLong(negative ? -(long)mantissa : (long)mantissa);
                }
            }
            else if (significant <= 19 && fraction < s_powersOfFive.Length)
            {
                var value = ToDouble(mantissa, fraction);
                return negative ? -value : value;
            }
            return ReadGeneralNumber(start);
        }

        private object? ReadGeneralNumber(int start)
        {
            var json = m_json;
            var end = start;
            var isFloat = false;
            while (end < json.Length && IsNumberChar(json[end]))
            {
                if (json[end] is '.' or 'e' or 'E')
                {
                    isFloat = true;
                }
                end++;
            }
            m_index = end;
            var run = json.AsSpan(start, end - start);
            if (isFloat)
            {
                if (double.TryParse(run, c_floatStyle, CultureInfo.InvariantCulture, out var number))
                {
                    return number;
                }
            }
            else if (long.TryParse(run, c_integerStyle, CultureInfo.InvariantCulture, out var integer))
            {
                return BoxLong(integer);
            }
            else if (ulong.TryParse(run, c_integerStyle, CultureInfo.InvariantCulture, out var unsigned))
            {
                // Unsigned values above the signed range keep their exact value.
                return unsigned;
            }
            Fail();
            return null;
        }

        // ------------------------------------------------------------ reading past a value

        /// <summary>
        /// Reads past one value as <see cref="ReadValue(int)"/> would, failing where and as it fails,
        /// but makes nothing. <paramref name="plain"/> turns false when an object has a key that is
        /// not a quoted text without escapes, or the same key twice: the two readings then differ.
        /// </summary>
        internal void SkipValue(int depth, ref bool plain)
        {
            switch (Peek())
            {
                case '"':
                    SkipString();
                    return;
                case '{':
                    SkipObject(depth + 1, ref plain);
                    return;
                case '[':
                    SkipArray(depth + 1, ref plain);
                    return;
                case '-':
                case >= '0' and <= '9':
                    SkipNumber();
                    return;
                case 't':
                    if (ReadWord("true"))
                    {
                        return;
                    }
                    break;
                case 'f':
                    if (ReadWord("false"))
                    {
                        return;
                    }
                    break;
                case 'n':
                    if (ReadWord("null"))
                    {
                        return;
                    }
                    break;
            }
            Fail();
        }

        private void SkipObject(int depth, ref bool plain)
        {
            if (depth > c_maxDepth)
            {
                Fail();
                return;
            }
            m_index++;
            var keysFrom = m_keySpanCount;
            try
            {
                while (true)
                {
                    var c = Peek();
                    if (c == ',')
                    {
                        m_index++;
                        continue;
                    }
                    if (c == '}')
                    {
                        m_index++;
                        return;
                    }
                    if (c < 0)
                    {
                        Fail();
                        return;
                    }
                    if (c == '"')
                    {
                        var start = m_index + 1;
                        var escaped = SkipString();
                        if (Failure != ReadFailure.None)
                        {
                            return;
                        }
                        if (plain)
                        {
                            plain = !escaped && KeepKey(keysFrom, start, m_index - 1 - start);
                        }
                    }
                    else
                    {
                        plain = false;
                        // A null key cannot be held by the map; the reading fails on it.
                        if (c == 'n' && ReadWord("null"))
                        {
                            Fail();
                            return;
                        }
                        SkipValue(depth, ref plain);
                        if (Failure != ReadFailure.None)
                        {
                            return;
                        }
                    }
                    if (Peek() != ':')
                    {
                        Fail();
                        return;
                    }
                    m_index++;
                    SkipValue(depth, ref plain);
                    if (Failure != ReadFailure.None)
                    {
                        return;
                    }
                }
            }
            finally
            {
                m_keySpanCount = keysFrom;
            }
        }

        // Remembers the object's key; false when it already had it (or has too many to compare).
        private bool KeepKey(int keysFrom, int start, int length)
        {
            const int maxKeys = 64;
            if (m_keySpanCount - keysFrom >= 2 * maxKeys)
            {
                return false;
            }
            var key = m_json.AsSpan(start, length);
            var spans = m_keySpans ??= ArrayPool<int>.Shared.Rent(4 * maxKeys);
            for (var i = keysFrom; i < m_keySpanCount; i += 2)
            {
                if (key.SequenceEqual(m_json.AsSpan(spans[i], spans[i + 1])))
                {
                    return false;
                }
            }
            if (m_keySpanCount + 2 > spans.Length)
            {
                var larger = ArrayPool<int>.Shared.Rent(spans.Length * 2);
                Array.Copy(spans, larger, m_keySpanCount);
                ArrayPool<int>.Shared.Return(spans);
                m_keySpans = spans = larger;
            }
            spans[m_keySpanCount++] = start;
            spans[m_keySpanCount++] = length;
            return true;
        }

        private void SkipArray(int depth, ref bool plain)
        {
            if (depth > c_maxDepth)
            {
                Fail();
                return;
            }
            m_index++;
            while (true)
            {
                var c = Peek();
                if (c == ',')
                {
                    m_index++;
                    continue;
                }
                if (c == ']')
                {
                    m_index++;
                    return;
                }
                if (c < 0)
                {
                    Fail();
                    return;
                }
                SkipValue(depth, ref plain);
                if (Failure != ReadFailure.None)
                {
                    return;
                }
            }
        }

        // The position is on the opening quote; true when the text holds an escape.
        private bool SkipString()
        {
            var json = m_json;
            var index = IndexOfQuoteOrBackslash(json, m_index + 1);
            var escaped = false;
            while (true)
            {
                if (index < 0)
                {
                    m_index = json.Length;
                    Fail();
                    return escaped;
                }
                if (json[index] == '"')
                {
                    m_index = index + 1;
                    return escaped;
                }
                escaped = true;
                index++; // past the backslash
                if (index >= json.Length)
                {
                    m_index = index;
                    Fail();
                    return escaped;
                }
                if (json[index++] == 'u' && !SkipUnicodeEscape(json, ref index))
                {
                    m_index = index;
                    return escaped;
                }
                index = IndexOfQuoteOrBackslash(json, index);
            }
        }

        // As ReadUnicodeEscape, without the text.
        private bool SkipUnicodeEscape(string json, ref int index)
        {
            if (!TryReadHex(json, index, out var codePoint))
            {
                Fail();
                return false;
            }
            index += 4;
            if (codePoint is >= 0xD800 and <= 0xDBFF)
            {
                if (json.Length - index >= 6 && json[index] == '\\' && json[index + 1] == 'u'
                    && TryReadHex(json, index + 2, out var low) && low is >= 0xDC00 and <= 0xDFFF)
                {
                    index += 6;
                    return true;
                }
                Fail();
                return false;
            }
            if (codePoint is >= 0xDC00 and <= 0xDFFF)
            {
                Fail(ReadFailure.LoneLowSurrogate);
                return false;
            }
            return true;
        }

        // As ReadNumber, without the box.
        private void SkipNumber()
        {
            var start = m_index;
            var rest = m_json.AsSpan(start);
            var length = ScanPlainNumber(rest, out _, out var significant, out var fraction);
            if (length >= 0 && (length == rest.Length || !IsNumberChar(rest[length]))
                && (fraction < 0 ? significant <= 18 : significant <= 19 && fraction < s_powersOfFive.Length))
            {
                m_index = start + length;
                return;
            }
            var json = m_json;
            var end = start;
            var isFloat = false;
            while (end < json.Length && IsNumberChar(json[end]))
            {
                if (json[end] is '.' or 'e' or 'E')
                {
                    isFloat = true;
                }
                end++;
            }
            m_index = end;
            var run = json.AsSpan(start, end - start);
            var valid = isFloat
                ? double.TryParse(run, c_floatStyle, CultureInfo.InvariantCulture, out _)
                : long.TryParse(run, c_integerStyle, CultureInfo.InvariantCulture, out _)
                    || ulong.TryParse(run, c_integerStyle, CultureInfo.InvariantCulture, out _);
            if (!valid)
            {
                Fail();
            }
        }
    }
}
