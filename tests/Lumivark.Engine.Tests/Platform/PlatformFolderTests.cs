/*
 * Guards a layering rule by reflection: it gathers the types in the platform namespace, collects
 * what each one's declaration and method bodies refer to, and fails with a list of references into
 * the layers above. Uses supplies the raw types, with IlReader reading the bodies, and Flatten
 * opens arrays and generics so that a forbidden type inside them is found too.
 */
using System.Reflection;
using Lumivark.Testing;

namespace Lumivark.Engine.Tests.Platform;

/// <summary>
/// The platform sits below the scene objects and the assets: it reports and releases what they
/// install, and names none of their types.
/// </summary>
public sealed class PlatformFolderTests
{
    /// <summary>
    /// Compared with the whole namespace name, so a nested namespace needs an entry of its own.
    /// </summary>
    private static readonly string[] s_above = ["Lumivark.Engine.Objects", "Lumivark.Engine.Assets"];

    /// <summary>
    /// Inherited members are left out, as Uses yields the base type itself.
    /// </summary>
    private const BindingFlags c_declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    [Fact]
    public void Platform_code_names_no_type_of_the_scene_objects_or_the_assets()
    {
        // StaticResets serves just to locate the engine assembly. GetTypes also returns nested and
        // non-public types, and a nested type reports the namespace of its enclosing type.
        var platform = typeof(StaticResets).Assembly.GetTypes()
            .Where(t => t.Namespace == "Lumivark.Engine.Platform").ToList();
        // Without this, a renamed namespace would leave the list empty and the test would pass
        // having checked nothing.
        Assert.Contains(typeof(Lumivark.Engine.Platform.DeviceInfo), platform);

        // A set, as one type may use another in many places; sorting keeps the failure message
        // stable.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in platform)
        {
            foreach (var used in Uses(type).SelectMany(Flatten).Where(u => s_above.Contains(u.Namespace)))
            {
                found.Add(type.FullName + " uses " + used.FullName);
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    private static IEnumerable<Type> Uses(Type type)
    {
        if (type.BaseType != null)
        {
            yield return type.BaseType;
        }
        foreach (var i in type.GetInterfaces())
        {
            yield return i;
        }
        foreach (var f in type.GetFields(c_declared))
        {
            yield return f.FieldType;
        }
        // Constructors, static ones included, hold the field initialisers, so types named there
        // are seen as well.
        foreach (var m in type.GetMethods(c_declared).Cast<MethodBase>().Concat(type.GetConstructors(c_declared)))
        {
            if (m is MethodInfo mi)
            {
                yield return mi.ReturnType;
            }
            foreach (var p in m.GetParameters())
            {
                yield return p.ParameterType;
            }
            foreach (var member in IlReader.MembersUsedBy(m))
            {
                // Tested first because a nested type also has a DeclaringType, and it is the
                // nested type that was named.
                if (member is Type t)
                {
                    yield return t;
                }
                else if (member.DeclaringType != null)
                {
                    yield return member.DeclaringType;
                }
                if (member is FieldInfo field)
                {
                    // Code can handle a type it does not spell out, such as the value of a field
                    // declared elsewhere, so the field's type counts as used.
                    yield return field.FieldType;
                }
                else if (member is MethodInfo called)
                {
                    yield return called.ReturnType;
                }
            }
        }
    }

    // A type with its element and generic argument types.
    private static IEnumerable<Type> Flatten(Type type)
    {
        // Dictionary<string, Foo[]> yields itself, string, Foo[] and Foo. The constructed type
        // alone would show just the namespace of Dictionary.
        yield return type;
        if (type.HasElementType)
        {
            foreach (var e in Flatten(type.GetElementType()!))
            {
                yield return e;
            }
        }
        if (type.IsGenericType)
        {
            foreach (var a in type.GetGenericArguments().SelectMany(Flatten))
            {
                yield return a;
            }
        }
    }
}
