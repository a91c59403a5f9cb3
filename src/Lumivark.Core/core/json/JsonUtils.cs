/*
 * Turns objects into JSON text and JSON text into objects, steered by a plan per type from
 * WritePlanOf and ReadPlanOf. ToJson hands its work to WriteText, while the reading entry points
 * meet in FromJsonE, which calls ReadText. Both text routes fall back on the tree methods here for
 * shapes they do not stream: ArrayToTree and RecordToTree when writing,
 * ChangeJsonDataToObjectByType when reading. A rule changed in the tree methods must therefore
 * change in the streaming twins too, or the result would depend on the route. FromJsonE lets
 * errors out; ToJson, FromJson and TryFromJson log them and return a fallback.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Records, lists, arrays and dictionaries to JSON text and back. An object becomes a tree of maps,
/// lists and simple values by its public members (fields first, then read-write properties, own type
/// before base types, nulls left out), and <see cref="JsonTextCodec"/> writes the tree; reading runs
/// the other way.
/// </summary>
public static partial class JsonUtils
{
    private static readonly Type s_listDefinition = typeof(List<>);
    private static readonly Type s_dictionaryDefinition = typeof(Dictionary<,>);
    private const BindingFlags c_memberSelection = BindingFlags.Public | BindingFlags.Instance;
    private static readonly Type s_notSerializedType = typeof(NotJsonSerializedAttribute);

    /// <summary>
    /// Thrown when a value that is not JSON null still converts to null. A real JSON null returns
    /// early as null, so the two cases stay apart.
    /// </summary>
    private const string c_changeError = "Json Change Error !";

    /// <summary>The JSON text of <paramref name="data"/>; "" when there is nothing to write; null after a logged error.</summary>
    public static string? ToJson(object? data)
    {
        try
        {
            // Null must stop here, because WriteText asks the data for its type. An empty result
            // means nothing to write, which differs from a record whose members are all null: that
            // one still gives "{}".
            if (data == null || WritePlanOf(data.GetType()).Kind == WriteKind.Nothing)
            {
                return "";
            }
            var text = WriteText(data);
            // Null means the codec refused a node somewhere in the walk. No exception carries that
            // news, so it is logged here, and the text written up to then is dropped as a whole.
            if (text == null)
            {
                EngineLog.Error("JSON text could not be written for " + data.GetType().FullName);
            }
            return text;
        }
        catch (Exception e)
        {
            // A JsonDepthException ends here as well, since the catches around single members let
            // it pass.
            EngineLog.Error(e.ToString());
            return null;
        }
    }

    /// <summary>
    /// The default stands for three cases: a null text, the JSON word null and a failed read. For
    /// int all three give 0, so a caller that must tell failure apart needs TryFromJson or
    /// FromJsonE.
    /// </summary>
    public static T? FromJson<T>(string? json)
    {
        try
        {
            return FromJsonE<T>(json);
        }
        catch (Exception e)
        {
            LogReadError(json, e);
            return default;
        }
    }

    /// <summary>
    /// A null type is caught here too: the check in FromJsonE throws, the error is logged and null
    /// comes back.
    /// </summary>
    public static object? FromJson(Type type, string? json)
    {
        try
        {
            return FromJsonE(type, json);
        }
        catch (Exception e)
        {
            LogReadError(json, e);
            return null;
        }
    }

    /// <summary>Like <see cref="FromJson{T}"/>, but errors reach the caller and nothing is logged.</summary>
    public static T? FromJsonE<T>(string? json)
    {
        var value = FromJsonE(typeof(T), json);
        // The null test is needed because unboxing null to a value type would throw. With T as
        // int, the text null therefore gives 0.
        return value == null ? default : (T)value;
    }

    public static object? FromJsonE(Type type, string? json)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (json == null)
        {
            return null;
        }
        return ReadText(type, json);
    }

    /// <summary>
    /// False means that reading threw. A null text or the JSON word null is a success, so res can
    /// be null although the method returns true.
    /// </summary>
    public static bool TryFromJson(out object? res, Type type, string? json)
    {
        try
        {
            res = FromJsonE(type, json);
            return true;
        }
        catch (Exception e)
        {
            LogReadError(json, e);
            res = null;
            return false;
        }
    }

    public static bool TryFromJson<T>(out T? res, string? json)
    {
        try
        {
            var value = FromJsonE(typeof(T), json);
            // Checked by hand so that the log names both types, and inside the try so that a
            // mismatch takes the same path as other errors. A boxed int passes for T as int?,
            // because an optional has no box type of its own.
            if (value != null && value is not T)
            {
                throw new InvalidCastException("Read value of type " + value.GetType().FullName + " is not a " + typeof(T).FullName);
            }
            res = value == null ? default : (T)value;
            return true;
        }
        catch (Exception e)
        {
            LogReadError(json, e);
            res = default;
            return false;
        }
    }

    /// <summary>
    /// Converts one value to <paramref name="type"/>: generic targets are built from the value converted
    /// to their first type argument (optional values among them), texts become versions, and numbers,
    /// truth values, characters, texts and dates convert in the current culture.
    /// </summary>
    public static object? ChangeType(object? value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (value == null)
        {
            // Null stays null for plain types, open definitions and optionals, even for a value
            // type such as int. A closed generic class becomes an empty instance instead, for
            // example an empty List<int>.
            if (!type.IsGenericType || type.IsGenericTypeDefinition || Nullable.GetUnderlyingType(type) != null)
            {
                return null;
            }
            return Activator.CreateInstance(type);
        }
        // Must come before the generic branch, or a List<int> meant for a List<int> would be
        // converted to int, the first type argument. The same instance is returned, not a copy.
        if (value.GetType() == type)
        {
            return value;
        }
        if (type.IsGenericType && !type.IsGenericTypeDefinition && !type.IsInterface)
        {
            // Text "5" for int? shows the recursion: the inner call converts to int and gives 5,
            // and the constructor of int? taking one argument wraps it. Other generic targets
            // likewise need a constructor that accepts the converted first argument.
            var inner = ChangeType(value, type.GetGenericArguments()[0]);
            return Activator.CreateInstance(type, inner);
        }
        // Has to be tested before the conversions below, because a string counts as convertible
        // but Convert cannot make a Version from it.
        if (type == typeof(Version) && value is string versionText)
        {
            return Version.Parse(versionText);
        }
        // Enums, containers and records go back unchanged rather than failing.
        // ChangeJsonDataToObjectByType then tests whether the value fits the target, so a list for
        // an interface it implements passes and a wrong class is refused.
        if (!IsConvertibleValue(value))
        {
            return value;
        }
        var culture = CultureInfo.CurrentCulture;
        // Convert rounds halves to the even neighbour and throws on overflow: 2.5 becomes 2 and
        // 3.5 becomes 4 for an int, while 300 for a byte raises OverflowException.
        if (type == typeof(byte)) return Convert.ToByte(value, culture);
        if (type == typeof(int)) return Convert.ToInt32(value, culture);
        if (type == typeof(long)) return Convert.ToInt64(value, culture);
        if (type == typeof(bool)) return Convert.ToBoolean(value, culture);
        if (type == typeof(float)) return ToSingle(value, culture);
        if (type == typeof(double)) return Convert.ToDouble(value, culture);
        if (type == typeof(decimal)) return Convert.ToDecimal(value, culture);
        if (type == typeof(char)) return Convert.ToChar(value, culture);
        if (type == typeof(short)) return Convert.ToInt16(value, culture);
        if (type == typeof(sbyte)) return Convert.ToSByte(value, culture);
        if (type == typeof(ushort)) return Convert.ToUInt16(value, culture);
        if (type == typeof(uint)) return Convert.ToUInt32(value, culture);
        if (type == typeof(ulong)) return Convert.ToUInt64(value, culture);
        // Targets such as string and DateTime arrive here; a pair of types that Convert does not
        // support throws InvalidCastException.
        return Convert.ChangeType(value, type, culture);
    }

    // A finite double beyond the float range converts to infinity; that is out of range, as it is
    // for every integer target.
    internal static float ToSingle(object value, IFormatProvider culture)
    {
        var single = Convert.ToSingle(value, culture);
        // A double of 1e300 turns into infinity and is refused, while a double that was infinite
        // before the conversion passes as infinity. The test looks at doubles alone.
        if (float.IsInfinity(single) && value is double d && double.IsFinite(d))
        {
            throw new OverflowException("Value was either too large or too small for a Single.");
        }
        return single;
    }

    private static void LogReadError(string? json, Exception e) =>
        EngineLog.Error("json:" + json + "\n" + e);

    // ---------------------------------------------------------------- object to tree

    /// <summary>The tree that <see cref="ToJson"/> writes, built whole (tests compare the two ways).</summary>
    internal static object? ObjectToTree(object? data) => TryToTree(data, 0, out var tree) ? tree : null;

    /// <summary>
    /// False tells the caller to leave the value out, so a list of 1, null, 3 becomes [1,3]. The
    /// depth counts the containers around the value and is 0 at the root.
    /// </summary>
    private static bool TryToTree(object? value, int depth, out object? node)
    {
        node = null;
        if (value == null)
        {
            return false;
        }
        // The plan follows the runtime type, not the declared one, so a derived object held in a
        // base-typed member is written with its own members.
        var plan = WritePlanOf(value.GetType());
        switch (plan.Kind)
        {
            case WriteKind.Nothing:
                return false;
            case WriteKind.Simple:
                node = value;
                return true;
        }
        // Only containers count as a level; simple values have returned already and may sit inside
        // the deepest one allowed. The limit also ends the recursion on a cyclic graph, which
        // would otherwise run until the stack is used up.
        depth++;
        if (depth > JsonTextCodec.c_maxDepth)
        {
            throw new JsonDepthException();
        }
        // Children receive the raised depth, which already includes this container. TextWalk.Value
        // passes on the same number, so both routes stop at the same nesting.
        node = plan.Kind switch
        {
            WriteKind.Array => ArrayToTree((Array)value, depth),
            WriteKind.List => plan.IsPlainList ? ListToTree((IList)value, depth) : plan.ListItems(value, depth),
            WriteKind.Dictionary => plan.Entries(value, depth),
            _ => RecordToTree(value, plan, depth),
        };
        return true;
    }

    private static JsonArray ArrayToTree(Array array, int depth)
    {
        var length = array.Length;
        var list = new JsonArray(length);
        // Arrays of references are read without a box per element.
        if (array is object?[] references && array.GetType().GetElementType()!.IsClass)
        {
            for (var i = 0; i < references.Length; i++)
            {
                if (TryToTree(references[i], depth, out var item))
                {
                    list.Add(item);
                }
            }
            return list;
        }
        for (var i = 0; i < length; i++)
        {
            if (TryToTree(array.GetValue(i), depth, out var item))
            {
                list.Add(item);
            }
        }
        return list;
    }

    private static JsonArray ListToTree(IList plain, int depth)
    {
        var count = plain.Count;
        // The count is only a capacity: entries that give nothing are skipped, so the result may
        // be shorter than the source.
        var list = new JsonArray(count);
        for (var i = 0; i < count; i++)
        {
            if (TryToTree(plain[i], depth, out var item))
            {
                list.Add(item);
            }
        }
        return list;
    }

    private static Dictionary<object, object?> RecordToTree(object value, WritePlan plan, int depth)
    {
        plan.CountUse();
        var fields = plan.Fields;
        var properties = plan.Properties;
        var map = new Dictionary<object, object?>(fields.Length + properties.Length);
        foreach (var field in fields)
        {
            try
            {
                if (TryToTree(field.Get(value), depth, out var item))
                {
                    map.Add(field.Name, item);
                }
            }
            catch (JsonDepthException)
            {
                // Has to be rethrown at each level. Swallowed like other member errors, it would
                // cost only the deepest member, and a cyclic graph would come out as a truncated
                // text instead of failing.
                throw;
            }
            catch (Exception)
            {
                // A field that cannot be read is left out without a word.
            }
        }
        foreach (var property in properties)
        {
            try
            {
                if (TryToTree(property.Get(value), depth, out var item))
                {
                    // Add throws when a field of the same name is already in the map, so the
                    // field's value stays and the clash is logged below. If that field was null it
                    // was never added, and the property takes the name. TextWalk sends records
                    // with such a clash here because it cannot look back at names it has written.
                    map.Add(property.Name, item);
                }
            }
            catch (JsonDepthException)
            {
                throw;
            }
            catch (Exception e)
            {
                EngineLog.Error(plan.Type + " property :" + property.Name + "\n" + e);
            }
        }
        return map;
    }

    // ---------------------------------------------------------------- tree to object

    internal static object? ChangeJsonDataToObjectByType(Type type, object? data) =>
        data == null ? null : ChangeJsonDataToObjectByType(ReadPlanOf(type), data);

    private static object? ChangeJsonDataToObjectByType(ReadPlan plan, object? data)
    {
        if (data == null)
        {
            return null;
        }
        if (plan.Kind == ReadKind.Unwrap)
        {
            // An optional record is read as the record itself; its box is the optional's box.
            return ChangeJsonDataToObjectByType(plan.Inner, data);
        }
        var type = plan.Type;
        object? result;
        try
        {
            // A throw in any branch, NotAList included, is caught below and wrapped with the
            // target and source types. A kind without a branch gives null and ends in the error
            // after the try.
            result = plan.Kind switch
            {
                ReadKind.Simple => JsonTextCodec.CurrentJsonValueStrategy.DeserializeObject(data, type),
                ReadKind.Array => TreeToArray(plan, data),
                ReadKind.List => data is IList ? TreeToList(plan, data) : throw NotAList(data),
                ReadKind.Dictionary => TreeToDictionary(plan, data),
                ReadKind.Record => TreeToRecord(plan, data),
                _ => null,
            };
        }
        catch (Exception e)
        {
            // Each container level wraps the error again until something catches it. One bad entry
            // in a list therefore loses the whole list, but when that list is a record's member,
            // SetMember stops the error there and the other members are still read.
            throw new InvalidOperationException(
                "无法转换类型， type：" + type.FullName + "  valueType: " + data.GetType().FullName + "\n " + e, e);
        }
        // Null data returned at the top, so null here is a failure: an array that could not be
        // filled, a record that could not be created or a strategy that gave nothing.
        if (result == null)
        {
            throw new InvalidOperationException(c_changeError);
        }
        // A result of exactly the target type is what the conversion below would return unchanged.
        if (result.GetType() == type)
        {
            return result;
        }
        // Needed when the result's class differs from the target, as when the plan's ContainerType
        // is a class and its Type an interface. ChangeType returns such a container unchanged, and
        // the instance test decides.
        var converted = ChangeType(result, type);
        if (converted != null && !type.IsInstanceOfType(converted))
        {
            throw new InvalidCastException(
                "无法转换类型， type：" + type.FullName + "  valueType: " + data.GetType().FullName);
        }
        return converted;
    }

    private static Array? TreeToArray(ReadPlan plan, object data)
    {
        var elementType = plan.ElementType!;
        try
        {
            // The length is known only after conversion, because null entries are dropped:
            // [1,null,3] for an int[] gives two elements.
            var list = TreeToList(plan, data);
            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        catch (Exception e)
        {
            EngineLog.Error("Array无法转换类型， data：" + data.GetType().FullName + "  type.GetElementType(): " + elementType.FullName);
            EngineLog.Error(e.ToString());
            // The null makes the caller throw, so a broken array shows in the log here and also
            // fails the value it belongs to.
            return null;
        }
    }

    // A list target read from anything but a JSON array is an error the caller logs; an array
    // target keeps reading it as empty.
    private static InvalidCastException NotAList(object data) =>
        new("A JSON array was expected, not " + data.GetType().FullName);

    private static IList TreeToList(ReadPlan plan, object data)
    {
        var list = (IList)plan.Create(plan.ContainerType)!;
        if (data is not IList items)
        {
            return list;
        }
        var elementPlan = plan.Inner;
        // The reader's own lists are walked without an enumerator box.
        if (items is List<object?> plain)
        {
            foreach (var item in plain)
            {
                var value = ChangeJsonDataToObjectByType(elementPlan, item);
                if (value != null)
                {
                    list.Add(value);
                }
            }
            return list;
        }
        foreach (var item in items)
        {
            var value = ChangeJsonDataToObjectByType(elementPlan, item);
            if (value != null)
            {
                list.Add(value);
            }
        }
        return list;
    }

    private static IDictionary TreeToDictionary(ReadPlan plan, object data)
    {
        var dictionary = (IDictionary)plan.Create(plan.ContainerType)!;
        // Data of another shape gives an empty dictionary without an error, unlike a list or
        // record target, which throws. The text [1,2] read as a dictionary takes this path, since
        // ReadValue fills one in place only from an opening brace.
        if (data is not IDictionary<object, object?> map)
        {
            return dictionary;
        }
        var emptyValue = plan.EmptyValue;
        var keyPlan = plan.Inner;
        var valuePlan = plan.Value;
        foreach (var entry in map)
        {
            var key = ChangeJsonDataToObjectByType(keyPlan, entry.Key)!;
            // A null value keeps its key and gets the plan's empty value, whereas lists drop null
            // entries.
            var value = ChangeJsonDataToObjectByType(valuePlan, entry.Value) ?? emptyValue;
            // Add throws on a null key and on two keys that convert to the same value, and either
            // one fails the whole dictionary.
            dictionary.Add(key, value);
        }
        return dictionary;
    }

    private static object? TreeToRecord(ReadPlan plan, object data)
    {
        var type = plan.Type;
        if (data is not IDictionary<object, object?> map)
        {
            throw new InvalidCastException("A JSON object is needed for " + type.FullName + ", not " + data.GetType().FullName);
        }
        var instance = plan.Create(type);
        if (instance == null)
        {
            // Gives up without a message of its own; the caller turns the null into the general
            // change error.
            return null;
        }
        var fields = plan.Fields;
        if (map is Dictionary<object, object?> plainMap)
        {
            // The reader's own maps are walked without an enumerator box.
            foreach (var entry in plainMap)
            {
                // SetMember catches its own errors, so one bad entry does not end the loop.
                SetMember(plan, fields, instance, entry.Key, entry.Value);
            }
        }
        else
        {
            foreach (var entry in map)
            {
                SetMember(plan, fields, instance, entry.Key, entry.Value);
            }
        }
        return instance;
    }

    private static void SetMember(ReadPlan plan, Dictionary<string, MemberSetter> fields, object instance, object key, object? value)
    {
        // Keys that are not text become names in the invariant culture, so a key of 1.5 is "1.5"
        // whatever the machine's settings.
        var name = key as string ?? Convert.ToString(key, CultureInfo.InvariantCulture) ?? "";
        try
        {
            // A field wins over a property of the same name, and a name that matches neither is
            // passed over silently.
            if (fields.TryGetValue(name, out var field) || plan.Properties.TryGetValue(name, out field))
            {
                field.Set(instance, ChangeJsonDataToObjectByType(field.Plan, value));
            }
        }
        catch (Exception e)
        {
            // Not rethrown: the member keeps the value it had after creation, and the record is
            // still returned.
            EngineLog.Error("property :" + name + "\n" + e);
        }
    }

    // ---------------------------------------------------------------- member selection and kinds

    /// <summary>Public instance fields, own type first in declaration order, then each base type in turn.</summary>
    internal static List<FieldInfo> GetSelectedFields(Type type)
    {
        var selected = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var level = type; level != null; level = level.BaseType)
        {
            foreach (var field in level.GetFields(c_memberSelection | BindingFlags.DeclaredOnly))
            {
                // A member hidden by a derived one of the same name is not taken.
                if (names.Add(field.Name) && !ReflectionUtils.IsDelegate(field.FieldType) && !IsMarkedNotSerialized(field))
                {
                    selected.Add(field);
                }
            }
        }
        return selected;
    }

    /// <summary>Public read-write instance properties without index, in the same order as the fields.</summary>
    internal static List<PropertyInfo> GetSelectedProperties(Type type)
    {
        var selected = new List<PropertyInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var level = type; level != null; level = level.BaseType)
        {
            foreach (var property in level.GetProperties(c_memberSelection | BindingFlags.DeclaredOnly))
            {
                // Overrides and hidden members appear once, as the most derived declaration.
                if (names.Add(property.Name)
                    && property.CanRead && property.CanWrite
                    && property.GetIndexParameters().Length == 0
                    && !ReflectionUtils.IsDelegate(property.PropertyType)
                    && !IsMarkedNotSerialized(property))
                {
                    selected.Add(property);
                }
            }
        }
        return selected;
    }

    private static bool IsMarkedNotSerialized(MemberInfo member)
    {
        // IsDefined also answers true for attributes derived from the marker, so it only rules out
        // unmarked members; the loop below then insists on the exact type. With inheritance off, a
        // mark on an overridden base property does not carry over.
        if (!member.IsDefined(s_notSerializedType, false))
        {
            return false;
        }
        foreach (var attribute in member.GetCustomAttributes(s_notSerializedType, false))
        {
            if (attribute.GetType() == s_notSerializedType)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Simple kinds stay unchanged in the tree; an optional of one counts as one on reading.</summary>
    private static bool IsSimpleKind(Type type)
    {
        // An int? is judged as int. For a type that is not optional GetUnderlyingType gives null,
        // and the type itself is used.
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsPrimitive
            || type.IsEnum
            || type == typeof(string)
            || type == typeof(decimal)
            || type == typeof(DateTime)
            || type == typeof(DateTimeOffset)
            || type == typeof(Guid)
            || typeof(Uri).IsAssignableFrom(type);
    }

    /// <summary>
    /// An enum reports the type code of its underlying number, so it has to be excluded by itself
    /// or Convert would treat it as that number. Guid and Uri have the code Object and are not
    /// convertible either.
    /// </summary>
    private static bool IsConvertibleValue(object value) =>
        value is not Enum && Type.GetTypeCode(value.GetType()) is not (TypeCode.Object or TypeCode.Empty or TypeCode.DBNull);

    private static Type? FindGenericInterface(Type type, Type definition)
    {
        if (!ReflectionUtils.CheckIsImplementedInterface(type, definition))
        {
            return null;
        }
        // GetInterfaces does not include the type itself, so IList<int> searched for IList<> gives
        // null. If a type implements the definition more than once, the first one listed is taken.
        foreach (var implemented in type.GetInterfaces())
        {
            if (implemented.IsGenericType && implemented.GetGenericTypeDefinition() == definition)
            {
                return implemented;
            }
        }
        return null;
    }

    /// <summary>
    /// A type of its own lets the catches around single members tell a depth overrun from an
    /// ordinary member error, which they handle without ending the walk.
    /// </summary>
    private sealed class JsonDepthException : Exception
    {
        public JsonDepthException()
            : base("JSON nesting is deeper than " + JsonTextCodec.c_maxDepth + " levels; the object graph may be cyclic")
        {
        }
    }
}
