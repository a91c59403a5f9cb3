using System.Reflection;

namespace Lumivark.Engine.Code;

/// <summary>
/// One loaded code image as the type registry sees it: an assembly and the types it offers, in
/// declaration order. An image whose types load only in part offers the part that loaded.
/// </summary>
public sealed class CodeImage
{
    private Type[]? m_types;
    private readonly Type[]? m_fixedTypes;

    public CodeImage(Assembly assembly)
    {
        Assembly = assembly;
        Name = assembly.GetName().Name ?? assembly.FullName ?? "?";
    }

    private CodeImage(string name, Assembly assembly, Type[] types)
    {
        Assembly = assembly;
        Name = name;
        m_fixedTypes = types;
    }

    public Assembly Assembly { get; }

    public string Name { get; }

    /// <summary>An image that offers only the given types (tests use it for fixture classes).</summary>
    public static CodeImage FromTypes(string name, params Type[] types)
    {
        if (types.Length == 0)
        {
            throw new ArgumentException("an image needs at least one type", nameof(types));
        }
        return new CodeImage(name, types[0].Assembly, (Type[])types.Clone());
    }

    public Type[] Types => m_fixedTypes ?? (m_types ??= LoadTypes(Assembly));

    /// <summary>Looks a type up by full name among this image's types.</summary>
    public Type? GetType(string fullName)
    {
        if (m_fixedTypes == null)
        {
            try
            {
                var t = Assembly.GetType(fullName, false);
                if (t != null)
                {
                    return t;
                }
            }
            catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException or FileNotFoundException)
            {
                return null;
            }
        }
        foreach (var t in Types)
        {
            if (t.FullName == fullName)
            {
                return t;
            }
        }
        return null;
    }

    private static Type[] LoadTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).Cast<Type>().ToArray();
        }
    }

    public override string ToString() => Name;
}
