/*
 * Answers questions about types and wraps constructors, properties and fields in delegates, so
 * that callers can create objects and access members without handling reflection objects. The
 * short factory names forward to their ByReflection counterparts, which capture the member; the
 * lookup happens once, but each delegate call still goes through reflection. A missing constructor
 * is reported as null, a missing accessor as an ArgumentException when the delegate is requested.
 * The class keeps no state.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Lumivark.Core;

/// <summary>Small type helpers of the JSON strategy, public for the game code.</summary>
public static class ReflectionsUtils
{
    /// <summary>
    /// Private members declared in a base class are not returned under these flags; a caller that
    /// needs them must query the base type itself.
    /// </summary>
    private const BindingFlags c_allMembers =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Static is left out so that a type initializer is not offered as a constructor.
    /// </summary>
    private const BindingFlags c_instanceConstructors =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The source is ignored for static members and may then be null.
    /// </summary>
    public delegate object? GetDelegate(object? source);

    /// <summary>
    /// For a struct, the source must be a boxed value: the change lands in that box, and the caller
    /// has to unbox it to see the result.
    /// </summary>
    public delegate void SetDelegate(object? source, object? value);

    public delegate object ConstructorDelegate(params object?[] args);

    /// <summary>
    /// An attribute derived from the requested type also matches, and inherited ones count. If
    /// several match, GetCustomAttribute throws AmbiguousMatchException.
    /// </summary>
    public static Attribute? GetAttribute(MemberInfo? info, Type? type)
    {
        if (info == null || type == null || !Attribute.IsDefined(info, type))
        {
            return null;
        }
        return Attribute.GetCustomAttribute(info, type);
    }

    public static Attribute? GetAttribute(Type? objectType, Type? attributeType)
    {
        if (objectType == null || attributeType == null || !Attribute.IsDefined(objectType, attributeType))
        {
            return null;
        }
        return Attribute.GetCustomAttribute(objectType, attributeType);
    }

    /// <summary>
    /// Empty for a non-generic type; for an open definition it holds the type parameters
    /// themselves.
    /// </summary>
    public static Type[] GetGenericTypeArguments(Type type) => type.GetGenericArguments();

    public static bool IsValueType(Type type) => type.IsValueType;

    public static IEnumerable<ConstructorInfo> GetConstructors(Type type) => type.GetConstructors(c_instanceConstructors);

    /// <summary>A constructed generic list, collection or enumerable interface.</summary>
    public static bool IsTypeGenericeCollectionInterface(Type type)
    {
        // Also protects GetGenericTypeDefinition, which throws for non-generic types. IList<int>
        // passes, while the class List<int> and the open IList<> do not.
        if (!type.IsInterface || !type.IsConstructedGenericType)
        {
            return false;
        }
        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(IList<>) || definition == typeof(ICollection<>) || definition == typeof(IEnumerable<>);
    }

    /// <summary>A value of <paramref name="type2"/> can be stored in <paramref name="type1"/>.</summary>
    public static bool IsAssignableFrom(Type type1, Type type2) => type1.IsAssignableFrom(type2);

    public static bool IsTypeDictionary(Type type)
    {
        if (typeof(IDictionary).IsAssignableFrom(type))
        {
            return true;
        }
        // The generic interface does not extend the non-generic one, so it needs its own test. A
        // class that implements only IDictionary<,> gives false.
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IDictionary<,>);
    }

    public static bool IsNullableType(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Nullable<>);

    /// <summary>The value converted to the optional type's underlying type (invariant culture).</summary>
    public static object? ToNullableType(object? obj, Type nullableType)
    {
        if (obj == null)
        {
            return null;
        }
        // A type that is not optional is used as its own target, so "5" becomes the number 5 for
        // both int and int?.
        var underlying = Nullable.GetUnderlyingType(nullableType) ?? nullableType;
        return Convert.ChangeType(obj, underlying, CultureInfo.InvariantCulture);
    }

    /// <summary>The constructor whose parameter types equal <paramref name="argsType"/> exactly, or null.</summary>
    public static ConstructorInfo? GetConstructorInfo(Type type, params Type[] argsType)
    {
        // A struct's implicit parameterless constructor is not listed by reflection, so asking for
        // it with no argument types gives null.
        foreach (var constructor in GetConstructors(type))
        {
            var parameters = constructor.GetParameters();
            if (parameters.Length != argsType.Length)
            {
                continue;
            }
            var same = true;
            for (var i = 0; i < parameters.Length && same; i++)
            {
                // Types must be identical, not just assignable: a request for string does not find
                // a constructor taking object.
                same = parameters[i].ParameterType == argsType[i];
            }
            if (same)
            {
                return constructor;
            }
        }
        return null;
    }

    public static IEnumerable<PropertyInfo> GetProperties(Type type) => type.GetProperties(c_allMembers);

    public static IEnumerable<FieldInfo> GetFields(Type type) => type.GetFields(c_allMembers);

    /// <summary>
    /// True admits non-public accessors; the result is null when the property has no getter.
    /// </summary>
    public static MethodInfo? GetGetterMethodInfo(PropertyInfo propertyInfo) => propertyInfo.GetGetMethod(true);

    public static MethodInfo? GetSetterMethodInfo(PropertyInfo propertyInfo) => propertyInfo.GetSetMethod(true);

    public static ConstructorDelegate GetContructor(ConstructorInfo constructorInfo) =>
        GetConstructorByReflection(constructorInfo);

    public static ConstructorDelegate? GetContructor(Type type, params Type[] argsType) =>
        GetConstructorByReflection(type, argsType);

    /// <summary>
    /// Arguments go in parameter order. An exception thrown by the constructor reaches the caller
    /// wrapped in TargetInvocationException.
    /// </summary>
    public static ConstructorDelegate GetConstructorByReflection(ConstructorInfo constructorInfo) =>
        args => constructorInfo.Invoke(args);

    public static ConstructorDelegate? GetConstructorByReflection(Type type, params Type[] argsType)
    {
        var constructorInfo = GetConstructorInfo(type, argsType);
        return constructorInfo == null ? null : GetConstructorByReflection(constructorInfo);
    }

    public static GetDelegate GetGetMethod(PropertyInfo propertyInfo) => GetGetMethodByReflection(propertyInfo);

    public static GetDelegate GetGetMethod(FieldInfo fieldInfo) => GetGetMethodByReflection(fieldInfo);

    public static GetDelegate GetGetMethodByReflection(PropertyInfo propertyInfo)
    {
        // Checked here, so a write-only property fails when the delegate is built and not at its
        // first use.
        var getter = GetGetterMethodInfo(propertyInfo)
            ?? throw new ArgumentException("Property " + propertyInfo.Name + " cannot be read", nameof(propertyInfo));
        // No index arguments are passed, so indexers cannot be read this way; JsonValueStrategy
        // filters them out beforehand.
        return source => getter.Invoke(source, null);
    }

    public static GetDelegate GetGetMethodByReflection(FieldInfo fieldInfo) => fieldInfo.GetValue;

    public static SetDelegate GetSetMethod(PropertyInfo propertyInfo) => GetSetMethodByReflection(propertyInfo);

    public static SetDelegate GetSetMethod(FieldInfo fieldInfo) => GetSetMethodByReflection(fieldInfo);

    public static SetDelegate GetSetMethodByReflection(PropertyInfo propertyInfo)
    {
        var setter = GetSetterMethodInfo(propertyInfo)
            ?? throw new ArgumentException("Property " + propertyInfo.Name + " cannot be written", nameof(propertyInfo));
        // The setter takes its value as a one-element argument array; a value of the wrong type
        // fails at this call, not when the delegate is built.
        return (source, value) => setter.Invoke(source, new[] { value });
    }

    public static SetDelegate GetSetMethodByReflection(FieldInfo fieldInfo) => fieldInfo.SetValue;
}
