using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Lumivark.Engine;

namespace Lumivark.Core;

/// <summary>
/// The default strategy: dates as universal-time ISO 8601 texts, identifiers in 8-4-4-4-12 form,
/// addresses as their text, enumeration values as their names, other objects as maps of their
/// public read-write properties and public fields. Member names are used unchanged.
/// </summary>
public class JsonValueStrategy : IJsonValueStrategy
{
    /// <summary>Date patterns, tried in this order on reading; the first one is written.</summary>
    [KeptAcrossRuns("never written")]
    protected static readonly string[] Iso8601Format =
    {
        @"yyyy-MM-dd\THH:mm:ss.FFFFFFF\Z",
        @"yyyy-MM-dd\THH:mm:ss\Z",
        @"yyyy-MM-dd\THH:mm:ssK",
    };

    /// <summary>
    /// The patterns match "Z" as a plain letter, so without AssumeUniversal such a text would be
    /// read as local time. AdjustToUniversal also converts texts with an offset: 12:00:00+02:00
    /// becomes 10:00:00 UTC.
    /// </summary>
    private const DateTimeStyles c_dateStyles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;

    // Weak keys, so that types of unloaded code images are not kept alive by the cache.
    private readonly ConditionalWeakTable<Type, MemberReader[]> m_getCache = new();

    /// <summary>
    /// The order matters: the member map accepts any non-null object, so it would also take dates
    /// and identifiers if it came first.
    /// </summary>
    public virtual bool TrySerializeNonPrimitiveObject(object? input, out object? output) =>
        TrySerializeKnownTypes(input, out output) || TrySerializeUnknownTypes(input, out output);

    /// <summary>The name of the value (names joined by ", " for flags, the number when it has no name).</summary>
    protected virtual object SerializeEnum(Enum p) => p.ToString();

    protected virtual bool TrySerializeKnownTypes(object? input, out object? output)
    {
        switch (input)
        {
            case DateTime date:
                // ToUniversalTime treats a date of unspecified kind as local. The F digits drop
                // trailing zeros, so half a second is written as ".5Z" and a whole second as just
                // "Z".
                output = date.ToUniversalTime().ToString(Iso8601Format[0], CultureInfo.InvariantCulture);
                return true;
            case DateTimeOffset dateWithOffset:
                output = dateWithOffset.ToUniversalTime().ToString(Iso8601Format[0], CultureInfo.InvariantCulture);
                return true;
            case Guid id:
                output = id.ToString("D");
                return true;
            // AbsoluteUri throws for a relative address, hence the test.
            case Uri address:
                // The escaped form, so that the text reads back as a well-formed address.
                output = address.IsAbsoluteUri ? address.AbsoluteUri : address.OriginalString;
                return true;
            case Enum value:
                output = SerializeEnum(value);
                return true;
            case char character:
                output = character.ToString();
                return true;
            default:
                output = null;
                return false;
        }
    }

    /// <summary>
    /// Null, which the known types decline, ends here with an exception.
    /// </summary>
    protected virtual bool TrySerializeUnknownTypes(object? input, out object? output)
    {
        ArgumentNullException.ThrowIfNull(input);
        // The key is the runtime type, so members of a derived class are included whatever type
        // the caller declared.
        var readers = m_getCache.GetValue(input.GetType(), CreateReaders);
        var map = new Dictionary<object, object?>(readers.Length);
        foreach (var reader in readers)
        {
            map[reader.Name] = reader.Get(input);
        }
        output = map;
        return true;
    }

    public virtual object? DeserializeObject(object? value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var text = value as string;
        if (type == typeof(Guid) && (value == null || text?.Length == 0))
        {
            return Guid.Empty;
        }
        if (value == null)
        {
            return null;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (text?.Length == 0)
            {
                return underlying == typeof(Guid) ? null : text;
            }
            // A boxed underlying value is the boxed optional value.
            return DeserializeObject(value, underlying);
        }
        if (type.IsEnum)
        {
            return text != null ? Enum.Parse(type, text, false) : Enum.ToObject(type, value);
        }
        if (text != null)
        {
            return text.Length == 0 ? text : FromText(text, type);
        }
        if (value is bool)
        {
            return value;
        }
        if (value is long or ulong or double)
        {
            if (value.GetType() == type || !IsConvertible(type))
            {
                return value;
            }
            return type == typeof(float)
                ? JsonUtils.ToSingle(value, CultureInfo.InvariantCulture)
                : Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        return value;
    }

    private static object? FromText(string text, Type type)
    {
        if (type == typeof(DateTime))
        {
            return DateTime.ParseExact(text, Iso8601Format, CultureInfo.InvariantCulture, c_dateStyles);
        }
        if (type == typeof(DateTimeOffset))
        {
            return DateTimeOffset.ParseExact(text, Iso8601Format, CultureInfo.InvariantCulture, c_dateStyles);
        }
        if (type == typeof(Guid))
        {
            return Guid.Parse(text);
        }
        if (type == typeof(Uri))
        {
            // A malformed address gives null, whereas a malformed date or identifier throws
            // FormatException.
            return Uri.IsWellFormedUriString(text, UriKind.RelativeOrAbsolute)
                && Uri.TryCreate(text, UriKind.RelativeOrAbsolute, out var address)
                ? address
                : null;
        }
        if (type == typeof(string))
        {
            return text;
        }
        // Handles numbers, truth values and single characters; "1.5" reads as one and a half under
        // every system culture.
        return Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
    }

    // Numbers, truth values, characters, texts and dates.
    private static bool IsConvertible(Type type) =>
        Type.GetTypeCode(type) is not (TypeCode.Object or TypeCode.Empty or TypeCode.DBNull);

    private static MemberReader[] CreateReaders(Type type)
    {
        var readers = new List<MemberReader>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // CanRead and CanWrite also count non-public accessors, so a public property with a
            // private setter is included. The name is claimed last, so that a rejected property
            // does not block a field of the same name.
            if (property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0 && names.Add(property.Name))
            {
                readers.Add(new MemberReader(property.Name, ReflectionsUtils.GetGetMethod(property)));
            }
        }
        // Fields come second, so a property wins when a class hierarchy has both under one name.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (names.Add(field.Name))
            {
                readers.Add(new MemberReader(field.Name, ReflectionsUtils.GetGetMethod(field)));
            }
        }
        return readers.ToArray();
    }

    private readonly record struct MemberReader(string Name, ReflectionsUtils.GetDelegate Get);
}
