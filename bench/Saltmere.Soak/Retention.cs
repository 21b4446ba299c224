using System.Reflection;

namespace Saltmere.Soak;

/// <summary>
/// Watches that an island let go of after a new game is collected, and when it is not, finds what still
/// reaches it: the shortest chain of fields from the world (or a static field) to the watched object.
/// </summary>
public sealed class Retention
{
    private readonly List<(WeakReference Island, string Name, int Frame)> _watched = new();
    public readonly List<string> Held = new();

    public void Watch(object island, string name, int frame) => _watched.Add((new WeakReference(island), name, frame));

    /// <summary>After a full collection: every watched island still alive, with the chain that holds it (once each).</summary>
    public void Check(object root)
    {
        for (int i = _watched.Count - 1; i >= 0; i--)
        {
            var (weak, name, frame) = _watched[i];
            if (weak.Target is not { } island) { _watched.RemoveAt(i); continue; }
            Held.Add($"{name} let go of at frame {frame} is still reachable: {PathTo(root, island) ?? "by no chain of fields from the world (held from the stack?)"}");
            _watched.RemoveAt(i);
        }
    }

    /// <summary>A breadth-first walk of fields; slow (the whole reachable heap), so only on a found leak.</summary>
    public static string? PathTo(object root, object target)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance) { root };
        var queue = new Queue<(object O, string Path)>();
        queue.Enqueue((root, "world"));
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name!.StartsWith("Saltmere", StringComparison.Ordinal)))
            foreach (var type in asm.GetTypes().Where(t => !t.ContainsGenericParameters))
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    object? v;
                    try { v = f.GetValue(null); } catch (Exception) { continue; }
                    if (v != null && seen.Add(v)) queue.Enqueue((v, $"static {type.Name}.{f.Name}"));
                }
        while (queue.Count > 0)
        {
            var (o, path) = queue.Dequeue();
            if (ReferenceEquals(o, target)) return path;
            var type = o.GetType();
            if (o is string || type.IsPrimitive || type.IsPointer) continue;
            if (o is Array array)
            {
                if (type.GetElementType()!.IsPrimitive) continue;
                int i = 0;
                foreach (var e in array)
                {
                    if (e != null && seen.Add(e)) queue.Enqueue((e, $"{path}[{i}]"));
                    i++;
                }
                continue;
            }
            for (var t = type; t != null; t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsPointer) continue;
                    object? v;
                    try { v = f.GetValue(o); } catch (Exception) { continue; }
                    if (v == null || v.GetType().IsPrimitive) continue;
                    if (seen.Add(v)) queue.Enqueue((v, $"{path}.{f.Name}<{v.GetType().Name}>"));
                }
        }
        return null;
    }
}
