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

    /// <summary>A saved place the world can't take (outside it, a scale of zero or a huge one) is refused: the object keeps its own.</summary>
    [SetSaveData]
    public void Load(SaveData data)
    {
        if (data.transform == null)
        {
            SavedValues.Warn(this, "the saved state has no \"transform\"; the object keeps its place");
            return;
        }
        if (data.transform.Problem() is { } problem)
        {
            SavedValues.Warn(this, problem + "; the object keeps its place");
            return;
        }
        data.transform.DeserializeTransform(Transform);
    }
}
