namespace Lumivark.Engine.Host;

/// <summary>What a host class answers: static calls by method name.</summary>
public interface IHostClassImplementation
{
    /// <summary>Runs the static method; an unknown name raises <see cref="HostMethodNotFoundException"/>.</summary>
    object? InvokeStatic(string method, object?[] args);
}

/// <summary>The host has no class of that name (the package does not contain it).</summary>
public sealed class HostClassNotFoundException : Exception
{
    public HostClassNotFoundException(string className)
        : base("host class not found: " + className)
    {
        ClassName = className;
    }

    public string ClassName { get; }
}

/// <summary>The host class has no static method of that name.</summary>
public sealed class HostMethodNotFoundException : Exception
{
    public HostMethodNotFoundException(string className, string method)
        : base("host method not found: " + className + "." + method)
    {
    }
}

/// <summary>A host class implemented by a table of static methods.</summary>
public sealed class HostStaticMethods : IHostClassImplementation
{
    private readonly string m_className;
    private readonly Dictionary<string, Func<object?[], object?>> m_methods = new(StringComparer.Ordinal);

    public HostStaticMethods(string className)
    {
        m_className = className;
    }

    public HostStaticMethods Add(string method, Func<object?[], object?> body)
    {
        m_methods[method] = body;
        return this;
    }

    public object? InvokeStatic(string method, object?[] args)
    {
        if (!m_methods.TryGetValue(method, out var body))
        {
            throw new HostMethodNotFoundException(m_className, method);
        }
        return body(args);
    }
}

/// <summary>A handle of one host class, made by <see cref="HostBridge.FindClass"/>.</summary>
public sealed class HostClass
{
    private readonly IHostClassImplementation m_implementation;

    internal HostClass(string name, IHostClassImplementation implementation)
    {
        Name = name;
        m_implementation = implementation;
    }

    public string Name { get; }

    public void CallStatic(string method, params object?[] args)
    {
        m_implementation.InvokeStatic(method, args ?? []);
    }

    /// <summary>Calls a static method and gives its result as <typeparamref name="T"/>; a result of another type raises.</summary>
    public T? CallStatic<T>(string method, params object?[] args)
    {
        var result = m_implementation.InvokeStatic(method, args ?? []);
        return result switch
        {
            null => default,
            T typed => typed,
            _ => throw new InvalidCastException("host method " + Name + "." + method + " gave " + result.GetType().FullName + ", not " + typeof(T).FullName),
        };
    }
}

/// <summary>
/// The bridge to the host's classes: static calls by class name and method name. On the desktop
/// the host is this process, so only the classes the framework relies on are present, answered
/// here; any other name is reported missing, as on a package that does not contain it. Tests and
/// tools register further classes.
/// </summary>
public static class HostBridge
{
    public const string SystemClassName = "java.lang.System";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, IHostClassImplementation> s_classes = new(StringComparer.Ordinal);

    static HostBridge()
    {
        StaticResets.Register(Reset);
        AddBuiltIns();
    }

    /// <summary>A handle of the named class; raises <see cref="HostClassNotFoundException"/> when the host lacks it.</summary>
    public static HostClass FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (s_lock)
        {
            if (!s_classes.TryGetValue(className, out var implementation))
            {
                throw new HostClassNotFoundException(className);
            }
            return new HostClass(className, implementation);
        }
    }

    public static bool HasClass(string className)
    {
        lock (s_lock)
        {
            return className != null && s_classes.ContainsKey(className);
        }
    }

    /// <summary>Adds or replaces a class; handles made before keep the implementation they were made with.</summary>
    public static void Register(string className, IHostClassImplementation implementation)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(implementation);
        lock (s_lock)
        {
            s_classes[className] = implementation;
        }
    }

    public static void Unregister(string className)
    {
        lock (s_lock)
        {
            s_classes.Remove(className);
        }
    }

    /// <summary>Back to the desktop classes only.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_classes.Clear();
            AddBuiltIns();
        }
    }

    private static void AddBuiltIns()
    {
        s_classes[SystemClassName] = new HostStaticMethods(SystemClassName)
            .Add("gc", static _ =>
            {
                GC.Collect();
                return null;
            });
    }
}
