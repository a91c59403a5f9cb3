/*
 * Reads, writes and calls members that are known only by name, through reflection. The field and
 * property methods first go through FindField or FindProperty, which log a missing member and
 * return null, and then act on the result inside their own try block; InvokMethod does both steps
 * in one. A null instance selects the static lookup flags, any other instance the instance flags.
 * Failures are logged and end in null or no change, but a null type raises an exception.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Lumivark.Engine;
using Lumivark.Engine.Code;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

// Members: fields, properties and methods reached by name.
public static partial class ReflectionUtils
{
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
            // For a struct the write lands in the boxed object passed as instance, so the caller
            // must keep that box to see the change. A value of an unsuitable type raises an error
            // here and leaves the field as it was.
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
            // A field that holds null gives the same result as a missing one; only the log tells
            // them apart.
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
        // CanWrite asks whether a set accessor exists, whatever its visibility, so a property with
        // a private setter passes.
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
            // No index is supplied, so an indexer fails here and ends as a logged null. An
            // exception thrown by the getter is handled the same way.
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
            // The lookup is by name alone and sits inside the try because overloads make it
            // ambiguous: with Run() and Run(int), asking for "Run" raises an error that is logged,
            // and nothing is called.
            var method = t.GetMethod(methodName, instance != null ? c_instanceMembers : c_staticMembers);
            if (method == null)
            {
                EngineLog.Error("获取方法失败：type:" + DisplayNameOf(t) + "  methodName: " + methodName);
                return null;
            }
            // The array must match the parameter count; null stands for no arguments. A void
            // method also returns null, so the result does not show whether the call succeeded.
            return method.Invoke(instance, paras);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return null;
        }
    }

    private static FieldInfo? FindField(Type t, object? instance, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(t);
        // A private field of a base class is not found through a derived type.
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
            // Two indexers share one property name and so are ambiguous. Callers run this outside
            // their own try blocks, which is why the error is caught here and turned into null.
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
}
