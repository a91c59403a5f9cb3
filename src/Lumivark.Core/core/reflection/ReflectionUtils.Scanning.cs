using System.Reflection;
using System.Runtime.CompilerServices;
using Lumivark.Engine;
using Lumivark.Engine.Code;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

// Scanning: every type of the loaded code images, subclass scans and lookups by name.
public static partial class ReflectionUtils
{
    /// <summary>Every type of every loaded code image: images in load order, each image's types in declaration order.</summary>
    public static Type[] GetAllTypeFromCurrentDomain()
    {
        var all = new List<Type>();
        foreach (var image in CodeRuntime.Images)
        {
            try
            {
                all.AddRange(image.Types);
            }
            catch (Exception e)
            {
                // One unreadable image must not hide the types of the others.
                EngineLog.Error("无法读取代码镜像：" + image.Name + "\n" + e);
            }
        }
        return all.ToArray();
    }

    /// <summary>
    /// Subclasses (direct base equal to <paramref name="parentType"/>) or implementations of it, in
    /// registry order; with <paramref name="isContainsAllChild"/> each match is followed by its own
    /// result. A fresh scan on each call.
    /// </summary>
    public static Type[] GetChildTypes(Type parentType, bool isContainsAllChild = true)
    {
        ArgumentNullException.ThrowIfNull(parentType);
        return FindFastGetChildTypes(parentType, isContainsAllChild);
    }

    private static Type[] FindFastGetChildTypes(Type parentType, bool isContainsAllChild)
    {
        var scan = ScannedType.Scan(GetAllTypeFromCurrentDomain());
        var result = new List<Type>();
        CollectChildTypes(scan, parentType, isContainsAllChild, result);
        return result.ToArray();
    }

    private static void CollectChildTypes(ScannedType[] scan, Type parentType, bool isContainsAllChild, List<Type> result)
    {
        bool byInterface = parentType.IsInterface;
        foreach (var entry in scan)
        {
            bool matches = byInterface ? entry.Implements(parentType) : entry.BaseType == parentType;
            if (!matches)
            {
                continue;
            }
            result.Add(entry.Type);
            if (isContainsAllChild)
            {
                CollectChildTypes(scan, entry.Type, true, result);
            }
        }
    }

    /// <summary>The type with that full name, or null (logged unless <paramref name="isShowErrorLog"/> is off).</summary>
    public static Type? GetTypeByTypeFullName(string? typeFullName, bool isShowErrorLog = true)
    {
        if (string.IsNullOrEmpty(typeFullName))
        {
            return null;
        }
        var type = PlainLookup(typeFullName)
            ?? FrameworkImageLookup(typeFullName)
            ?? LoadedImagesLookup(typeFullName)
            ?? ComposedNameLookup(typeFullName);
        if (type == null && isShowErrorLog)
        {
            EngineLog.Error("无法找到类型：" + typeFullName);
        }
        return type;
    }

    /// <summary>Looks the type up in the named code image alone; a name that cannot be loaded raises an error.</summary>
    public static Type? GetTypefromAssemblyFullName(string AssemblyName, string fullName)
    {
        ArgumentNullException.ThrowIfNull(AssemblyName);
        var wanted = new AssemblyName(AssemblyName);
        // Hot-update images live in their own load context: prefer what is already loaded.
        foreach (var image in CodeRuntime.Images)
        {
            var name = image.Assembly.GetName();
            if (name.FullName == wanted.FullName || (wanted.Version == null && name.Name == wanted.Name))
            {
                return image.GetType(fullName);
            }
        }
        return Assembly.Load(wanted).GetType(fullName);
    }

    // The platform's lookup by name from the framework's image: the framework, the core library,
    // and image-qualified names.
    private static Type? PlainLookup(string name)
    {
        try
        {
            return Type.GetType(name);
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    private static Type? FrameworkImageLookup(string name)
    {
        try
        {
            return s_frameworkImage.GetType(name);
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    private static Type? LoadedImagesLookup(string name)
    {
        foreach (var image in CodeRuntime.Images)
        {
            try
            {
                var type = image.GetType(name);
                if (type != null)
                {
                    return type;
                }
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
            {
                // An image that cannot answer is passed over; the next one may.
            }
        }
        return null;
    }

    /// <summary>
    /// Names built from other names (arrays, and generic types whose arguments carry their image's
    /// name) as the platform writes them, with every part resolved among the loaded images. Nothing
    /// is loaded for such a name: an image that is not loaded resolves to nothing.
    /// </summary>
    private static Type? ComposedNameLookup(string name)
    {
        if (name.AsSpan().IndexOfAny("[,") < 0)
        {
            return null;
        }
        var images = CodeRuntime.Images;
        try
        {
            return Type.GetType(
                name,
                assemblyName => FindLoadedAssembly(images, assemblyName),
                (assembly, typeName, _) => ResolvePart(images, assembly, typeName),
                false);
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    private static Assembly? FindLoadedAssembly(IReadOnlyList<CodeImage> images, AssemblyName wanted)
    {
        foreach (var image in images)
        {
            if (image.Assembly.GetName().Name == wanted.Name)
            {
                return image.Assembly;
            }
        }
        if (s_coreLibrary.GetName().Name == wanted.Name)
        {
            return s_coreLibrary;
        }
        return s_frameworkImage.GetName().Name == wanted.Name ? s_frameworkImage : null;
    }

    private static Type? ResolvePart(IReadOnlyList<CodeImage> images, Assembly? assembly, string typeName)
    {
        if (assembly == null)
        {
            return PlainLookup(typeName) ?? FrameworkImageLookup(typeName) ?? LoadedImagesLookup(typeName);
        }
        bool isImage = false;
        foreach (var image in images)
        {
            if (image.Assembly != assembly)
            {
                continue;
            }
            isImage = true;
            var type = image.GetType(typeName);
            if (type != null)
            {
                return type;
            }
        }
        return isImage ? null : assembly.GetType(typeName);
    }

    /// <summary>One type of a scan with what matching needs, read once per scan.</summary>
    private sealed class ScannedType
    {
        private Type[]? m_interfaces;

        private ScannedType(Type type, Type? baseType)
        {
            Type = type;
            BaseType = baseType;
        }

        public Type Type { get; }

        public Type? BaseType { get; }

        public static ScannedType[] Scan(Type[] types)
        {
            var result = new List<ScannedType>(types.Length);
            foreach (var type in types)
            {
                try
                {
                    result.Add(new ScannedType(type, type.BaseType));
                }
                catch (Exception e) when (e is TypeLoadException or IOException or BadImageFormatException)
                {
                    // A type of a partly loaded image whose base cannot be resolved takes no part.
                }
            }
            return result.ToArray();
        }

        public bool Implements(Type interfaceType)
        {
            if (m_interfaces == null)
            {
                try
                {
                    m_interfaces = Type.GetInterfaces();
                }
                catch (Exception e) when (e is TypeLoadException or IOException or BadImageFormatException)
                {
                    m_interfaces = Type.EmptyTypes;
                }
            }
            return Array.IndexOf(m_interfaces, interfaceType) >= 0;
        }
    }
}
