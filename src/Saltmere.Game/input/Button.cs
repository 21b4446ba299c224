namespace Saltmere.Game;

/// <summary>A named button of the input data, bound to one key. A name may be listed more than once to bind it to several keys.</summary>
[Serializable]
public sealed class Button
{
    public string m_ButtonName = "";
    public InputKey m_Key;

    private CachedNameHash _hash;

    public Button(string name) => m_ButtonName = name;
    public Button(string name, InputKey key) { m_ButtonName = name; m_Key = key; }
    /// <summary>Keeps only the handler's name: the handler itself reports its state through the scene.</summary>
    public Button(string name, ButtonHandler handler) { m_ButtonName = name; _ = handler; }

    public string Name
    {
        get => m_ButtonName;
        set { m_ButtonName = value; _hash.Forget(); }
    }

    public int NameHash => _hash.Of(m_ButtonName);

    public override string ToString() => $"{m_ButtonName} ({m_Key})";
}
