/*
 * Builds a default object for a type known only at run time, which DeepCopy and ClassValue then
 * fill. CreateDefultInstance tries CreateDefultInstanceAll twice: first with null for each
 * constructor argument, then with arguments that are built as well. The second pass calls back
 * into CreateDefultInstance for each parameter, and a shared set of types in progress, capped in
 * size, ends that recursion. A constructor that throws leads to a log entry and null, not to an
 * exception for the caller.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Lumivark.Engine;
using Lumivark.Engine.Code;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

// Creation: default instances, through constructors with empty or default arguments.
public static partial class ReflectionUtils
{
    /// <summary>A default instance: first with empty constructor arguments, then with default arguments.</summary>
    public static object? CreateDefultInstance(Type? type)
    {
        if (type == null)
        {
            EngineLog.Error("Type不可为：null");
            return null;
        }
        // A constructor that accepts null ends the search: one that only stores its string
        // argument leaves it null and the deep pass is not run. A failed first pass has already
        // logged an error, even when the second succeeds.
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
            // One zero length per dimension: a type of rank 2 gives a 0 by 0 array.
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
                    // Gives the zeroed value without running a constructor, so a struct's own
                    // parameterless constructor and field initialisers have no effect.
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
            // Tested before Add, so a type refused for depth never enters the set and needs no
            // removal.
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
                    // Removed on failure too, so a sibling parameter or a later call can build the
                    // type again.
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
                        // A parameter that cannot be built stays null, and the constructor is
                        // still tried.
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
                // The binder chooses the constructor from args; the loop variable only supplies
                // the parameter list. A null for a value type parameter arrives as its zero value.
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
}
