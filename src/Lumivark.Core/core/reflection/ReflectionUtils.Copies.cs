using System.Reflection;
using System.Runtime.CompilerServices;
using Lumivark.Engine;
using Lumivark.Engine.Code;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

// Copies: deep copies and member values by name.
public static partial class ReflectionUtils
{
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
}
