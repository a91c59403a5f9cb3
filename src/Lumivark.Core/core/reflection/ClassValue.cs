using System.Reflection;
using Lumivark.Engine.Platform;
using YamlDotNet.Serialization;

namespace Lumivark.Core;

/// <summary>
/// One object stored as its type's full name and one <see cref="BaseValue"/> per public instance
/// field that is set and per public read-write instance property. It builds a new object or fills
/// a given one from them.
/// </summary>
public class ClassValue
{
    private const BindingFlags c_publicInstance = BindingFlags.Instance | BindingFlags.Public;

    public string ScriptName = "";
    public List<BaseValue> fieldValues = new();
    public List<BaseValue> propertyValues = new();

    /// <summary>Properties come from the type itself only (true) or also from its bases. Not stored.</summary>
    [YamlIgnore]
    public bool isDeclaredOnly = true;

    public ClassValue()
    {
    }

    public ClassValue(object? value, bool isDeclaredOnly = true)
    {
        this.isDeclaredOnly = isDeclaredOnly;
        SetValue(value);
    }

    /// <summary>Stores the object's type name and members, replacing what was stored; a null object changes nothing.</summary>
    public void SetValue(object? value)
    {
        if (value == null)
        {
            return;
        }
        fieldValues ??= new List<BaseValue>();
        propertyValues ??= new List<BaseValue>();
        fieldValues.Clear();
        propertyValues.Clear();
        var type = value.GetType();
        ScriptName = ReflectionUtils.FullNameOf(type);

        foreach (var field in type.GetFields(c_publicInstance))
        {
            var fieldValue = field.GetValue(value);
            if (fieldValue != null)
            {
                fieldValues.Add(new BaseValue(field.Name, fieldValue));
            }
        }

        var flags = isDeclaredOnly ? c_publicInstance | BindingFlags.DeclaredOnly : c_publicInstance;
        foreach (var property in type.GetProperties(flags))
        {
            if (!property.CanRead || !property.CanWrite)
            {
                continue;
            }
            try
            {
                propertyValues.Add(new BaseValue(property.Name, property.GetValue(value)));
            }
            catch (Exception)
            {
                // Properties that cannot be read or stored (indexers among them) are not settings.
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="classObj"/> from the stored members and returns it; without an object,
    /// builds one of the stored type, whatever it is. Readers that know what they expect use
    /// <see cref="GetValueAs(Type)"/>.
    /// </summary>
    public object? GetValue(object? classObj = null)
    {
        if (string.IsNullOrEmpty(ScriptName))
        {
            return null;
        }
        if (classObj != null)
        {
            var ownType = classObj.GetType();
            if (ReflectionUtils.FullNameOf(ownType) != ScriptName)
            {
                EngineLog.Error("类型不同=》ScriptName：" + ScriptName + "  classObj:" + ReflectionUtils.DisplayNameOf(ownType));
            }
            return Fill(ownType, classObj);
        }
        return Build(typeof(object));
    }

    /// <summary>
    /// Builds an object of the stored type only when that type is <paramref name="expectedType"/> or
    /// derives from it; otherwise nothing is created, an error is logged and the result is null.
    /// </summary>
    public object? GetValueAs(Type expectedType)
    {
        ArgumentNullException.ThrowIfNull(expectedType);
        if (string.IsNullOrEmpty(ScriptName))
        {
            return null;
        }
        return Build(expectedType);
    }

    /// <summary>The typed form of <see cref="GetValueAs(Type)"/>.</summary>
    public T? GetValue<T>()
    {
        return GetValueAs(typeof(T)) is T result ? result : default;
    }

    private object? Build(Type expectedType)
    {
        var type = ReflectionUtils.GetTypeByTypeFullName(ScriptName, true);
        if (type == null)
        {
            return null;
        }
        if (!expectedType.IsAssignableFrom(type))
        {
            EngineLog.Error("类型不符=》ScriptName：" + ScriptName + "  expected:" + ReflectionUtils.DisplayNameOf(expectedType));
            return null;
        }
        var obj = ReflectionUtils.CreateDefultInstance(type);
        return obj == null ? null : Fill(type, obj);
    }

    private object Fill(Type type, object obj)
    {
        foreach (var entry in fieldValues ?? Enumerable.Empty<BaseValue>())
        {
            if (entry == null || string.IsNullOrEmpty(entry.name))
            {
                continue;
            }
            try
            {
                var field = type.GetField(entry.name, c_publicInstance);
                // A value of a type that does not fit the field is neither built nor written.
                if (field != null && entry.TryGetValue(field.FieldType, out var fieldValue))
                {
                    field.SetValue(obj, fieldValue);
                }
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }

        foreach (var entry in propertyValues ?? Enumerable.Empty<BaseValue>())
        {
            if (entry == null || string.IsNullOrEmpty(entry.name))
            {
                continue;
            }
            try
            {
                var property = type.GetProperty(entry.name, c_publicInstance);
                if (property != null && property.CanWrite && entry.TryGetValue(property.PropertyType, out var propertyValue))
                {
                    property.SetValue(obj, propertyValue);
                }
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }
        return obj;
    }
}
