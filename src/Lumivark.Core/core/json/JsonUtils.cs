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
public static class JsonUtils
{
    private static readonly Type s_listDefinition = typeof(List<>);
    private static readonly Type s_dictionaryDefinition = typeof(Dictionary<,>);
    private const BindingFlags c_memberSelection = BindingFlags.Public | BindingFlags.Instance;
    private static readonly Type s_notSerializedType = typeof(NotJsonSerializedAttribute);

    private const string c_changeError = "Json Change Error !";

    /// <summary>The JSON text of <paramref name="data"/>; "" when there is nothing to write; null after a logged error.</summary>
    public static string? ToJson(object? data)
    {
        try
        {
            if (!TryToTree(data, 0, out var tree))
            {
                return "";
            }
            var text = JsonTextCodec.SerializeObject(tree);
            if (text == null)
            {
                EngineLog.Error("JSON text could not be written for " + data!.GetType().FullName);
            }
            return text;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return null;
        }
    }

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
        return value == null ? default : (T)value;
    }

    public static object? FromJsonE(Type type, string? json)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (json == null)
        {
            return null;
        }
        var tree = JsonTextCodec.DeserializeObject(json);
        return ChangeJsonDataToObjectByType(type, tree);
    }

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
            if (!type.IsGenericType || type.IsGenericTypeDefinition || Nullable.GetUnderlyingType(type) != null)
            {
                return null;
            }
            return Activator.CreateInstance(type);
        }
        if (value.GetType() == type)
        {
            return value;
        }
        if (type.IsGenericType && !type.IsGenericTypeDefinition && !type.IsInterface)
        {
            var inner = ChangeType(value, type.GetGenericArguments()[0]);
            return Activator.CreateInstance(type, inner);
        }
        if (type == typeof(Version) && value is string versionText)
        {
            return Version.Parse(versionText);
        }
        if (!IsConvertibleValue(value))
        {
            return value;
        }
        var culture = CultureInfo.CurrentCulture;
        if (type == typeof(byte)) return Convert.ToByte(value, culture);
        if (type == typeof(int)) return Convert.ToInt32(value, culture);
        if (type == typeof(long)) return Convert.ToInt64(value, culture);
        if (type == typeof(bool)) return Convert.ToBoolean(value, culture);
        if (type == typeof(float)) return Convert.ToSingle(value, culture);
        if (type == typeof(double)) return Convert.ToDouble(value, culture);
        if (type == typeof(decimal)) return Convert.ToDecimal(value, culture);
        if (type == typeof(char)) return Convert.ToChar(value, culture);
        if (type == typeof(short)) return Convert.ToInt16(value, culture);
        if (type == typeof(sbyte)) return Convert.ToSByte(value, culture);
        if (type == typeof(ushort)) return Convert.ToUInt16(value, culture);
        if (type == typeof(uint)) return Convert.ToUInt32(value, culture);
        if (type == typeof(ulong)) return Convert.ToUInt64(value, culture);
        return Convert.ChangeType(value, type, culture);
    }

    private static void LogReadError(string? json, Exception e) =>
        EngineLog.Error("json:" + json + "\n" + e);

    // ---------------------------------------------------------------- object to tree

    private static bool TryToTree(object? value, int depth, out object? node)
    {
        node = null;
        if (value == null)
        {
            return false;
        }
        var type = value.GetType();
        if (ReflectionUtils.IsDelegate(type))
        {
            return false;
        }
        if (IsSimpleKind(type))
        {
            node = value;
            return true;
        }
        depth++;
        if (depth > JsonTextCodec.c_maxDepth)
        {
            throw new JsonDepthException();
        }
        if (value is Array array)
        {
            node = ArrayToTree(array, depth);
        }
        else if ((type.IsClass || type.IsGenericType) && FindGenericInterface(type, typeof(IList<>)) is { } listInterface)
        {
            node = ListToTree(value, listInterface, depth);
        }
        else if ((type.IsClass || type.IsGenericType) && FindGenericInterface(type, typeof(IDictionary<,>)) is { } dictionaryInterface)
        {
            node = DictionaryToTree(value, dictionaryInterface, depth);
        }
        else
        {
            node = RecordToTree(value, type, depth);
        }
        return true;
    }

    private static JsonArray ArrayToTree(Array array, int depth)
    {
        var length = array.Length;
        var list = new JsonArray(length);
        for (var i = 0; i < length; i++)
        {
            if (TryToTree(array.GetValue(i), depth, out var item))
            {
                list.Add(item);
            }
        }
        return list;
    }

    private static JsonArray ListToTree(object value, Type listInterface, int depth)
    {
        JsonArray list;
        if (value is IList plain)
        {
            var count = plain.Count;
            list = new JsonArray(count);
            for (var i = 0; i < count; i++)
            {
                if (TryToTree(plain[i], depth, out var item))
                {
                    list.Add(item);
                }
            }
            return list;
        }
        var elementType = listInterface.GetGenericArguments()[0];
        var countProperty = typeof(ICollection<>).MakeGenericType(elementType).GetProperty(nameof(ICollection<object>.Count))!;
        var itemProperty = listInterface.GetProperty("Item")!;
        var total = (int)countProperty.GetValue(value)!;
        list = new JsonArray(total);
        var index = new object[1];
        for (var i = 0; i < total; i++)
        {
            index[0] = i;
            if (TryToTree(itemProperty.GetValue(value, index), depth, out var item))
            {
                list.Add(item);
            }
        }
        return list;
    }

    private static Dictionary<object, object?> DictionaryToTree(object value, Type dictionaryInterface, int depth)
    {
        // Key and value types come from the implemented interface, whatever the class's own parameters are.
        var pairType = typeof(KeyValuePair<,>).MakeGenericType(dictionaryInterface.GetGenericArguments());
        var keyProperty = pairType.GetProperty(nameof(KeyValuePair<object, object>.Key))!;
        var valueProperty = pairType.GetProperty(nameof(KeyValuePair<object, object>.Value))!;
        var getEnumerator = typeof(IEnumerable<>).MakeGenericType(pairType).GetMethod(nameof(IEnumerable.GetEnumerator))!;
        var map = new Dictionary<object, object?>();
        var entries = (IEnumerator)getEnumerator.Invoke(value, null)!;
        try
        {
            while (entries.MoveNext())
            {
                var entry = entries.Current;
                if (TryToTree(keyProperty.GetValue(entry), depth, out var key)
                    && TryToTree(valueProperty.GetValue(entry), depth, out var item))
                {
                    map[key!] = item;
                }
            }
        }
        finally
        {
            (entries as IDisposable)?.Dispose();
        }
        return map;
    }

    private static Dictionary<object, object?> RecordToTree(object value, Type type, int depth)
    {
        var map = new Dictionary<object, object?>();
        foreach (var field in GetSelectedFields(type))
        {
            try
            {
                if (TryToTree(field.GetValue(value), depth, out var item))
                {
                    map.Add(field.Name, item);
                }
            }
            catch (JsonDepthException)
            {
                throw;
            }
            catch (Exception)
            {
                // A field that cannot be read is left out without a word.
            }
        }
        foreach (var property in GetSelectedProperties(type))
        {
            try
            {
                if (TryToTree(property.GetValue(value), depth, out var item))
                {
                    map.Add(property.Name, item);
                }
            }
            catch (JsonDepthException)
            {
                throw;
            }
            catch (Exception e)
            {
                EngineLog.Error(type + " property :" + property.Name + "\n" + e);
            }
        }
        return map;
    }

    // ---------------------------------------------------------------- tree to object

    internal static object? ChangeJsonDataToObjectByType(Type type, object? data)
    {
        if (data == null)
        {
            return null;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null && !IsSimpleKind(underlying))
        {
            // An optional record is read as the record itself; its box is the optional's box.
            return ChangeJsonDataToObjectByType(underlying, data);
        }
        object? result;
        try
        {
            if (IsSimpleKind(type))
            {
                result = JsonTextCodec.CurrentJsonValueStrategy.DeserializeObject(data, type);
            }
            else if (type.IsArray)
            {
                result = TreeToArray(type, data);
            }
            else if (type.IsGenericType && FindGenericInterface(type, typeof(IList<>)) is { } listInterface)
            {
                result = TreeToList(listInterface.GetGenericArguments()[0], data);
            }
            else if (type.IsGenericType && FindGenericInterface(type, typeof(IDictionary<,>)) is { } dictionaryInterface)
            {
                var arguments = dictionaryInterface.GetGenericArguments();
                result = TreeToDictionary(arguments[0], arguments[1], data);
            }
            else if (!type.IsInterface && !type.ContainsGenericParameters && (type.IsClass || type.IsValueType))
            {
                result = TreeToRecord(type, data);
            }
            else
            {
                result = null;
            }
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(
                "无法转换类型， type：" + type.FullName + "  valueType: " + data.GetType().FullName + "\n " + e, e);
        }
        if (result == null)
        {
            throw new InvalidOperationException(c_changeError);
        }
        var converted = ChangeType(result, type);
        if (converted != null && !type.IsInstanceOfType(converted))
        {
            throw new InvalidCastException(
                "无法转换类型， type：" + type.FullName + "  valueType: " + data.GetType().FullName);
        }
        return converted;
    }

    private static Array? TreeToArray(Type type, object data)
    {
        var elementType = type.GetElementType()!;
        try
        {
            var list = TreeToList(elementType, data);
            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        catch (Exception e)
        {
            EngineLog.Error("Array无法转换类型， data：" + data.GetType().FullName + "  type.GetElementType(): " + elementType.FullName);
            EngineLog.Error(e.ToString());
            return null;
        }
    }

    private static IList TreeToList(Type elementType, object data)
    {
        var list = (IList)ReflectionUtils.CreateDefultInstance(s_listDefinition.MakeGenericType(elementType))!;
        if (data is not IList items)
        {
            return list;
        }
        foreach (var item in items)
        {
            var value = ChangeJsonDataToObjectByType(elementType, item);
            if (value != null)
            {
                list.Add(value);
            }
        }
        return list;
    }

    private static IDictionary TreeToDictionary(Type keyType, Type valueType, object data)
    {
        var dictionary = (IDictionary)ReflectionUtils.CreateDefultInstance(s_dictionaryDefinition.MakeGenericType(keyType, valueType))!;
        if (data is not IDictionary<object, object?> map)
        {
            return dictionary;
        }
        var emptyValue = valueType.IsValueType ? Activator.CreateInstance(valueType) : null;
        foreach (var entry in map)
        {
            var key = ChangeJsonDataToObjectByType(keyType, entry.Key)!;
            var value = ChangeJsonDataToObjectByType(valueType, entry.Value) ?? emptyValue;
            dictionary.Add(key, value);
        }
        return dictionary;
    }

    private static object? TreeToRecord(Type type, object data)
    {
        if (data is not IDictionary<object, object?> map)
        {
            throw new InvalidCastException("A JSON object is needed for " + type.FullName + ", not " + data.GetType().FullName);
        }
        var instance = ReflectionUtils.CreateDefultInstance(type);
        if (instance == null)
        {
            return null;
        }
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in GetSelectedFields(type))
        {
            fields[field.Name] = field;
        }
        Dictionary<string, PropertyInfo>? properties = null;
        foreach (var entry in map)
        {
            var name = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "";
            try
            {
                if (fields.TryGetValue(name, out var field))
                {
                    field.SetValue(instance, ChangeJsonDataToObjectByType(field.FieldType, entry.Value));
                    continue;
                }
                properties ??= GetSelectedProperties(type).ToDictionary(p => p.Name, StringComparer.Ordinal);
                if (properties.TryGetValue(name, out var property))
                {
                    property.SetValue(instance, ChangeJsonDataToObjectByType(property.PropertyType, entry.Value));
                }
            }
            catch (Exception e)
            {
                EngineLog.Error("property :" + name + "\n" + e);
            }
        }
        return instance;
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

    private static bool IsConvertibleValue(object value) =>
        value is not Enum && Type.GetTypeCode(value.GetType()) is not (TypeCode.Object or TypeCode.Empty or TypeCode.DBNull);

    private static Type? FindGenericInterface(Type type, Type definition)
    {
        if (!ReflectionUtils.CheckIsImplementedInterface(type, definition))
        {
            return null;
        }
        foreach (var implemented in type.GetInterfaces())
        {
            if (implemented.IsGenericType && implemented.GetGenericTypeDefinition() == definition)
            {
                return implemented;
            }
        }
        return null;
    }

    private sealed class JsonDepthException : Exception
    {
        public JsonDepthException()
            : base("JSON nesting is deeper than " + JsonTextCodec.c_maxDepth + " levels; the object graph may be cyclic")
        {
        }
    }
}
