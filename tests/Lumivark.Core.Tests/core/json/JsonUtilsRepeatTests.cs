/*
 * Checks that the one-step conversions of JsonUtils agree with the two-step route through a tree
 * of nodes. For writing, ToJson is compared with ObjectToTree followed by SerializeObject; for
 * reading, FromJsonE is compared with DeserializeObject followed by ChangeJsonDataToObjectByType.
 * Errors logged on the way are collected in m_errors and compared too, so that list must be
 * emptied between two routes. A last test repeats the conversions of one type and expects each
 * round to match the first.
 */
using System.Collections;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.json;

/// <summary>
/// A type converted often is converted as on its first use: the same texts, the same values and
/// the same error messages (stack frames aside), also for members that fail or need converting.
/// </summary>
public sealed class JsonUtilsRepeatTests : IDisposable
{
    /// <summary>
    /// Filled by Capture while a conversion runs. Tests copy it before clearing it, because the
    /// same list serves the next route.
    /// </summary>
    private readonly List<string> m_errors = new();

    /// <summary>
    /// The handler is attached to a static event, so Dispose has to detach it; otherwise later
    /// tests would keep feeding this instance.
    /// </summary>
    public JsonUtilsRepeatTests()
    {
        JsonTextCodec.Reset();
        EngineLog.MessageReceivedThreaded += Capture;
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= Capture;
        JsonTextCodec.Reset();
    }

    /// <summary>
    /// Only errors are kept, so messages of other levels do not affect the comparisons.
    /// </summary>
    private void Capture(string message, string trace, LogLevel level)
    {
        if (level == LogLevel.Error)
        {
            m_errors.Add(WithoutFrames(message));
        }
    }

    // Frames differ with the way a member was called; the messages must not.
    private static string WithoutFrames(string message) =>
        string.Join("\n", message.Split('\n').Where(l => !l.TrimStart().StartsWith("at ", StringComparison.Ordinal)));

    /// <summary>
    /// First is 0 and Second is 1, so the texts can give a mode by name or by number, and also a
    /// name that does not exist.
    /// </summary>
    public enum RepeatMode
    {
        First,
        Second,
    }

    /// <summary>
    /// Has a public field and a property, and serves as a member, a nullable member and a map key.
    /// </summary>
    public struct RepeatPoint
    {
        public int x;

        public int Y { get; set; }
    }

    public class RepeatBase
    {
        public int baseField = 1;

        public string? BaseProp { get; set; } = "b";
    }

    /// <summary>
    /// Holds one member for each shape of conversion: nullable, enum, struct, list, array, map,
    /// delegate and a nested record of its own type. The inherited field and property add members
    /// declared on a base class.
    /// </summary>
    public sealed class RepeatRecord : RepeatBase
    {
        public int count;
        public long? maybe;
        public RepeatMode mode;
        public RepeatMode? maybeMode;
        public string? text;
        public double ratio;
        /// <summary>
        /// One text offers 70 for this field, and RoundOnce records what it holds after reading.
        /// </summary>
        public readonly int fixedField = 7;
        public RepeatPoint point;
        public RepeatPoint? maybePoint;
        public List<int>? numbers;
        public int[]? array;
        public string?[]? names;
        public Dictionary<string, int>? map;
        public NotPlainList? custom;
        public RepeatRecord? child;
        public object? anything;
        public Action? callback;

        [NotJsonSerialized]
        public int skipped = 3;

        public int PrivateSet { get; private set; } = 5;

        /// <summary>
        /// Shares its storage with the text field. Reading fails while text is "boom", and writing
        /// "bad" throws before the assignment, so the earlier text stays in place.
        /// </summary>
        public string? Checked
        {
            get => text == "boom" ? throw new InvalidOperationException("getter failed") : text;
            set => text = value == "bad" ? throw new ArgumentException("setter failed") : value;
        }
    }

    /// <summary>A list only through the generic interface.</summary>
    public sealed class NotPlainList : IList<int>
    {
        /// <summary>
        /// Starts with two items, so replacing the list and adding to it give different results.
        /// </summary>
        private readonly List<int> m_items = [4, 5];

        public int this[int index] { get => m_items[index]; set => m_items[index] = value; }
        public int Count => m_items.Count;
        public bool IsReadOnly => false;
        public void Add(int item) => m_items.Add(item);
        public void Clear() => m_items.Clear();
        public bool Contains(int item) => m_items.Contains(item);
        public void CopyTo(int[] array, int arrayIndex) => m_items.CopyTo(array, arrayIndex);
        public IEnumerator<int> GetEnumerator() => m_items.GetEnumerator();
        public int IndexOf(int item) => m_items.IndexOf(item);
        public void Insert(int index, int item) => m_items.Insert(index, item);
        public bool Remove(int item) => m_items.Remove(item);
        public void RemoveAt(int index) => m_items.RemoveAt(index);
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public class ClashBase
    {
        public int Same = 1;
    }

    /// <summary>
    /// The property hides a base field of the same name, so one name leads to two members. The
    /// getter of Other throws, and its message in the log shows whether conversion got as far as
    /// that member.
    /// </summary>
    public sealed class Clash : ClashBase
    {
        public new int Same { get; set; } = 2;

        public string? Other { get => throw new InvalidOperationException("after the clash"); set { } }
    }

    /// <summary>
    /// Puts a two-dimensional array before an ordinary member, so the comparison also covers what
    /// happens to the members that follow it.
    /// </summary>
    public sealed class Grid
    {
        public int[,]? cells = new int[2, 2];
        public string? after = "kept";
    }

    public sealed class Chain
    {
        public Chain? next;
    }

    /// <summary>A strategy that cannot write enumeration values.</summary>
    private sealed class NoEnums : JsonValueStrategy
    {
        /// <summary>
        /// For an enum value the right side of the &amp;&amp; is not evaluated, so the output stays
        /// null and the result is false. Other values go to the base strategy, which sets the
        /// output itself.
        /// </summary>
        public override bool TrySerializeNonPrimitiveObject(object? input, out object? output)
        {
            output = null;
            return input is not Enum && base.TrySerializeNonPrimitiveObject(input, out output);
        }
    }

    /// <summary>
    /// The count includes the innermost record, so Deep(1) is a single Chain. Building from the
    /// inside out avoids recursion.
    /// </summary>
    private static Chain Deep(int levels)
    {
        var top = new Chain();
        for (var i = 1; i < levels; i++)
        {
            top = new Chain { next = top };
        }
        return top;
    }

    /// <summary>
    /// Names are passed instead of objects so that each route can build its own fresh object. "no
    /// enums" has no arm in Build and takes the default one, the "boom" sample.
    /// </summary>
    public static TheoryData<string> Objects => new() { "sample", "boom", "clash", "grid", "top grid", "maps", "lists", "deep", "nearly deep", "no enums" };

    private static object? Build(string name) => name switch
    {
        "sample" => Sample("plain"),
        "boom" => new List<RepeatRecord> { Sample("boom"), Sample("x") },
        "clash" => new Clash(),
        "grid" => new Grid(),
        "top grid" => new int[1, 1],
        "maps" => new Dictionary<RepeatPoint, RepeatRecord?> { [new RepeatPoint { x = 1 }] = Sample("boom"), [default] = null },
        "lists" => new object?[] { new NotPlainList(), null, (Action)(() => { }), new List<object?> { 1, "a", null, RepeatMode.Second }, new[] { 1, 2 } },
        "deep" => Deep(600),
        "nearly deep" => Deep(511),
        _ => Sample("boom"),
    };

    /// <summary>
    /// Three outcomes of the tree route are told apart: a text, a null when the tree cannot be
    /// written, and an exception, kept as a text that starts with "error ".
    /// </summary>
    [Theory]
    [MemberData(nameof(Objects))]
    public void ToJson_writes_what_converting_the_whole_tree_and_writing_it_gives(string name)
    {
        if (name == "no enums")
        {
            // Has to be set before either route runs, and stays in force until Dispose resets the
            // codec.
            JsonTextCodec.CurrentJsonValueStrategy = new NoEnums();
        }
        string? expected;
        try
        {
            var tree = JsonUtils.ObjectToTree(Build(name));
            expected = tree == null ? "" : JsonTextCodec.SerializeObject(tree);
        }
        catch (Exception e)
        {
            expected = "error " + e.Message;
        }
        // A copy is needed here, because the list itself is cleared on the next line.
        var treeErrors = m_errors.ToList();
        m_errors.Clear();
        var actual = JsonUtils.ToJson(Build(name));
        var errors = m_errors.ToList();
        if (expected == null)
        {
            Assert.Null(actual);
            // When the tree cannot be written, ToJson returns null and logs one more message,
            // after those that the tree route logged.
            Assert.Equal([.. treeErrors, "JSON text could not be written for " + Build(name)!.GetType().FullName], errors);
        }
        else if (expected.StartsWith("error ", StringComparison.Ordinal))
        {
            Assert.Null(actual);
            // An exception on the tree route must appear in ToJson as a null result and exactly
            // one logged error containing the message.
            Assert.Contains(expected["error ".Length..], Assert.Single(errors));
        }
        else
        {
            Assert.Equal(expected, actual);
            Assert.Equal(treeErrors, errors);
        }
    }

    /// <summary>
    /// The child is another RepeatRecord, so the type is converted again while its own conversion
    /// is still running.
    /// </summary>
    private static RepeatRecord Sample(string text) => new()
    {
        count = 2,
        maybe = 9,
        mode = RepeatMode.Second,
        text = text,
        ratio = 0.25,
        point = new RepeatPoint { x = 1, Y = 2 },
        numbers = [1, 2],
        array = [3],
        names = ["a", null, "c"],
        map = new() { ["k"] = 1 },
        custom = new NotPlainList(),
        child = new RepeatRecord { text = "inner", callback = () => { } },
        callback = () => { },
    };

    private static readonly string[] s_texts =
    [
        """{"count":null,"maybe":12,"mode":"First","maybeMode":1,"text":"t","ratio":2,"fixedField":70}""",
        """{"count":2.5,"numbers":[1,null,3.5],"array":[7,8],"names":["x",null],"map":{"a":1,"b":null},"PrivateSet":50}""",
        """{"point":{"x":1,"Y":2},"maybePoint":{"x":3},"child":{"count":4,"child":{"text":"deep"}},"BaseProp":"p","baseField":8}""",
        """{"Checked":"bad","mode":"Missing","count":"abc","child":[1],"anything":{"a":1},"custom":[1],"unknown":1,"skipped":30}""",
        """{"Checked":"fine","maybe":"12","point":[1]}""",
        // Keys the tree holds differently from the text: twice, escaped, bare.
        """{"count":1,"text":"a","count":2}""",
        """{"co\u0075nt":3,"text":"escaped key"}""",
        """{count:4,1:5,"text":"bare keys"}""",
        // Failures part way into a member, an array and a list, then members after them.
        """{"numbers":[1,"x",3],"array":[1,[2],3],"child":{"count":"bad","text":"after"},"names":["a",{"b":1}],"text":"end"}""",
        """{"unknown":{"deep":[1,{"a":[]}]},"map":{"a":"1","b":[1]},"text":"after unknown"}""",
        """,,{,"count":,5,,}""",
        """  {"text":"\ud83d\ude00 \n\u00e9"} trailing""",
        // Texts that cannot be read at all.
        """{"count":1""",
        """{"text":"\udc00"}""",
        """{"text":"\ud800x"}""",
        """{null:1}""",
        """[1,2]""",
        "",
        "null",
        """{"count":12345678901234567890,"ratio":1e400,"maybe":-0}""",
    ];

    public static TheoryData<int> TextIndexes()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < s_texts.Length; i++)
        {
            data.Add(i);
        }
        return data;
    }

    /// <summary>
    /// Uses one reader for the text twice in a list and then alone, so the second copy meets a type
    /// already in use. An exception from either read replaces the whole result with its type and
    /// message.
    /// </summary>
    private string ReadBothWays(Func<Type, string, object?> read, int index)
    {
        var text = s_texts[index];
        string result;
        try
        {
            var list = read(typeof(List<RepeatRecord>), "[" + text + "," + text + "]");
            var one = read(typeof(RepeatRecord), text);
            result = JsonUtils.ToJson(one) + "\n" + JsonUtils.ToJson(list);
        }
        catch (Exception e)
        {
            result = WithoutFrames(e.GetType().Name + ": " + e.Message);
        }
        // Logged errors become part of the returned text, so one comparison covers values and
        // messages. Clearing them lets the next reader start with an empty list.
        var errors = string.Join("\n---\n", m_errors);
        m_errors.Clear();
        return result + "\n" + errors;
    }

    [Theory]
    [MemberData(nameof(TextIndexes))]
    public void Reading_a_text_gives_what_converting_its_tree_gives(int index)
    {
        var expected = ReadBothWays((type, text) => JsonUtils.ChangeJsonDataToObjectByType(type, JsonTextCodec.DeserializeObject(text)), index);
        Assert.Equal(expected, ReadBothWays(JsonUtils.FromJsonE, index));
    }

    /// <summary>
    /// Collects every result of one round in a fixed order, with the logged errors last, so that
    /// two rounds can be compared as lists.
    /// </summary>
    private List<string> RoundOnce()
    {
        var results = new List<string>();
        foreach (var text in new[] { "plain", "boom" })
        {
            results.Add(JsonUtils.ToJson(Sample(text)) ?? "(null)");
        }
        foreach (var text in s_texts)
        {
            var read = JsonUtils.FromJson<RepeatRecord>(text);
            // The two fields are taken straight from the record, so the comparison sees them
            // whether or not ToJson writes them.
            results.Add(read == null ? "(null)" : JsonUtils.ToJson(read) + " fixed=" + read.fixedField + " skipped=" + read.skipped);
            var list = JsonUtils.FromJson<List<RepeatRecord>>("[" + text + "," + text + "]");
            results.Add(list == null ? "(null)" : JsonUtils.ToJson(list)!);
        }
        results.AddRange(m_errors);
        m_errors.Clear();
        return results;
    }

    [Fact]
    public void Many_conversions_of_one_type_give_what_the_first_gave()
    {
        var first = RoundOnce();
        // These checks make sure that the first round really logged failures of a getter, a setter
        // and a value conversion. Without them, rounds that logged nothing would also match each
        // other.
        Assert.Contains(first, e => e.StartsWith("Lumivark.Core.Tests.core.json.JsonUtilsRepeatTests+RepeatRecord property :Checked", StringComparison.Ordinal));
        Assert.Contains(first, e => e.StartsWith("property :Checked", StringComparison.Ordinal));
        Assert.Contains(first, e => e.StartsWith("property :count", StringComparison.Ordinal));
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(first, RoundOnce());
        }
    }
}
