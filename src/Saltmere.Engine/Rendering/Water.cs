using System.Numerics;

namespace Saltmere.Engine;

/// <summary>
/// A body of water: a level surface at the object's height over a rectangle centred on it. The window draws
/// it see-through by depth over <see cref="m_Floor"/>, with waves, foam where it is shallow and the sky
/// mirrored by angle; the game swims in it and hides what lies deep below it.
/// </summary>
[TrackRunning]
public sealed class Water : Component
{
    /// <summary>Width (x) and length (z) of the surface, in metres.</summary>
    public Vector2 m_Size = new(1000f, 1000f);
    /// <summary>The deep water's colour (the clock turns it through the day) and its "_horizonColor", the tint of its mirrored horizon.</summary>
    public Material? m_Material;
    /// <summary>The colour of water a hand deep over sand.</summary>
    public Color m_ShallowColor = new(0.30f, 0.70f, 0.66f);
    /// <summary>Depth in metres at which the floor fades from sight when looking straight down.</summary>
    public float m_ClearDepth = 3.5f;
    /// <summary>Depth in metres under which the shore shows foam.</summary>
    public float m_FoamDepth = 0.45f;
    /// <summary>Height of the swell from trough to crest, and its wavelength, in metres.</summary>
    public float m_WaveHeight = 0.16f;
    public float m_WaveLength = 14f;
    /// <summary>The ground under the water, for its depth; without one the water is deep everywhere.</summary>
    public Terrain? m_Floor;
    /// <summary>How deep the water is where no floor is given, or beyond its edge.</summary>
    public float m_DeepFloor = 30f;

    public float Level => Transform.Position.Y;

    /// <summary>Whether (x, z) of a point lies over the water's rectangle.</summary>
    public bool Covers(Vector3 point)
    {
        var c = Transform.Position;
        return MathF.Abs(point.X - c.X) <= m_Size.X * 0.5f && MathF.Abs(point.Z - c.Z) <= m_Size.Y * 0.5f;
    }

    /// <summary>How far below the surface a point is (negative above it).</summary>
    public float Submersion(Vector3 point) => Level - point.Y;

    /// <summary>Depth of the water down to the floor at (x, z) of a point; 0 on dry land.</summary>
    public float DepthAt(Vector3 point)
    {
        if (!Covers(point)) return 0f;
        float floor = m_Floor != null && m_Floor.Contains(point) ? m_Floor.SampleHeight(point) : Level - m_DeepFloor;
        return MathF.Max(0f, Level - floor);
    }
}
