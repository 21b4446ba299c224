namespace Saltmere.Game;

/// <summary>
/// Marks a field of a data record as one that designers write in a data file, under <see cref="Key"/>, with
/// what the reader checks: numbers finite and from <see cref="Min"/> to <see cref="Max"/>, lists no longer
/// than <see cref="MaxCount"/>, required fields present. The reader and the lint read these, never names.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataFieldAttribute(string key) : Attribute
{
    public string Key { get; } = key;
    public double Min { get; set; } = double.NegativeInfinity;
    public double Max { get; set; } = double.PositiveInfinity;
    /// <summary>A record without this field is left out (a list entry) or keeps its default (a section), with a message.</summary>
    public bool Required { get; set; }
    /// <summary>Most entries a list may hold; the rest are cut with a message.</summary>
    public int MaxCount { get; set; } = 1000;
    /// <summary>The text field that names its record in messages ("items[3] \"Stone Axe\"").</summary>
    public bool IsName { get; set; }
    /// <summary>For a list of records: each entry's name must differ; a repeat is left out.</summary>
    public bool UniqueNames { get; set; }
}
