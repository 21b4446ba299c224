using System.Collections.Concurrent;
using System.Reflection;

namespace Saltmere.Engine.Animation;

/// <summary>
/// Calls an animation event's method on every component of an object that has one. Methods are
/// looked up once per type and name; the first with no parameter or one parameter is used.
/// </summary>
internal static class AnimationEventDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static MethodInfo? Find(Type t, string name) => s_methods.GetOrAdd((t, name), static key =>
    {
        for (var cur = key.Item1; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var m in cur.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) return m;
        return null;
    });

    /// <summary>Returns false when no component of <paramref name="target"/> has the method.</summary>
    public static bool Dispatch(SceneObject target, AnimationEvent e, Log log)
    {
        bool found = false;
        var comps = target.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var m = Find(c.GetType(), e.FunctionName);
            if (m == null) continue;
            found = true;
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new[] { Argument(ps[0].ParameterType, e) };
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { log.Exception(ex, target); }
            catch (ArgumentException ex) { log.Exception(ex, target); }
        }
        return found;
    }

    private static object? Argument(Type t, AnimationEvent e)
    {
        if (t == typeof(float)) return e.FloatParameter;
        if (t == typeof(int)) return e.IntParameter;
        if (t == typeof(string)) return e.StringParameter;
        if (t == typeof(bool)) return e.IntParameter != 0;
        if (t == typeof(AnimationEvent)) return e;
        if (e.ObjectParameter != null && t.IsInstanceOfType(e.ObjectParameter)) return e.ObjectParameter;
        return t.IsValueType ? Activator.CreateInstance(t) : null;
    }
}
