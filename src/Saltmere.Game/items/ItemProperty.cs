namespace Saltmere.Game;

/// <summary>Typed item properties. Only the named integer value exists yet: worn armour's "Defense" is read from it.</summary>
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

        public string Name => m_Name;
        public Int Int => m_Int;
    }
}
