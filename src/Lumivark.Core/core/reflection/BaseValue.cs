using Lumivark.Engine.Platform;
using YamlDotNet.Serialization;

namespace Lumivark.Core;

/// <summary>
/// One named value stored as its type's full name and its YAML text. The object is rebuilt on
/// demand and cached; a generic type is stored as its definition's and arguments' full names
/// joined by "|".
/// </summary>
public class BaseValue
{
    private const char c_genericSeparator = '|';

    public string name = "";
    public string typeName = "";
    public bool isGeneric;
    public string value = "";

    // The object last stored or read; shared with everyone who reads this entry, never copied.
    private object? cacheObje;

    public BaseValue()
    {
    }

    public BaseValue(string vName, object? vValue)
    {
        SetValue(vName, vValue);
    }

    /// <summary>The type that <see cref="typeName"/> names, or null when it cannot be resolved (logged).</summary>
    [YamlIgnore]
    public Type? ValueType
    {
        get
        {
            if (string.IsNullOrEmpty(typeName))
            {
                return null;
            }
            if (!IsGenericName)
            {
                return ReflectionUtils.GetTypeByTypeFullName(typeName, true);
            }
            var pieces = typeName.Split(c_genericSeparator);
            var definition = ReflectionUtils.GetTypeByTypeFullName(pieces[0], true);
            var arguments = new Type[pieces.Length - 1];
            for (int i = 1; i < pieces.Length; i++)
            {
                var argument = ReflectionUtils.GetTypeByTypeFullName(pieces[i], true);
                if (argument == null)
                {
                    return null;
                }
                arguments[i - 1] = argument;
            }
            if (definition == null)
            {
                return null;
            }
            try
            {
                return definition.MakeGenericType(arguments);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                EngineLog.Error("无法找到类型：" + typeName + "\n" + e);
                return null;
            }
        }
    }

    private bool IsGenericName => isGeneric || typeName.Contains(c_genericSeparator);

    /// <summary>Stores a value under a name; a null value changes nothing.</summary>
    public void SetValue(string vName, object? vValue)
    {
        if (vValue == null)
        {
            return;
        }
        cacheObje = vValue;
        name = vName;
        var type = vValue.GetType();
        isGeneric = type.IsConstructedGenericType;
        if (isGeneric)
        {
            var text = ReflectionUtils.FullNameOf(type.GetGenericTypeDefinition());
            foreach (var argument in type.GetGenericArguments())
            {
                text += c_genericSeparator + ReflectionUtils.FullNameOf(argument);
            }
            typeName = text;
        }
        else
        {
            typeName = ReflectionUtils.FullNameOf(type);
        }
        value = YamlUtils.ToYaml(vValue) ?? "";
    }

    /// <summary>Stores a value under the current name.</summary>
    public void SetValue(object? vVlaue)
    {
        SetValue(name, vVlaue);
    }

    /// <summary>
    /// The stored object, of whatever type the entry names. Readers that know what they expect
    /// use <see cref="GetValueAs(Type)"/>, so that a stored file cannot choose the type built.
    /// </summary>
    public object? GetValue()
    {
        TryGetValue(typeof(object), out var result);
        return result;
    }

    /// <summary>
    /// The stored object when its type fits <paramref name="expectedType"/>; otherwise nothing is
    /// built, an error is logged and the result is null.
    /// </summary>
    public object? GetValueAs(Type expectedType)
    {
        TryGetValue(expectedType, out var result);
        return result;
    }

    /// <summary>
    /// False when the entry could not give a value of the expected type (an error has been logged);
    /// true with a null value when the entry holds none.
    /// </summary>
    internal bool TryGetValue(Type expectedType, out object? result)
    {
        ArgumentNullException.ThrowIfNull(expectedType);
        result = null;
        if (string.IsNullOrEmpty(typeName))
        {
            return true;
        }
        if (string.IsNullOrEmpty(value) && typeName != typeof(string).FullName)
        {
            return true;
        }
        if (cacheObje != null)
        {
            if (!ReflectionUtils.FitsDeclaredType(expectedType, cacheObje.GetType()))
            {
                LogMismatch(expectedType);
                return false;
            }
            result = cacheObje;
            return true;
        }
        try
        {
            var type = ValueType ?? throw new TypeLoadException("无法找到类型：" + typeName);
            if (!ReflectionUtils.FitsDeclaredType(expectedType, type))
            {
                LogMismatch(expectedType);
                return false;
            }
            cacheObje = YamlUtils.FromYaml(type, value);
            result = cacheObje;
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("Error name:" + name + "\ntypeName:" + typeName + "\nvalue : " + value + "\n" + e);
            return false;
        }
    }

    /// <summary>Same type name and same text (ordinal); names and caches are not compared.</summary>
    public bool EqualTo(BaseValue? v)
    {
        return v != null
            && string.Equals(typeName, v.typeName, StringComparison.Ordinal)
            && string.Equals(value, v.value, StringComparison.Ordinal);
    }

    private void LogMismatch(Type expectedType)
    {
        EngineLog.Error("类型不符=》name：" + name + "  typeName:" + typeName + "  expected:" + ReflectionUtils.DisplayNameOf(expectedType));
    }
}
