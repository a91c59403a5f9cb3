using System.Collections;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

// FromJson without the tree: the text is first read through once without making anything, which
// fails exactly where reading the tree fails; then records, lists, arrays and dictionaries are
// filled straight from the text by the same rules, and only the values handed to the strategy
// become nodes. Texts whose objects have keys that are no plain quoted texts, or a key twice (the
// tree keeps one place and the last value), are read through the tree as before.
public static partial class JsonUtils
{
    private static readonly Type s_mapNodeType = typeof(Dictionary<object, object?>);
    private static readonly Type s_listNodeType = typeof(JsonArray);

    private static object? ReadText(Type type, string json)
    {
        var reader = new JsonTextCodec.Reader(json);
        try
        {
            var plain = true;
            reader.SkipValue(0, ref plain);
            switch (reader.Failure)
            {
                case JsonTextCodec.ReadFailure.None:
                    break;
                case JsonTextCodec.ReadFailure.LoneLowSurrogate:
                    throw new ArgumentOutOfRangeException(null, JsonTextCodec.c_surrogateRange);
                default:
                    throw new FormatException(JsonTextCodec.c_invalidJson);
            }
            if (!plain)
            {
                return ChangeJsonDataToObjectByType(type, JsonTextCodec.DeserializeObject(json));
            }
            reader.Index = 0;
            return ReadValue(ref reader, ReadPlanOf(type), 0);
        }
        finally
        {
            reader.Release();
        }
    }

    // As ChangeJsonDataToObjectByType on the node of the value at the reader's position, whose
    // nesting depth in the text is depth; containers the plan fills are read in place.
    private static object? ReadValue(ref JsonTextCodec.Reader reader, ReadPlan plan, int depth)
    {
        var c = reader.Peek();
        if (c == 'n')
        {
            // The text was read through once, so this is the word null: a null node.
            reader.ReadWord("null");
            return null;
        }
        if (plan.Kind == ReadKind.Unwrap)
        {
            return ReadValue(ref reader, plan.Inner, depth);
        }
        var inPlace = plan.Kind switch
        {
            ReadKind.Record or ReadKind.Dictionary => c == '{',
            ReadKind.List or ReadKind.Array => c == '[',
            _ => false,
        };
        if (!inPlace)
        {
            return ChangeJsonDataToObjectByType(plan, reader.ReadValue(depth));
        }
        var type = plan.Type;
        var nodeType = c == '{' ? s_mapNodeType : s_listNodeType;
        object? result;
        try
        {
            result = plan.Kind switch
            {
                ReadKind.Array => ReadArray(ref reader, plan, depth),
                ReadKind.List => ReadList(ref reader, plan, depth + 1),
                ReadKind.Dictionary => ReadDictionary(ref reader, plan, depth + 1),
                _ => ReadRecord(ref reader, plan, depth + 1),
            };
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(
                "无法转换类型， type：" + type.FullName + "  valueType: " + nodeType.FullName + "\n " + e, e);
        }
        if (result == null)
        {
            throw new InvalidOperationException(c_changeError);
        }
        if (result.GetType() == type)
        {
            return result;
        }
        var converted = ChangeType(result, type);
        if (converted != null && !type.IsInstanceOfType(converted))
        {
            throw new InvalidCastException(
                "无法转换类型， type：" + type.FullName + "  valueType: " + nodeType.FullName);
        }
        return converted;
    }

    // After a failure part way into a value, the reader goes on after the whole value.
    private static void SkipFrom(ref JsonTextCodec.Reader reader, int start, int depth)
    {
        reader.Index = start;
        var plain = true;
        reader.SkipValue(depth, ref plain);
    }

    private static Array? ReadArray(ref JsonTextCodec.Reader reader, ReadPlan plan, int depth)
    {
        var elementType = plan.ElementType!;
        var start = reader.Index;
        try
        {
            var list = ReadList(ref reader, plan, depth + 1);
            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        catch (Exception e)
        {
            EngineLog.Error("Array无法转换类型， data：" + s_listNodeType.FullName + "  type.GetElementType(): " + elementType.FullName);
            EngineLog.Error(e.ToString());
            SkipFrom(ref reader, start, depth);
            return null;
        }
    }

    // depth is the list's own nesting depth; the reader is on its opening bracket.
    private static IList ReadList(ref JsonTextCodec.Reader reader, ReadPlan plan, int depth)
    {
        var list = (IList)plan.Create(plan.ContainerType)!;
        var elementPlan = plan.Inner;
        reader.Index++;
        while (true)
        {
            var c = reader.Peek();
            if (c == ',')
            {
                reader.Index++;
                continue;
            }
            if (c == ']')
            {
                reader.Index++;
                return list;
            }
            var value = ReadValue(ref reader, elementPlan, depth);
            if (value != null)
            {
                list.Add(value);
            }
        }
    }

    private static IDictionary ReadDictionary(ref JsonTextCodec.Reader reader, ReadPlan plan, int depth)
    {
        var dictionary = (IDictionary)plan.Create(plan.ContainerType)!;
        var emptyValue = plan.EmptyValue;
        var keyPlan = plan.Inner;
        var valuePlan = plan.Value;
        reader.Index++;
        while (true)
        {
            var c = reader.Peek();
            if (c == ',')
            {
                reader.Index++;
                continue;
            }
            if (c == '}')
            {
                reader.Index++;
                return dictionary;
            }
            var key = ChangeJsonDataToObjectByType(keyPlan, reader.ReadKey())!;
            reader.Peek();
            reader.Index++; // past the colon
            var value = ReadValue(ref reader, valuePlan, depth) ?? emptyValue;
            dictionary.Add(key, value);
        }
    }

    private static object? ReadRecord(ref JsonTextCodec.Reader reader, ReadPlan plan, int depth)
    {
        var instance = plan.Create(plan.Type);
        if (instance == null)
        {
            return null;
        }
        var fields = plan.Fields;
        reader.Index++;
        while (true)
        {
            var c = reader.Peek();
            if (c == ',')
            {
                reader.Index++;
                continue;
            }
            if (c == '}')
            {
                reader.Index++;
                return instance;
            }
            var name = reader.ReadKey();
            reader.Peek();
            reader.Index++; // past the colon
            var start = reader.Index;
            MemberSetter? member = null;
            try
            {
                if (fields.TryGetValue(name, out member) || plan.Properties.TryGetValue(name, out member))
                {
                    member.Set(instance, ReadValue(ref reader, member.Plan, depth));
                }
            }
            catch (Exception e)
            {
                EngineLog.Error("property :" + name + "\n" + e);
                SkipFrom(ref reader, start, depth);
                continue;
            }
            if (member == null)
            {
                // A key without a member is passed over.
                SkipFrom(ref reader, start, depth);
            }
        }
    }
}
