using System.Reflection;
using System.Runtime.CompilerServices;
using Lumivark.Engine;

namespace Lumivark.Testing;

/// <summary>Finds static fields that would carry state from one run into the next.</summary>
public static class StaticStateSweep
{
    /// <summary>
    /// Each field of these types that can change and has neither a reset registered by its own type
    /// (after the type's class constructor ran) nor <see cref="KeptAcrossRunsAttribute"/>, as "Type.field".
    /// </summary>
    public static List<string> Unreset(IEnumerable<Type> types)
    {
        var missing = new List<string>();
        foreach (var type in types)
        {
            if (type.IsGenericTypeDefinition || type.IsDefined(typeof(CompilerGeneratedAttribute), false) || IsCompilerGeneratedNest(type))
            {
                continue;
            }
            var fields = MutableStaticFields(type).Where(f => !f.IsDefined(typeof(KeptAcrossRunsAttribute), false)).ToList();
            if (fields.Count == 0)
            {
                continue;
            }
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            if (StaticResets.Registered.Any(r => DeclaredBy(r, type)))
            {
                continue;
            }
            missing.AddRange(fields.Select(f => Name(type) + "." + f.Name));
        }
        return missing;
    }

    /// <summary>
    /// Every type of the assemblies, plus each closed generic type of theirs that a type of
    /// <paramref name="users"/> derives from: a generic type's statics exist once per closed type.
    /// </summary>
    public static List<Type> TypesOf(IEnumerable<Assembly> assemblies, IEnumerable<Type> users)
    {
        var owned = assemblies.ToHashSet();
        var types = owned.SelectMany(a => a.GetTypes()).ToList();
        foreach (var user in users.Concat(types).ToList())
        {
            for (var t = user.BaseType; t != null; t = t.BaseType)
            {
                if (t.IsConstructedGenericType && !t.ContainsGenericParameters && owned.Contains(t.Assembly) && !types.Contains(t))
                {
                    types.Add(t);
                }
            }
        }
        return types;
    }

    private static bool DeclaredBy(Action reset, Type type)
    {
        var declaring = reset.Method.DeclaringType;
        // A lambda lives in a compiler-made class nested in the type that wrote it.
        while (declaring != null && declaring != type && declaring.IsDefined(typeof(CompilerGeneratedAttribute), false))
        {
            declaring = declaring.DeclaringType;
        }
        return declaring == type;
    }

    private static bool IsCompilerGeneratedNest(Type type)
    {
        for (var t = type.DeclaringType; t != null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            {
                return true;
            }
        }
        return type.Name.StartsWith('<');
    }

    private static IEnumerable<FieldInfo> MutableStaticFields(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || !IsImmutable(f.FieldType)));

    // A read-only field of one of these kinds cannot change after the class constructor.
    private static bool IsImmutable(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(object) || t == typeof(Type) || t == typeof(decimal)
        || t == typeof(DateTime) || t == typeof(TimeSpan) || t == typeof(Guid) || t == typeof(Lock)
        || typeof(Delegate).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)
        || t == typeof(System.Text.Encoding) || t == typeof(System.Globalization.CultureInfo)
        || (t.IsValueType && t.IsDefined(typeof(IsReadOnlyAttribute), false) && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => IsImmutable(f.FieldType)))
        || (t.IsGenericType && t.Namespace is "System.Collections.Frozen" or "System.Collections.Immutable");

    private static string Name(Type type) => type.FullName ?? type.Name;
}
