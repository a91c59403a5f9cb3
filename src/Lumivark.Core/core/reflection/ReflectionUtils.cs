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
public static class ReflectionUtils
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

    /// <summary>A default instance: first with empty constructor arguments, then with default arguments.</summary>
    public static object? CreateDefultInstance(Type? type)
    {
        if (type == null)
        {
            EngineLog.Error("Type不可为：null");
            return null;
        }
        var value = CreateDefultInstanceAll(type, false) ?? CreateDefultInstanceAll(type, true);
        if (value != null)
        {
            return value;
        }
        EngineLog.Error("创建默认实例失败！Type:" + FullNameOf(type));
        return null;
    }

    /// <summary>One try at a default instance; with <paramref name="isDeepParameters"/> each constructor argument is itself a default instance.</summary>
    public static object? CreateDefultInstanceAll(Type type, bool isDeepParameters = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (s_simpleTypeDefaults.TryGetValue(type, out var simple))
        {
            return simple();
        }
        if (type.IsArray)
        {
            return Array.CreateInstanceFromArrayType(type, new int[type.GetArrayRank()]);
        }
        var error = "";
        if (type.IsValueType)
        {
            // An optional value type has an empty zero value, so it gets no default instance.
            if (Nullable.GetUnderlyingType(type) == null)
            {
                try
                {
                    return RuntimeHelpers.GetUninitializedObject(type);
                }
                catch (Exception e)
                {
                    error = e + "\n";
                }
            }
        }
        else if (isDeepParameters)
        {
            var inProgress = s_typesInDeepCreation ??= new HashSet<Type>();
            if (inProgress.Count >= c_maxDeepParameterNesting)
            {
                error = "constructor parameters nest deeper than " + c_maxDeepParameterNesting + " types\n";
            }
            else if (!inProgress.Add(type))
            {
                // Its constructor needs an instance of itself: that can only recurse without end.
                error = "constructor parameters need an instance of the type being created\n";
            }
            else
            {
                try
                {
                    var created = TryConstructors(type, true, ref error);
                    if (created != null)
                    {
                        return created;
                    }
                }
                finally
                {
                    inProgress.Remove(type);
                }
            }
        }
        else
        {
            var created = TryConstructors(type, false, ref error);
            if (created != null)
            {
                return created;
            }
        }
        EngineLog.Error("Type :" + DisplayNameOf(type) + "\n" + error);
        return null;
    }

    private static object? TryConstructors(Type type, bool isDeepParameters, ref string error)
    {
        foreach (var constructor in type.GetConstructors(c_instanceMembers))
        {
            var parameters = constructor.GetParameters();
            var args = new object?[parameters.Length];
            if (isDeepParameters)
            {
                for (int i = 0; i < parameters.Length; i++)
                {
                    try
                    {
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
                var obj = Activator.CreateInstance(type, c_instanceMembers, null, args, null);
                if (obj != null)
                {
                    return obj;
                }
            }
            catch (Exception e)
            {
                error += e + "\n";
            }
        }
        return null;
    }

    /// <summary>Writes the named field of <paramref name="instance"/> (a static field when it is null).</summary>
    public static void SetFieldInfo(Type t, object? instance, string fieldName, object? value)
    {
        var field = FindField(t, instance, fieldName);
        if (field == null)
        {
            return;
        }
        try
        {
            field.SetValue(instance, value);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }

    /// <summary>Reads the named field; null when it is missing or cannot be read.</summary>
    public static object? GetFieldInfo(Type t, object? instance, string fieldName)
    {
        var field = FindField(t, instance, fieldName);
        if (field == null)
        {
            return null;
        }
        try
        {
            return field.GetValue(instance);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return null;
        }
    }

    /// <summary>Writes the named property if it can be written.</summary>
    public static void SetPropertyInfo(Type t, object? instance, string propertyName, object? value)
    {
        var property = FindProperty(t, instance, propertyName);
        if (property == null)
        {
            return;
        }
        if (!property.CanWrite)
        {
            EngineLog.Error("属性不能写入：type:" + DisplayNameOf(t) + "  fieldName: " + propertyName);
            return;
        }
        try
        {
            property.SetValue(instance, value);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }

    /// <summary>Reads the named property if it can be read; null otherwise.</summary>
    public static object? GetPropertyInfo(Type t, object? instance, string propertyName)
    {
        var property = FindProperty(t, instance, propertyName);
        if (property == null)
        {
            return null;
        }
        if (!property.CanRead)
        {
            EngineLog.Error("属性不能读取：type:" + DisplayNameOf(t) + "  fieldName: " + propertyName);
            return null;
        }
        try
        {
            return property.GetValue(instance);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return null;
        }
    }

    /// <summary>Calls the named method; reference and output arguments are written back into <paramref name="paras"/>.</summary>
    public static object? InvokMethod(Type t, object? instance, string methodName, object?[]? paras)
    {
        ArgumentNullException.ThrowIfNull(t);
        try
        {
            var method = t.GetMethod(methodName, instance != null ? c_instanceMembers : c_staticMembers);
            if (method == null)
            {
                EngineLog.Error("获取方法失败：type:" + DisplayNameOf(t) + "  methodName: " + methodName);
                return null;
            }
            return method.Invoke(instance, paras);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return null;
        }
    }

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

    /// <summary>
    /// A deep copy over public instance fields and read-write properties. An object met again
    /// (a cycle or a shared reference) maps to its one copy, so cyclic graphs copy with their shape.
    /// </summary>
    public static object? DeepCopySelf(object? obj)
    {
        return DeepCopy(obj, new Dictionary<object, object?>(ReferenceEqualityComparer.Instance));
    }

    private static object? DeepCopy(object? obj, Dictionary<object, object?> copies)
    {
        if (obj == null)
        {
            return null;
        }
        var type = obj.GetType();
        if (type.IsValueType || obj is string)
        {
            return obj;
        }
        if (copies.TryGetValue(obj, out var existing))
        {
            return existing;
        }
        var copy = CreateDefultInstance(type);
        copies[obj] = copy;
        foreach (var member in type.GetMembers(c_publicInstance))
        {
            try
            {
                switch (member)
                {
                    case FieldInfo field:
                        field.SetValue(copy, CopyMemberValue(field.GetValue(obj), copies));
                        break;
                    case PropertyInfo property when property.CanRead && property.CanWrite:
                        property.SetValue(copy, CopyMemberValue(property.GetValue(obj), copies));
                        break;
                }
            }
            catch (Exception e)
            {
                throw new InvalidOperationException("Type:" + FullNameOf(type) + " Property:" + member.Name, e);
            }
        }
        return copy;
    }

    private static object? CopyMemberValue(object? value, Dictionary<object, object?> copies)
    {
        return value is ICloneable cloneable ? cloneable.Clone() : DeepCopy(value, copies);
    }

    /// <summary>Member values by name: public fields (instance and static) that are set, then optionally the type's own readable properties.</summary>
    public static Dictionary<string, object?> GetClassOrStructData(object data, bool containsPropertyInfo = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        var type = data.GetType();
        var result = new Dictionary<string, object?>();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            var value = field.GetValue(data);
            if (value != null)
            {
                // A field hidden by a nearer one of the same name keeps the nearer value.
                result.TryAdd(field.Name, value);
            }
        }
        if (containsPropertyInfo)
        {
            foreach (var property in type.GetProperties(c_publicInstance | BindingFlags.DeclaredOnly))
            {
                if (!property.CanRead)
                {
                    continue;
                }
                try
                {
                    result.Add(property.Name, property.GetValue(data));
                }
                catch (Exception e)
                {
                    EngineLog.Error(e.ToString());
                }
            }
        }
        return result;
    }

    /// <summary>Fills an object (a new one from the public parameterless constructor when none is given) from member values by name.</summary>
    public static object SetClassOrStructData(Dictionary<string, object?> dic, Type type, bool containsPropertyInfo = false, object? instance = null)
    {
        ArgumentNullException.ThrowIfNull(dic);
        ArgumentNullException.ThrowIfNull(type);
        instance ??= Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (dic.TryGetValue(field.Name, out var value))
            {
                field.SetValue(instance, value);
            }
        }
        if (containsPropertyInfo)
        {
            foreach (var property in type.GetProperties(c_publicInstance | BindingFlags.DeclaredOnly))
            {
                if (!property.CanWrite || !dic.TryGetValue(property.Name, out var value))
                {
                    continue;
                }
                try
                {
                    property.SetValue(instance, value);
                }
                catch (Exception e)
                {
                    EngineLog.Error(e.ToString());
                }
            }
        }
        return instance;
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

    private static FieldInfo? FindField(Type t, object? instance, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(t);
        var field = t.GetField(fieldName, instance != null ? c_instanceMembers : c_staticMembers);
        if (field == null)
        {
            EngineLog.Error("获取失败：type:" + DisplayNameOf(t) + "  fieldName: " + fieldName);
        }
        return field;
    }

    private static PropertyInfo? FindProperty(Type t, object? instance, string propertyName)
    {
        ArgumentNullException.ThrowIfNull(t);
        PropertyInfo? property;
        try
        {
            property = t.GetProperty(propertyName, instance != null ? c_instanceMembers : c_staticMembers);
        }
        catch (AmbiguousMatchException e)
        {
            EngineLog.Error(e.ToString());
            return null;
        }
        if (property == null)
        {
            EngineLog.Error("获取失败：type:" + DisplayNameOf(t) + "  fieldName: " + propertyName);
        }
        return property;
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
