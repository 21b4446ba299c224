using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Saltmere.Engine;

public sealed partial class World
{
    /// <summary>
    /// Copies a template (or a live object) into the scene: fresh components of the same types, the
    /// designer-set fields copied (see <see cref="ObjectCopier"/>), references into the copied hierarchy
    /// pointed at the copies and references outside kept; then the created and enabled call-backs run at once.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
        => Copy(original, parent, null, NewCopyMap());

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Copy(original, parent, (position, rotation), NewCopyMap());

    /// <summary>Copies and returns the copy's component that matches the original's.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var map = NewCopyMap();
        Copy(original.SceneObject, parent, null, map);
        return (T)map[original];
    }

    private static Dictionary<object, object> NewCopyMap() => new(ReferenceEqualityComparer.Instance);

    // One batch: no copy's call-backs run before every copied field is in place.
    private SceneObject Copy(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose, Dictionary<object, object> map)
    {
        SceneObject copy = null!;
        DeferCallbacks(() =>
        {
            copy = CopyHierarchy(original, null, map);
            foreach (var (from, to) in map)
                if (from is Component fc && to is Component tc) ObjectCopier.CopyFields(fc, tc, map);
            if (parent != null) copy.Transform.SetParent(parent, worldPositionStays: false);
            if (pose is { } p) copy.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        });
        return copy;
    }

    private SceneObject CopyHierarchy(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var o = new SceneObject(this, src.Name, isTemplate: false) { Tag = src.Tag, Layer = src.Layer };
        Register(o);
        map[src] = o;
        map[src.Transform] = o.Transform;
        if (parent != null) o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.CopyLocalFrom(src.Transform);
        if (!src.ActiveSelf) o.SetActive(false);
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.Enabled = c.Enabled;
            map[c] = nc;
            AttachComponent(o, nc, null);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyHierarchy(src.Transform.GetChild(i).SceneObject, o.Transform, map);
        return o;
    }
}

/// <summary>
/// Copies designer-set fields between components, remapping engine references through a map. A field is
/// designer-set when it is public or marked <see cref="DesignerFieldAttribute"/>, whatever its name; a
/// private or internal field is the component's run-time state and starts afresh in the copy, even when
/// copied from a live object. Plain data embedded in a component follows the same rule.
/// </summary>
internal static class ObjectCopier
{
    // Pure per-type caches of reflection results: the same for every world and safe across threads.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_designerFields = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_dataFields = new();

    public static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in DesignerFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
    }

    private static FieldInfo[] DesignerFields(Type t) => s_designerFields.GetOrAdd(t, static t =>
        Fields(t).Where(f => IsDesignerSet(f) && !f.IsInitOnly).ToArray());

    // A copied value is made fresh, so its read-only designer fields are filled in too.
    private static FieldInfo[] DataFields(Type t) => s_dataFields.GetOrAdd(t, static t => Fields(t).Where(IsDesignerSet).ToArray());

    private static bool IsDesignerSet(FieldInfo f) => f.IsPublic || f.IsDefined(typeof(DesignerFieldAttribute), false);

    private static IEnumerable<FieldInfo> Fields(Type t)
    {
        for (var cur = t; cur != null && cur != typeof(object) && cur != typeof(Component) && cur != typeof(EngineObject); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map, int depth)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || t.IsValueType) return v;
        if (v is EngineObject or Transform) return map.TryGetValue(v, out var m) ? m : v;
        if (depth > 16) return v;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            if (et.IsPrimitive || et.IsEnum || et.IsValueType || et == typeof(string)) return arr.Clone();
            var na = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, list.Count)!;
            foreach (var item in list) nl.Add(CopyValue(item, map, depth + 1));
            return nl;
        }
        // Plain data embedded in a component is copied by value; anything else (assets, shared data) is shared.
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t))
        {
            object copy;
            try { copy = Activator.CreateInstance(t, nonPublic: true)!; }
            catch (MissingMethodException) { copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t); }
            foreach (var f in DataFields(t)) f.SetValue(copy, CopyValue(f.GetValue(v), map, depth + 1));
            return copy;
        }
        return v;
    }
}
