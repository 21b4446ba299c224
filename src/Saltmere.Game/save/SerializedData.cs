using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>One object's text while it is saved or restored: its save id and each component's state text.</summary>
public sealed class SerializedData
{
    private static readonly string[] s_keys = { "saveId", "values" };

    public string? saveId;
    /// <summary>Component type name → that component's state text, in the order the components sit on the object.</summary>
    public OrderedDictionary<string, string> values = new(StringComparer.Ordinal);

    public string? SaveId => saveId;

    /// <summary>This record as an object text: "saveId", "values", then "SaveId" again (never read back).</summary>
    public string Serialized
    {
        get
        {
            using var w = new SaveJsonWriter(256 + values.Count * 256);
            Write(w);
            return w.ToString();
        }
    }

    public void Write(SaveJsonWriter w)
    {
        w.BeginObject();
        w.Name("saveId");
        w.String(saveId);
        w.Name("values");
        w.BeginObject();
        foreach (var (type, state) in values)
        {
            w.Name(type);
            w.String(state);
        }
        w.EndObject();
        w.Name("SaveId");
        w.String(SaveId);
        w.EndObject();
    }

    public static SerializedData Deserialize(string text)
    {
        var r = new SaveJsonReader(text);
        var data = new SerializedData();
        if (r.TryReadNull()) throw r.Error("expected an object text, found null");
        r.ReadObjectStart();
        while (r.NextMember())
        {
            switch (r.MatchName(s_keys))
            {
                case 0:
                    data.saveId = r.ReadString();
                    break;
                case 1:
                    r.ReadStringMembers(data.values, "state");
                    break;
                default:
                    r.SkipValue();
                    break;
            }
        }
        r.ReadEnd();
        return data;
    }

    /// <summary>Collects the state of every component on the object itself (not its children).</summary>
    public void CaptureObject(SceneObject obj)
    {
        values.Clear();
        var handler = obj.GetComponent<SaveHandler>();
        saveId = handler is { IsSceneObject: false } ? handler.SaveId : null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var ops = StateOperations.For(c.GetType());
            if (ops.Get == null) continue;
            try
            {
                var record = ops.Get(c);
                if (record == null) continue;
                var text = SaveJson.Serialize(record, record.GetType());
                var name = c.GetType().Name;
                if (!values.TryAdd(name, text))
                    obj.World.Log.Error($"[SaveHandler] - '{obj.Name}' has more than one {name}; only the first one's state is saved", obj);
            }
            catch (Exception e)
            {
                obj.World.Log.Error(e.Message + " " + e.StackTrace, obj);
            }
        }
    }

    /// <summary>
    /// Gives every component named in <see cref="values"/> its state back. All states are read into their
    /// records first: a state that does not fit its record throws and the object is left as it was.
    /// A load-state operation that fails is logged and the others still run.
    /// </summary>
    public void ApplyToObject(SceneObject obj)
    {
        var handler = obj.GetComponent<SaveHandler>();
        if (handler is { IsSceneObject: false }) handler.RestoreSaveID(saveId);

        var pending = new List<(Component Component, Action<Component, object?> Set, object? Record)>(values.Count);
        foreach (var (typeName, state) in values)
        {
            var c = FindComponent(obj, typeName);
            if (c == null) continue;
            var ops = StateOperations.For(c.GetType());
            if (ops.Set == null) continue;
            object? record;
            try { record = ops.RecordType == null ? null : SaveJson.Deserialize(state, ops.RecordType); }
            catch (Exception e) when (e is SaveFormatException or NotSupportedException)
            {
                throw new SaveFormatException($"the state of {typeName} on '{obj.Name}' does not fit {ops.RecordType?.Name}: {e.Message}");
            }
            if (record == null && ops.RecordType != null)
            {
                obj.World.Log.Warning($"[SaveHandler] - The saved state of {typeName} on '{obj.Name}' is null; the component keeps its state", obj, "[SaveHandler] - a saved state is null");
                continue;
            }
            pending.Add((c, ops.Set, record));
        }
        foreach (var (c, set, record) in pending)
        {
            try { set(c, record); }
            catch (Exception e) { obj.World.Log.Error(e.Message + " " + e.StackTrace, obj); }
        }
    }

    private static Component? FindComponent(SceneObject obj, string typeName)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed && components[i].GetType().Name == typeName) return components[i];
        return null;
    }
}
