namespace Saltmere.Game;

/// <summary>Typed item properties. Only the named integer and picture values exist yet: worn armour's "Defense" and the touch attack button's picture are read from them.</summary>
public static class ItemProperty
{
    [Serializable]
    public struct Int
    {
        public int m_Current;
        public int m_Default;
    }

    public sealed class Value
    {
        public string m_Name = "";
        public Int m_Int;
        /// <summary>A picture the item carries ("Custom attack image"); never saved.</summary>
        public Saltmere.Engine.UI.Sprite? m_Sprite;

        public string Name => m_Name;
        public Int Int => m_Int;
        public Saltmere.Engine.UI.Sprite? Sprite => m_Sprite;
    }
}
