using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Marks its object as savable and turns the object's state into one object text and back. Scene
/// objects are part of the scene as built; the others were made at run time from a template.
/// </summary>
[DisallowMultiple]
public sealed class SaveHandler : Component
{
    // Run-time only: not a designer field, so a fresh copy of a template has none.
    private string? saveId;

    /// <summary>True for objects that belong to the scene as built.</summary>
    [DesignerField] public bool isSceneObject;

    /// <summary>The template id (shared by every copy) or the scene-object id (unique in the scene).</summary>
    [DesignerField] public string id = "";

    private readonly List<IShouldBeSavedInfoProvider> _vetoes = new();

    public string? SaveId => saveId;

    // A scene object gone during play stays gone after a continue; a scene unload is forgotten when the next scene loads.
    protected override void OnDestroyed()
    {
        if (isSceneObject && !string.IsNullOrEmpty(id)) DestroyedSceneObjects.Of(World).Record(id);
    }
    public bool IsSceneObject => isSceneObject;
    public string ID => id;

    /// <summary>A new random id from the world's generator, 8-4-4-4-12 lower-case hexadecimal digits.</summary>
    public void GenerateSaveID() => saveId = NewGuid(World.Random).ToString("D");

    public void RestoreSaveID(string? id)
    {
        if (!string.IsNullOrEmpty(saveId))
        {
            World.Log.Warning("Id was assigned before and can't be changed", SceneObject);
            return;
        }
        saveId = id;
    }

    /// <summary>False when any active component below (or on) the object says it must not be saved.</summary>
    public bool CanBeSaved
    {
        get
        {
            SceneObject.GetComponentsInChildren(_vetoes, includeInactive: false);
            bool result = true;
            foreach (var v in _vetoes)
                if (!v.ShouldBeSaved) { result = false; break; }
            _vetoes.Clear();
            return result;
        }
    }

    public string GetSerialized()
    {
        var data = new SerializedData();
        data.CaptureObject(SceneObject);
        return data.Serialized;
    }

    public void Deserialize(string serialized) => SerializedData.Deserialize(serialized).ApplyToObject(SceneObject);

    internal static Guid NewGuid(RandomSource random)
    {
        Span<byte> b = stackalloc byte[16];
        for (int i = 0; i < 16; i += 4) BitConverter.TryWriteBytes(b[i..], random.NextUInt());
        b[7] = (byte)((b[7] & 0x0F) | 0x40);   // version 4
        b[8] = (byte)((b[8] & 0x3F) | 0x80);   // variant 1
        return new Guid(b);
    }
}
