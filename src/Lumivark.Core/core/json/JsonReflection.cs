/*
 * Answers type questions and builds default instances through reflection. CreateDefultInstance
 * tries CreateDefultInstanceAll twice: first with null constructor arguments, then with arguments
 * that are themselves built by CreateDefultInstance, so the second pass recurses through parameter
 * types. Simple types, arrays and value types are settled before any constructor is tried. Failed
 * creation is logged and gives null, whereas a null type makes the other methods throw.
 */
using System.Reflection;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The type-registry operations the JSON conversion needs, with the registry's semantics, on plain
/// reflection. Each method carries the registry operation's name.
/// </summary>
internal static class JsonReflection
{
    /// <summary>
    /// Used both to list constructors and to call them, so that private ones found by the listing
    /// can also be bound.
    /// </summary>
    private const BindingFlags c_instanceConstructors =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The type is a callback type: its direct base is the multicast callback base.</summary>
    public static bool IsDelegate(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Action gives true, while Delegate and MulticastDelegate themselves give false.
        return type.BaseType == typeof(MulticastDelegate);
    }

    /// <summary>
    /// One of the type's interfaces equals <paramref name="interfaceType"/>; for a generic
    /// <paramref name="interfaceType"/> generic interfaces are compared by their definition, so an open
    /// definition matches every constructed form and a constructed one matches nothing.
    /// </summary>
    public static bool CheckIsImplementedInterface(Type needCheckType, Type interfaceType)
    {
        ArgumentNullException.ThrowIfNull(needCheckType);
        ArgumentNullException.ThrowIfNull(interfaceType);
        // GetInterfaces includes inherited interfaces but not the type itself, so an interface
        // asked about itself gives false.
        foreach (var implemented in needCheckType.GetInterfaces())
        {
            var compared = implemented;
            if (interfaceType.IsGenericType)
            {
                if (!implemented.IsGenericType)
                {
                    continue;
                }
                // Reduces IList<int> to IList<>, so List<int> matches the open IList<>.
                compared = implemented.GetGenericTypeDefinition();
            }
            if (compared == interfaceType)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A default instance: first with empty constructor arguments, then with default arguments.</summary>
    public static object? CreateDefultInstance(Type? type)
    {
        if (type == null)
        {
            EngineLog.Error("Type不可为：null");
            return null;
        }
        // Null arguments go first because they need no further instances. A constructor that reads
        // name.Length throws on null in the first pass and succeeds with "" in the second; the
        // first pass has logged its error by then.
        var instance = CreateDefultInstanceAll(type, false) ?? CreateDefultInstanceAll(type, true);
        if (instance == null)
        {
            EngineLog.Error("创建默认实例失败！Type:" + type.FullName);
        }
        return instance;
    }

    public static object? CreateDefultInstanceAll(Type type, bool isDeepParameters = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (TryGetSimpleDefault(type, out var simple))
        {
            return simple;
        }
        if (type.IsArray)
        {
            return Array.CreateInstance(type.GetElementType()!, 0);
        }
        // Structs and enumerations need no constructor lookup. Nullable types are kept out because
        // Activator gives null for them; they skip the constructor loop too and end in the logged
        // failure.
        if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
        {
            return Activator.CreateInstance(type);
        }
        var errors = "";
        if (!type.IsValueType)
        {
            foreach (var constructor in type.GetConstructors(c_instanceConstructors))
            {
                var parameters = constructor.GetParameters();
                var args = new object?[parameters.Length];
                if (isDeepParameters)
                {
                    for (var i = 0; i < parameters.Length; i++)
                    {
                        try
                        {
                            // If a parameter's instance cannot be made, its argument stays null
                            // and the constructor is still tried.
                            args[i] = CreateDefultInstance(parameters[i].ParameterType);
                        }
                        catch (Exception e)
                        {
                            EngineLog.Error(e.ToString());
                        }
                    }
                }
                try
                {
                    // The binder chooses the constructor from the arguments, so the loop variable
                    // supplies only their number and types. A null passed for a value-type
                    // parameter becomes that type's default.
                    var instance = Activator.CreateInstance(type, c_instanceConstructors, null, args, null);
                    if (instance != null)
                    {
                        return instance;
                    }
                }
                catch (Exception e)
                {
                    // Failures are collected and logged only if no constructor works.
                    errors += e + "\n";
                }
            }
        }
        EngineLog.Error("Type :" + type + "\n" + errors);
        return null;
    }

    /// <summary>
    /// Gives true when the type has a ready value. Each arm boxes its own type, so a byte parameter
    /// gets a byte and not an int.
    /// </summary>
    private static bool TryGetSimpleDefault(Type type, out object? value)
    {
        value = Type.GetTypeCode(type) switch
        {
            _ when type.IsEnum => null,
            TypeCode.String => "",
            TypeCode.SByte => (sbyte)0,
            TypeCode.Byte => (byte)0,
            TypeCode.Int16 => (short)0,
            TypeCode.UInt16 => (ushort)0,
            TypeCode.Int32 => 0,
            TypeCode.UInt32 => 0u,
            TypeCode.Int64 => 0L,
            TypeCode.UInt64 => 0ul,
            TypeCode.Single => 0f,
            TypeCode.Double => 0d,
            TypeCode.Decimal => 0m,
            TypeCode.Char => '\0',
            TypeCode.DateTime => DateTime.Now,
            _ => null,
        };
        return value != null;
    }
}
