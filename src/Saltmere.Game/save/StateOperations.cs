/*
 * Turns the marked save and load methods of a component type into compiled delegates, so the
 * reflection search is done when a type is first met and its cached result serves later calls.
 * SerializedData calls Get to capture a record, and on restore reads the text into RecordType
 * before handing it to Set. A marked method with the wrong parameters gets a delegate that throws
 * when called, which SerializedData logs while the object's other components carry on.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// A component type's pair of state operations, found once per type: the first marked instance
/// operation of the type itself, else of its base types, stopping at the engine's component base.
/// </summary>
internal sealed class StateOperations
{
    /// <summary>
    /// Racing first calls for one type may each build an instance, but GetOrAdd hands every caller
    /// the one that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, StateOperations> s_byType = new();

    public static StateOperations For(Type componentType) => s_byType.GetOrAdd(componentType, static t => new StateOperations(t));

    private StateOperations(Type type)
    {
        var get = Find(type, typeof(GetSaveDataAttribute));
        var set = Find(type, typeof(SetSaveDataAttribute));
        if (get != null) Get = BuildGet(type, get);
        if (set != null)
        {
            var ps = set.GetParameters();
            // With a wrong parameter list RecordType stays null, so SerializedData parses no text
            // and still calls Set, whose exception names the method.
            if (ps.Length == 1 && !ps[0].ParameterType.IsByRef)
            {
                RecordType = ps[0].ParameterType;
                Set = BuildSet(type, set, RecordType);
            }
            else Set = (_, _) => throw new InvalidOperationException($"{type.Name}.{set.Name} is marked to load a state but does not take exactly one record");
        }
    }

    /// <summary>The save-state operation, or null when the type has none.</summary>
    public Func<Component, object?>? Get { get; }
    /// <summary>The load-state operation, or null when the type has none.</summary>
    public Action<Component, object?>? Set { get; }
    /// <summary>The record the load-state operation takes.</summary>
    public Type? RecordType { get; }

    private static MethodInfo? Find(Type type, Type mark)
    {
        // DeclaredOnly limits each pass to one level of the hierarchy: a derived method wins over
        // a base one, and private methods of base types are still reached.
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            // GetMethods promises no order; sorting by token makes the pick among several marked
            // methods repeatable.
            foreach (var m in t.GetMethods(Declared).OrderBy(m => m.MetadataToken))
                if (Attribute.IsDefined(m, mark, inherit: true)) return m;
        }
        return null;
    }

    private static Func<Component, object?> BuildGet(Type type, MethodInfo m)
    {
        if (m.GetParameters().Length != 0 || m.ReturnType == typeof(void) || m.ContainsGenericParameters)
            return _ => throw new InvalidOperationException($"{type.Name}.{m.Name} is marked to save a state but does not take nothing and return a record");
        var c = Expression.Parameter(typeof(Component), "component");
        var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m);
        return Expression.Lambda<Func<Component, object?>>(Expression.Convert(call, typeof(object)), c).Compile();
    }

    private static Action<Component, object?> BuildSet(Type type, MethodInfo m, Type record)
    {
        if (m.ContainsGenericParameters)
            return (_, _) => throw new InvalidOperationException($"{type.Name}.{m.Name} is generic and can't load a state");
        var c = Expression.Parameter(typeof(Component), "component");
        var r = Expression.Parameter(typeof(object), "record");
        // Unboxes a struct record, where null would throw; SerializedData drops a null record
        // before it gets here.
        var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m, Expression.Convert(r, record));
        return Expression.Lambda<Action<Component, object?>>(call, c, r).Compile();
    }
}
