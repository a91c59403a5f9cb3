using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Lumivark.Engine;

namespace Lumivark.Core;

// What the conversions learn about a type once: its kind, its selected members and how to make
// it. Reflection serves a type's first uses; from the c_compileAfterUses-th use on, members are
// read and written and instances made through compiled accessors, which behave the same.
public static partial class JsonUtils
{
    // Compiling costs far more than a few reflective calls, so types used only now and then
    // (most at boot) never pay for it.
    private const int c_compileAfterUses = 8;

    // Weak keys, so that types of unloaded code images are not kept alive by the plans.
    [KeptAcrossRuns("facts about types, which do not change within a process")]
    private static readonly ConditionalWeakTable<Type, WritePlan> s_writePlans = new();

    [KeptAcrossRuns("facts about types, which do not change within a process")]
    private static readonly ConditionalWeakTable<Type, ReadPlan> s_readPlans = new();

    private static readonly ConditionalWeakTable<Type, WritePlan>.CreateValueCallback s_createWritePlan = type => new WritePlan(type);
    private static readonly ConditionalWeakTable<Type, ReadPlan>.CreateValueCallback s_createReadPlan = type => new ReadPlan(type);

    private static WritePlan WritePlanOf(Type type) => s_writePlans.GetValue(type, s_createWritePlan);

    private static ReadPlan ReadPlanOf(Type type) => s_readPlans.GetValue(type, s_createReadPlan);

    private enum WriteKind
    {
        Nothing,
        Simple,
        Array,
        List,
        Dictionary,
        Record,
    }

    private enum ReadKind
    {
        Unwrap,
        Simple,
        Array,
        List,
        Dictionary,
        Record,
        Nothing,
    }

    /// <summary>How a value of one run-time type becomes a tree node.</summary>
    private sealed class WritePlan
    {
        public readonly Type Type;
        public readonly WriteKind Kind;
        // A list with plain index access from 0: a one-dimensional array from 0 or a non-generic list.
        public readonly bool IsPlainList;
        public readonly Type? Interface;
        private MemberGetter[]? m_fields;
        private MemberGetter[]? m_properties;
        private Func<object, int, JsonArray>? m_listItems;
        private Func<object, int, Dictionary<object, object?>>? m_entries;
        private int m_uses;
        private int m_nameClash;

        public WritePlan(Type type)
        {
            Type = type;
            if (ReflectionUtils.IsDelegate(type))
            {
                Kind = WriteKind.Nothing;
            }
            else if (IsSimpleKind(type))
            {
                Kind = WriteKind.Simple;
            }
            else if (typeof(Array).IsAssignableFrom(type))
            {
                Kind = WriteKind.Array;
                IsPlainList = type.IsSZArray;
            }
            else if ((type.IsClass || type.IsGenericType) && FindGenericInterface(type, typeof(IList<>)) is { } listInterface)
            {
                Kind = WriteKind.List;
                Interface = listInterface;
                IsPlainList = typeof(IList).IsAssignableFrom(type);
            }
            else if ((type.IsClass || type.IsGenericType) && FindGenericInterface(type, typeof(IDictionary<,>)) is { } dictionaryInterface)
            {
                Kind = WriteKind.Dictionary;
                Interface = dictionaryInterface;
            }
            else
            {
                Kind = WriteKind.Record;
            }
        }

        public MemberGetter[] Fields => m_fields ??= CreateGetters(GetSelectedFields(Type));

        public MemberGetter[] Properties => m_properties ??= CreateGetters(GetSelectedProperties(Type));

        /// <summary>A property named as a field: adding both to one map fails, which only the map tells exactly.</summary>
        public bool HasNameClash
        {
            get
            {
                if (m_nameClash == 0)
                {
                    var clash = false;
                    foreach (var property in Properties)
                    {
                        clash |= Array.Exists(Fields, f => f.Name == property.Name);
                    }
                    m_nameClash = clash ? 1 : 2;
                }
                return m_nameClash == 1;
            }
        }

        public Func<object, int, JsonArray> ListItems =>
            m_listItems ??= (Func<object, int, JsonArray>)s_listItemsDefinition
                .MakeGenericMethod(Interface!.GetGenericArguments()[0])
                .CreateDelegate(typeof(Func<object, int, JsonArray>));

        public Func<object, int, Dictionary<object, object?>> Entries =>
            m_entries ??= (Func<object, int, Dictionary<object, object?>>)s_entriesDefinition
                .MakeGenericMethod(Interface!.GetGenericArguments())
                .CreateDelegate(typeof(Func<object, int, Dictionary<object, object?>>));

        /// <summary>Counts a use of the record members and compiles them once they are used often.</summary>
        public void CountUse()
        {
            if (m_uses < c_compileAfterUses && ++m_uses == c_compileAfterUses)
            {
                foreach (var getter in Fields)
                {
                    getter.Compile();
                }
                foreach (var getter in Properties)
                {
                    getter.Compile();
                }
            }
        }

        private static MemberGetter[] CreateGetters<T>(List<T> members) where T : MemberInfo
        {
            var getters = new MemberGetter[members.Count];
            for (var i = 0; i < getters.Length; i++)
            {
                getters[i] = new MemberGetter(members[i]);
            }
            return getters;
        }
    }

    /// <summary>Reads one selected field or property.</summary>
    private sealed class MemberGetter
    {
        public readonly string Name;
        private readonly MemberInfo m_member;
        private Func<object, object?>? m_compiled;

        /// <summary>The plan of the last value's type: a member's values mostly have one type.</summary>
        public WritePlan? LastPlan;

        public MemberGetter(MemberInfo member)
        {
            m_member = member;
            Name = member.Name;
        }

        /// <summary>The member's value; a getter's own failure arrives wrapped as reflection wraps it.</summary>
        public object? Get(object instance)
        {
            var compiled = m_compiled;
            if (compiled == null)
            {
                return m_member is FieldInfo field ? field.GetValue(instance) : ((PropertyInfo)m_member).GetValue(instance);
            }
            try
            {
                return compiled(instance);
            }
            catch (Exception e)
            {
                throw new TargetInvocationException(e);
            }
        }

        public void Compile()
        {
            // Structures are read through reflection, which works on the boxed instance itself.
            var owner = m_member.DeclaringType!;
            var type = m_member is FieldInfo field ? field.FieldType : ((PropertyInfo)m_member).PropertyType;
            if (owner.IsValueType || !CanBox(type))
            {
                return;
            }
            try
            {
                var instance = Expression.Parameter(typeof(object), "instance");
                var access = Expression.MakeMemberAccess(Expression.Convert(instance, owner), m_member);
                m_compiled = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), instance).Compile();
            }
            catch (Exception)
            {
                // Whatever cannot be compiled stays with reflection.
            }
        }
    }

    /// <summary>How a tree node becomes a value of one target type.</summary>
    private sealed class ReadPlan
    {
        public readonly Type Type;
        public readonly ReadKind Kind;
        public readonly Type? ElementType;
        public readonly Type? KeyType;
        public readonly Type? ValueType;
        private ReadPlan? m_inner;
        private ReadPlan? m_value;
        private Type? m_containerType;
        private Dictionary<string, MemberSetter>? m_fields;
        private Dictionary<string, MemberSetter>? m_properties;
        private Func<object>? m_create;
        private object? m_emptyValue;
        private bool m_emptyValueMade;
        private int m_uses;

        public ReadPlan(Type type)
        {
            Type = type;
            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying != null && !IsSimpleKind(underlying))
            {
                Kind = ReadKind.Unwrap;
                ElementType = underlying;
            }
            else if (IsSimpleKind(type))
            {
                Kind = ReadKind.Simple;
            }
            else if (type.IsArray)
            {
                Kind = ReadKind.Array;
                ElementType = type.GetElementType()!;
            }
            else if (type.IsGenericType && FindGenericInterface(type, typeof(IList<>)) is { } listInterface)
            {
                Kind = ReadKind.List;
                ElementType = listInterface.GetGenericArguments()[0];
            }
            else if (type.IsGenericType && FindGenericInterface(type, typeof(IDictionary<,>)) is { } dictionaryInterface)
            {
                Kind = ReadKind.Dictionary;
                var arguments = dictionaryInterface.GetGenericArguments();
                KeyType = arguments[0];
                ValueType = arguments[1];
            }
            else if (!type.IsInterface && !type.ContainsGenericParameters && (type.IsClass || type.IsValueType))
            {
                Kind = ReadKind.Record;
            }
            else
            {
                Kind = ReadKind.Nothing;
            }
        }

        /// <summary>The plan of the unwrapped, element or key type.</summary>
        public ReadPlan Inner => m_inner ??= ReadPlanOf(ElementType ?? KeyType!);

        public ReadPlan Value => m_value ??= ReadPlanOf(ValueType!);

        /// <summary>The list or dictionary type that is made and filled.</summary>
        public Type ContainerType => m_containerType ??= Kind == ReadKind.Dictionary
            ? s_dictionaryDefinition.MakeGenericType(KeyType!, ValueType!)
            : s_listDefinition.MakeGenericType(ElementType!);

        public Dictionary<string, MemberSetter> Fields => m_fields ??= CreateSetters(GetSelectedFields(Type));

        public Dictionary<string, MemberSetter> Properties => m_properties ??= CreateSetters(GetSelectedProperties(Type));

        public object? EmptyValue
        {
            get
            {
                if (!m_emptyValueMade)
                {
                    m_emptyValue = ValueType!.IsValueType ? Activator.CreateInstance(ValueType) : null;
                    m_emptyValueMade = true;
                }
                return m_emptyValue;
            }
        }

        /// <summary>A new instance of the list, dictionary or record type, as the type registry makes it.</summary>
        public object? Create(Type type)
        {
            CountUse(type);
            var create = m_create;
            if (create != null)
            {
                try
                {
                    return create();
                }
                catch (Exception)
                {
                    // The registry's own way reports the failure and tries the other constructors.
                }
            }
            return ReflectionUtils.CreateDefultInstance(type);
        }

        private void CountUse(Type created)
        {
            if (m_uses >= c_compileAfterUses || ++m_uses < c_compileAfterUses)
            {
                return;
            }
            m_create = CompileCreation(created);
            if (Kind == ReadKind.Record)
            {
                foreach (var setter in Fields.Values)
                {
                    setter.Compile();
                }
                foreach (var setter in Properties.Values)
                {
                    setter.Compile();
                }
            }
        }

        // The registry takes the constructors in their listed order and makes a class by the first
        // one that works; when that is a constructor without parameters, calling it is the same.
        private static Func<object>? CompileCreation(Type type)
        {
            if (!type.IsClass || type.IsAbstract)
            {
                return null;
            }
            var constructors = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (constructors.Length == 0 || constructors[0].GetParameters().Length != 0)
            {
                return null;
            }
            try
            {
                return Expression.Lambda<Func<object>>(Expression.New(constructors[0])).Compile();
            }
            catch (Exception)
            {
                return null;
            }
        }

        private static Dictionary<string, MemberSetter> CreateSetters<T>(List<T> members) where T : MemberInfo
        {
            var setters = new Dictionary<string, MemberSetter>(members.Count, StringComparer.Ordinal);
            foreach (var member in members)
            {
                setters[member.Name] = new MemberSetter(member);
            }
            return setters;
        }
    }

    /// <summary>Writes one selected field or property and knows the plan of its declared type.</summary>
    private sealed class MemberSetter
    {
        public readonly Type MemberType;
        private readonly MemberInfo m_member;
        private ReadPlan? m_plan;
        private Action<object, object?>? m_compiled;

        public MemberSetter(MemberInfo member)
        {
            m_member = member;
            MemberType = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
        }

        public ReadPlan Plan => m_plan ??= ReadPlanOf(MemberType);

        public void Set(object instance, object? value)
        {
            var compiled = m_compiled;
            // A value of another type goes through reflection, which converts or refuses it as before.
            if (compiled == null || (value != null && value.GetType() != MemberType && !MemberType.IsInstanceOfType(value)))
            {
                if (m_member is FieldInfo field)
                {
                    field.SetValue(instance, value);
                }
                else
                {
                    ((PropertyInfo)m_member).SetValue(instance, value);
                }
                return;
            }
            try
            {
                compiled(instance, value);
            }
            catch (Exception e)
            {
                throw new TargetInvocationException(e);
            }
        }

        public void Compile()
        {
            var owner = m_member.DeclaringType!;
            if (owner.IsValueType || !CanBox(MemberType) || m_member is FieldInfo { IsInitOnly: true })
            {
                return;
            }
            try
            {
                var instance = Expression.Parameter(typeof(object), "instance");
                var value = Expression.Parameter(typeof(object), "value");
                // Null gives a value type its zero value, as reflection does.
                Expression converted = MemberType.IsValueType
                    ? Expression.Condition(
                        Expression.ReferenceEqual(value, Expression.Constant(null)),
                        Expression.Default(MemberType),
                        Expression.Convert(value, MemberType))
                    : Expression.Convert(value, MemberType);
                var target = Expression.MakeMemberAccess(Expression.Convert(instance, owner), m_member);
                m_compiled = Expression.Lambda<Action<object, object?>>(Expression.Assign(target, converted), instance, value).Compile();
            }
            catch (Exception)
            {
                // Whatever cannot be compiled stays with reflection.
            }
        }
    }

    // Pointers and by-reference-like types have no box of their own.
    private static bool CanBox(Type type) => !type.IsPointer && !type.IsByRefLike && !type.IsByRef && !type.ContainsGenericParameters;

    private static readonly MethodInfo s_listItemsDefinition =
        typeof(JsonUtils).GetMethod(nameof(GenericListToTree), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo s_entriesDefinition =
        typeof(JsonUtils).GetMethod(nameof(GenericDictionaryToTree), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>A list that is no plain list: by its count and index access, through its generic interface.</summary>
    private static JsonArray GenericListToTree<T>(object value, int depth)
    {
        var items = (IList<T>)value;
        int total;
        try
        {
            total = items.Count;
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
        var list = new JsonArray(total);
        for (var i = 0; i < total; i++)
        {
            T element;
            try
            {
                element = items[i];
            }
            catch (Exception e)
            {
                throw new TargetInvocationException(e);
            }
            if (TryToTree(element, depth, out var item))
            {
                list.Add(item);
            }
        }
        return list;
    }

    /// <summary>The entries of a dictionary in its own order, through its generic interface.</summary>
    private static Dictionary<object, object?> GenericDictionaryToTree<TKey, TValue>(object value, int depth)
    {
        var map = new Dictionary<object, object?>();
        IEnumerator<KeyValuePair<TKey, TValue>> entries;
        try
        {
            entries = ((IEnumerable<KeyValuePair<TKey, TValue>>)value).GetEnumerator();
        }
        catch (Exception e)
        {
            // The collection's own failure arrives wrapped, as it did when called through reflection.
            throw new TargetInvocationException(e);
        }
        try
        {
            while (entries.MoveNext())
            {
                var entry = entries.Current;
                if (TryToTree(entry.Key, depth, out var key) && TryToTree(entry.Value, depth, out var item))
                {
                    map[key!] = item;
                }
            }
        }
        finally
        {
            entries.Dispose();
        }
        return map;
    }
}
