using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Lumivark.Engine;

namespace Lumivark.Testing;

/// <summary>Finds static fields that would carry state from one run into the next.</summary>
public static class StaticStateSweep
{
    /// <summary>
    /// Each field of these types that can change, has no <see cref="KeptAcrossRunsAttribute"/>, and is
    /// not written by a reset its own type registered (after the type's class constructor ran), as
    /// "Type.field" with the reason.
    /// </summary>
    /// <remarks>
    /// "Written" is read from the reset's code and every method of the same assembly it calls: a
    /// store to the field or to its address, or, for a field holding a changeable object, a load of
    /// it (the reset empties or renews the object in place, as <c>s_list.Clear()</c> does).
    /// </remarks>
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
            var resets = StaticResets.Registered.Where(r => DeclaredBy(r, type)).ToList();
            if (resets.Count == 0)
            {
                missing.AddRange(fields.Select(f => Name(type) + "." + f.Name + ": its type registers no reset"));
                continue;
            }
            var touched = new HashSet<(Module, int)>();
            var visited = new HashSet<MethodBase>();
            foreach (var reset in resets)
            {
                Touches(reset.Method, type.Assembly, touched, visited);
            }
            missing.AddRange(fields.Where(f => !touched.Contains((f.Module, f.MetadataToken)))
                .Select(f => Name(type) + "." + f.Name + ": no reset of its type writes it"));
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
        || typeof(Delegate).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t)
        || typeof(System.Text.Encoding).IsAssignableFrom(t) || t == typeof(System.Globalization.CultureInfo)
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(System.Buffers.SearchValues<>))
        // A read-only field holds its own copy of a value: nothing reaches in unless the value holds a changeable object.
        || (t.IsValueType && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => IsImmutable(f.FieldType)))
        || (t.IsGenericType && t.Namespace is "System.Collections.Frozen" or "System.Collections.Immutable");

    private static string Name(Type type) => type.FullName ?? type.Name;

    // The fields a method and the methods of the same assembly it calls store to, take the address
    // of, or (for changeable objects) load. A field is named by module and token, which a closed
    // generic type's field shares with its definition.
    private static void Touches(MethodBase method, Assembly assembly, HashSet<(Module, int)> touched, HashSet<MethodBase> visited)
    {
        if (!visited.Add(method) || method.Module.Assembly != assembly)
        {
            return;
        }
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
        {
            return;
        }
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (var (op, operand) in IlReader.Instructions(il))
        {
            if (op.OperandType == OperandType.InlineField && (op == OpCodes.Stsfld || op == OpCodes.Ldsflda || op == OpCodes.Ldsfld))
            {
                var field = method.Module.ResolveField(BitConverter.ToInt32(il, operand), typeArgs, methodArgs);
                if (field != null && (op != OpCodes.Ldsfld || !IsImmutable(field.FieldType)))
                {
                    touched.Add((field.Module, field.MetadataToken));
                }
            }
            else if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? callee;
                try
                {
                    callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, operand), typeArgs, methodArgs);
                }
                catch (ArgumentException)
                {
                    continue;
                }
                if (callee != null)
                {
                    Touches(callee, assembly, touched, visited);
                }
            }
        }
    }
}
