using System.Reflection;
using System.Runtime.CompilerServices;
using Lumivark.Engine;
using Lumivark.Engine.Code;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// The type registry: every type of every loaded code image, lookups by full name, subclass and
/// implementation scans, default instances, named member access and deep copies. Nothing is
/// cached between calls, so a scan after the hot-update images are loaded sees their types.
/// </summary>
public static partial class ReflectionUtils
{
    private const BindingFlags c_instanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags c_staticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags c_publicInstance = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>
    /// How many constructor parameters deep the second try may go. Generic types can name an
    /// endless chain of distinct types (T needing X&lt;T&gt; needing X&lt;X&lt;T&gt;&gt;...), which the
    /// set of types in progress alone would not stop.
    /// </summary>
    private const int c_maxDeepParameterNesting = 8;

    private static readonly Assembly s_frameworkImage = typeof(ReflectionUtils).Assembly;
    private static readonly Assembly s_coreLibrary = typeof(object).Assembly;

    static ReflectionUtils()
    {
        StaticResets.Register(Reset);
    }

    private static void Reset() => s_typesInDeepCreation = null;

    [KeptAcrossRuns("the first values of the simple types, a fixed table never written after the class constructor")]
    private static readonly Dictionary<Type, Func<object>> s_simpleTypeDefaults = new()
    {
        [typeof(string)] = () => "",
        [typeof(sbyte)] = () => (sbyte)0,
        [typeof(byte)] = () => (byte)0,
        [typeof(short)] = () => (short)0,
        [typeof(ushort)] = () => (ushort)0,
        [typeof(int)] = () => 0,
        [typeof(uint)] = () => 0u,
        [typeof(long)] = () => 0L,
        [typeof(ulong)] = () => 0UL,
        [typeof(float)] = () => 0f,
        [typeof(double)] = () => 0d,
        [typeof(decimal)] = () => 0m,
        [typeof(char)] = () => '\0',
#pragma warning disable RS0030 // A created date value defaults to now, as stored files expect.
        [typeof(DateTime)] = () => DateTime.Now,
#pragma warning restore RS0030
    };

    // Types whose default instance is being built through constructor parameters on this thread.
    [ThreadStatic]
    private static HashSet<Type>? s_typesInDeepCreation;

    /// <summary>The type's name as source code writes it, for example Pair&lt;A,B&gt;.</summary>
    public static string GetTypeName4CodeFormat(Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!t.IsGenericType)
        {
            return t.Name;
        }
        var name = t.Name;
        int accent = name.IndexOf('`');
        if (accent >= 0)
        {
            name = name[..accent];
        }
        return name + "<" + string.Join(",", t.GetGenericArguments().Select(GetTypeName4CodeFormat)) + ">";
    }

    /// <summary>True for callback (delegate) types.</summary>
    public static bool IsDelegate(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.BaseType == typeof(MulticastDelegate);
    }

    /// <summary>
    /// True when <paramref name="needCheckType"/> implements <paramref name="interfaceType"/>; an
    /// open generic interface matches each of its constructed forms.
    /// </summary>
    public static bool CheckIsImplementedInterface(Type needCheckType, Type interfaceType)
    {
        ArgumentNullException.ThrowIfNull(needCheckType);
        ArgumentNullException.ThrowIfNull(interfaceType);
        foreach (var candidate in needCheckType.GetInterfaces())
        {
            var compared = candidate;
            if (interfaceType.IsGenericType)
            {
                if (!candidate.IsGenericType)
                {
                    continue;
                }
                compared = candidate.GetGenericTypeDefinition();
            }
            if (compared == interfaceType)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The full name that stored files carry (the simple name where the platform gives none).</summary>
    internal static string FullNameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>The name shown in messages: the full name for a non-generic type.</summary>
    internal static string DisplayNameOf(Type type) => type.ToString();

    /// <summary>
    /// Whether a stored value of type <paramref name="storedType"/> may go where
    /// <paramref name="declaredType"/> is expected: assignable, or both simple numbers or
    /// enumerations, which the member write converts (a widening) or refuses with an error.
    /// </summary>
    internal static bool FitsDeclaredType(Type declaredType, Type storedType)
    {
        if (declaredType.IsAssignableFrom(storedType))
        {
            return true;
        }
        var declared = Nullable.GetUnderlyingType(declaredType) ?? declaredType;
        return IsSimpleScalar(declared) && IsSimpleScalar(storedType);
    }

    private static bool IsSimpleScalar(Type type) => type.IsPrimitive || type.IsEnum;
}
