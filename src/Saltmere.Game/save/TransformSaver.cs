using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Saves where its object stands.</summary>
public sealed class TransformSaver : Component
{
    [Serializable]
    public sealed class SaveData
    {
        public SerializedTransform transform = new();
    }

    [GetSaveData]
    public SaveData Save() => new() { transform = SerializedTransform.SerializeTransform(Transform) };

    [SetSaveData]
    public void Load(SaveData data) => data.transform.DeserializeTransform(Transform);
}
