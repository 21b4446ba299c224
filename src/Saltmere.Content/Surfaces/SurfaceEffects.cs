using System.Collections.Frozen;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Particles;
using Saltmere.Game;

namespace Saltmere.Content.Surfaces;

/// <summary>
/// The surfaces' effect templates of one world: bursts of chips, dust, sparks and splashes, and bullet
/// decals. Each is a <see cref="PooledObject"/> that restarts its particles when used and releases itself
/// once they have died (a decal after a while), so the world's effect pool can use it again.
/// Effects face along their object's forward axis: a hit turns them to the surface normal.
/// </summary>
public sealed class SurfaceEffects
{
    /// <summary>How long a decal stays before it releases itself.</summary>
    public const float DecalSeconds = 20f;

    private enum Kind { Chips, Dust, Sparks, Splash }

    private sealed record Burst(Kind Kind, Color Color, Color Alt, int Count, FloatRange Speed, FloatRange Size, FloatRange Lifetime, float Gravity, float Angle);

    /// <summary>A round mark: a core and a rim that shades into it, or (hollow) only a rim fading inwards.</summary>
    private sealed record Decal(Color Core, Color Rim, float Size, float Seconds, bool Hollow = false);

    private static readonly FrozenDictionary<string, Burst> Bursts = new Dictionary<string, Burst>(StringComparer.Ordinal)
    {
        ["Wood Chips"] = new(Kind.Chips, new Color(0.62f, 0.45f, 0.26f), new Color(0.85f, 0.7f, 0.48f), 14, new(2f, 4.5f), new(0.03f, 0.07f), new(0.5f, 0.9f), 1f, 35f),
        ["Rock Chips"] = new(Kind.Chips, new Color(0.5f, 0.49f, 0.47f), new Color(0.72f, 0.7f, 0.66f), 12, new(2.5f, 5f), new(0.025f, 0.06f), new(0.4f, 0.8f), 1f, 30f),
        ["Grass Chips"] = new(Kind.Chips, new Color(0.3f, 0.5f, 0.2f), new Color(0.5f, 0.65f, 0.3f), 10, new(1.2f, 2.5f), new(0.03f, 0.06f), new(0.5f, 0.9f), 0.6f, 40f),
        ["Sand Dust"] = new(Kind.Dust, new Color(0.82f, 0.74f, 0.55f, 0.7f), new Color(0.9f, 0.84f, 0.66f, 0.5f), 8, new(0.4f, 1.4f), new(0.12f, 0.28f), new(0.8f, 1.4f), 0.08f, 45f),
        ["Dirt Dust"] = new(Kind.Dust, new Color(0.45f, 0.36f, 0.24f, 0.7f), new Color(0.55f, 0.45f, 0.32f, 0.5f), 8, new(0.4f, 1.2f), new(0.12f, 0.26f), new(0.7f, 1.2f), 0.1f, 45f),
        ["Stone Dust"] = new(Kind.Dust, new Color(0.6f, 0.6f, 0.58f, 0.6f), new Color(0.75f, 0.74f, 0.7f, 0.4f), 6, new(0.5f, 1.2f), new(0.1f, 0.22f), new(0.6f, 1.1f), 0.05f, 40f),
        ["Metal Sparks"] = new(Kind.Sparks, new Color(1f, 0.85f, 0.4f), new Color(1f, 0.55f, 0.15f), 16, new(4f, 7.5f), new(0.015f, 0.035f), new(0.18f, 0.4f), 0.6f, 40f),
        ["Water Splash"] = new(Kind.Splash, new Color(0.85f, 0.93f, 1f, 0.85f), new Color(0.6f, 0.78f, 0.9f, 0.7f), 20, new(2f, 4f), new(0.04f, 0.09f), new(0.5f, 0.9f), 1f, 22f),
        ["Flesh Splatter"] = new(Kind.Splash, new Color(0.5f, 0.05f, 0.04f), new Color(0.32f, 0.02f, 0.02f), 12, new(1.5f, 3f), new(0.03f, 0.06f), new(0.3f, 0.6f), 1f, 30f),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private static readonly FrozenDictionary<string, Decal> Decals = new Dictionary<string, Decal>(StringComparer.Ordinal)
    {
        ["Bullet Hole"] = new(new Color(0.04f, 0.04f, 0.04f), new Color(0.3f, 0.29f, 0.27f), 0.08f, DecalSeconds),
        ["Bullet Hole Wood"] = new(new Color(0.1f, 0.06f, 0.03f), new Color(0.78f, 0.62f, 0.4f), 0.08f, DecalSeconds),
        ["Bullet Hole Metal"] = new(new Color(0.2f, 0.2f, 0.22f), new Color(0.82f, 0.84f, 0.88f), 0.06f, DecalSeconds),
        ["Bullet Mark Sand"] = new(new Color(0.45f, 0.38f, 0.25f), new Color(0.7f, 0.62f, 0.45f), 0.1f, DecalSeconds),
        ["Flesh Wound"] = new(new Color(0.22f, 0.01f, 0.01f), new Color(0.5f, 0.06f, 0.05f), 0.06f, DecalSeconds),
        ["Water Ripple"] = new(new Color(0.9f, 0.95f, 1f, 0f), new Color(0.9f, 0.95f, 1f, 0.6f), 0.3f, 1.5f, Hollow: true),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private readonly World _world;
    private readonly Dictionary<string, PooledObject> _made = new(StringComparer.Ordinal);

    public SurfaceEffects(World world) => _world = world;

    public static IEnumerable<string> Names => Bursts.Keys.Concat(Decals.Keys);

    public static bool Exists(string name) => Bursts.ContainsKey(name) || Decals.ContainsKey(name);

    /// <summary>The template of that name, made once for this world; none for a name the game does not have.</summary>
    public PooledObject? Find(string name)
    {
        if (_made.TryGetValue(name, out var made)) return made;
        if (Bursts.TryGetValue(name, out var burst)) made = MakeBurst(name, burst);
        else if (Decals.TryGetValue(name, out var decal)) made = MakeDecal(name, decal);
        else return null;
        // The world's surface database holds these for every later scene: they outlive the scene that made them.
        _world.KeepAcrossLoads(made.SceneObject);
        _made[name] = made;
        return made;
    }

    private PooledObject MakeBurst(string name, Burst b)
    {
        var o = _world.CreateTemplate(name);
        var particles = o.AddComponent<ParticleSystem>(p =>
        {
            p.m_Looping = false;
            p.m_PlayOnAwake = false;
            p.m_Duration = 0.1f;
            p.m_RateOverTime = 0f;
            p.m_Bursts = [new ParticleBurst(0f, b.Count)];
            p.m_MaxParticles = b.Count;
            p.m_Shape = ParticleShape.Cone;
            p.m_ShapeAngle = b.Angle;
            p.m_ShapeRadius = b.Kind == Kind.Dust ? 0.08f : 0.03f;
            p.m_StartSpeed = b.Speed;
            p.m_StartSize = b.Size;
            p.m_StartLifetime = b.Lifetime;
            p.m_StartColor = b.Color;
            p.m_StartColorAlt = b.Alt;
            p.m_GravityModifier = b.Gravity;
            // The burst stays where it was struck even when the hit object moves on.
            p.m_SimulationSpace = ParticleSimulationSpace.World;
            p.m_Material = new Material(name, Color.White) { Unlit = true, Transparent = true };
            if (b.Kind == Kind.Dust)
            {
                p.m_SizeOverLifetime = Curve.Linear(0f, 0.6f, 1f, 1.8f);
                p.m_ColorOverLifetime = Gradient.Of((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
            }
            else if (b.Kind == Kind.Sparks)
                p.m_ColorOverLifetime = Gradient.Of((0f, Color.White), (0.7f, new Color(1f, 0.6f, 0.3f)), (1f, new Color(1f, 0.3f, 0.1f, 0f)));
            else p.m_SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.7f);
        });
        return o.AddComponent<PooledObject>(p =>
        {
            p.m_ToResetParticles = [particles];
            p.m_ReleaseOnTimer = true;
            // Released once the longest-lived particle has died.
            p.m_ReleaseTimer = 0.1f + b.Lifetime.Largest + 0.1f;
        });
    }

    private PooledObject MakeDecal(string name, Decal d)
    {
        var o = _world.CreateTemplate(name);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.m_Mesh = Mark(d, name);
            // White, so the mark's own colours show; a hollow ripple is see-through and lit by nothing but the sky.
            r.m_Material = new Material(name, Color.White) { DoubleSided = true, Transparent = d.Hollow, Unlit = d.Hollow };
            r.m_CastShadows = false;
        });
        return o.AddComponent<PooledObject>(p =>
        {
            p.m_ReleaseOnTimer = true;
            p.m_ReleaseTimer = d.Seconds;
        });
    }

    /// <summary>
    /// A ragged disc facing +Z: a core fan and a rim ring, lifted a few millimetres off the surface so it never
    /// flickers into it. A hollow mark is only the ring, clear on its inside.
    /// </summary>
    private static Mesh Mark(Decal d, string name)
    {
        const int sides = 14;
        const float lift = 0.004f;
        var rng = new RandomSource(SurfaceSounds.StableHash(name));
        float radius = d.Size * 0.5f;
        var v = new List<Vector3> { new(0f, 0f, lift) };
        var c = new List<Color> { d.Core };
        for (int k = 0; k < sides; k++)
        {
            float a = MathF.Tau * k / sides;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float inner = radius * (d.Hollow ? 0.72f : rng.Range(0.35f, 0.55f));
            float outer = radius * (d.Hollow ? 1f : rng.Range(0.8f, 1.1f));
            v.Add(new Vector3(dir * inner, lift));
            c.Add(d.Core);
            v.Add(new Vector3(dir * outer, lift));
            c.Add(d.Rim);
        }
        var idx = new List<int>();
        for (int k = 0; k < sides; k++)
        {
            int i0 = 1 + 2 * k, o0 = i0 + 1, i1 = 1 + 2 * ((k + 1) % sides), o1 = i1 + 1;
            if (!d.Hollow) idx.AddRange([0, i1, i0]);
            idx.AddRange([i0, i1, o1, i0, o1, o0]);
        }
        var normals = Enumerable.Repeat(Vector3.UnitZ, v.Count).ToArray();
        return new Mesh(name, v.ToArray(), idx.ToArray(), normals, new Vector2[v.Count], c.ToArray());
    }
}
