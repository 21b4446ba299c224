using System.Numerics;

namespace Saltmere.Engine.Particles;

/// <summary>One live particle. Positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Size;
    public Color Color;
    public float Rotation;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>A value drawn uniformly between two bounds for each new particle.</summary>
[Serializable]
public struct FloatRange(float min, float max)
{
    public float Min = min;
    public float Max = max;

    public static implicit operator FloatRange(float v) => new(v, v);
    public readonly float Sample(RandomSource r) => Min == Max ? Min : r.Range(Min, Max);
    public readonly float Largest => MathF.Max(Min, Max);
}

public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where particles start: at a point, in a sphere, or in a cone around the emitter's forward axis (+Z).</summary>
public enum ParticleShape { Point, Sphere, Cone }
public enum ParticleSimulationSpace { Local, World }
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>
/// Emits particles for a duration (or looping), at a rate and in bursts, and moves them with their
/// speed and gravity; size and colour follow curves over each particle's life. Particles live in a
/// pool of <see cref="m_MaxParticles"/> made once, so simulating allocates nothing.
/// </summary>
[TrackRunning]
public sealed class ParticleSystem : Component
{
    public float m_Duration = 5f;
    public bool m_Looping = true;
    public bool m_PlayOnAwake = true;
    public float m_StartDelay;
    public FloatRange m_StartLifetime = 5f;
    public FloatRange m_StartSpeed = 5f;
    public FloatRange m_StartSize = 1f;
    public Color m_StartColor = Color.White;
    /// <summary>When set, each particle's colour is a random blend between the start colour and this.</summary>
    public Color? m_StartColorAlt;
    public float m_GravityModifier;
    public int m_MaxParticles = 1000;
    public bool m_EmissionEnabled = true;
    public float m_RateOverTime = 10f;
    public List<ParticleBurst> m_Bursts = new();
    public ParticleShape m_Shape = ParticleShape.Cone;
    public float m_ShapeAngle = 25f;
    public float m_ShapeRadius = 0.5f;
    public ParticleSimulationSpace m_SimulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Multiplies the start size over the normalised age; none keeps it.</summary>
    public Curve? m_SizeOverLifetime;
    /// <summary>Multiplies the start colour over the normalised age; none keeps it.</summary>
    public Gradient? m_ColorOverLifetime;
    /// <summary>How the window draws the quads (colour multiplies, texture optional).</summary>
    public Material? m_Material;

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private Particle[] _pool = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _emitAccumulator;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private bool _cycleFresh;

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);
    /// <summary>Seconds since the current cycle began.</summary>
    public float Time => _time;
    /// <summary>Emitting or waiting to emit (the duration has not run out).</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsEmitting => _playing && _emitting && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && _count == 0;

    public bool EmissionEnabled { get => m_EmissionEnabled; set => m_EmissionEnabled = value; }
    public bool Looping { get => m_Looping; set => m_Looping = value; }
    public float StartLifetimeMax => m_StartLifetime.Largest;

    /// <summary>Playing or with particles left; with children, any of them too.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        return withChildren && AnyAliveBelow(SceneObject);
    }

    // Self-removing effects ask every frame, so the children are walked in place rather than collected.
    private bool AnyAliveBelow(SceneObject o)
    {
        if (!o.ActiveSelf) return false;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ParticleSystem c && c != this && !c.IsDestroyed && (c._playing || c._count > 0)) return true;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (AnyAliveBelow(t.GetChild(i).SceneObject)) return true;
        return false;
    }

    private void EnsurePool()
    {
        int max = Math.Clamp(m_MaxParticles, 0, 100_000);
        if (_pool.Length == max) return;
        var next = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_pool, next, _count);
        _pool = next;
    }

    protected override void OnCreated() => EnsurePool();

    protected override void OnEnabled()
    {
        ParticleSimulation.Of(World); // it steps every running system, once it exists
        if (m_PlayOnAwake) PlaySelf();
    }

    public void Play(bool withChildren = true)
    {
        if (withChildren) PlayAll(SceneObject);
        else PlaySelf();
    }

    // Pooled effects replay on every use, so the hierarchy is walked in place rather than collected.
    private static void PlayAll(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ParticleSystem c && !c.IsDestroyed) c.PlaySelf();
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) PlayAll(t.GetChild(i).SceneObject);
    }

    private void PlaySelf()
    {
        EnsurePool();
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitAccumulator = 0f;
        _cycleFresh = true;
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (withChildren) foreach (var c in GetComponentsInChildren<ParticleSystem>(true)) c.StopSelf(behavior);
        else StopSelf(behavior);
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
    }

    public void Pause(bool withChildren = true)
    {
        if (withChildren) foreach (var c in GetComponentsInChildren<ParticleSystem>(true)) c._paused = c._playing;
        else _paused = _playing;
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren) foreach (var c in GetComponentsInChildren<ParticleSystem>(true)) c._count = 0;
        else _count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        if (count <= 0) return;
        var rng = World.Random;
        bool world = m_SimulationSpace == ParticleSimulationSpace.World;
        Matrix4x4 toWorld = world ? Transform.LocalToWorld : Matrix4x4.Identity;
        var rot = world ? Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < count && _count < _pool.Length; i++)
        {
            ShapeSample(rng, out var pos, out var dir);
            ref var p = ref _pool[_count++];
            p.Position = world ? Vector3.Transform(pos, toWorld) : pos;
            p.Velocity = (world ? Vector3.Transform(dir, rot) : dir) * m_StartSpeed.Sample(rng);
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.001f, m_StartLifetime.Sample(rng));
            p.StartSize = MathF.Max(0f, m_StartSize.Sample(rng));
            p.StartColor = m_StartColorAlt is { } alt ? Color.Lerp(m_StartColor, alt, rng.Value) : m_StartColor;
            p.Size = p.StartSize * (m_SizeOverLifetime?.Evaluate(0f) ?? 1f);
            p.Color = m_ColorOverLifetime != null ? p.StartColor * m_ColorOverLifetime.Evaluate(0f) : p.StartColor;
            p.Rotation = rng.Range(0f, 360f);
        }
    }

    private void ShapeSample(RandomSource rng, out Vector3 pos, out Vector3 dir)
    {
        switch (m_Shape)
        {
            case ParticleShape.Sphere:
                dir = rng.OnUnitSphere;
                pos = dir * (m_ShapeRadius * MathF.Cbrt(rng.Value));
                break;
            case ParticleShape.Cone:
            {
                var c = rng.InsideUnitCircle;
                pos = new Vector3(c.X * m_ShapeRadius, c.Y * m_ShapeRadius, 0f);
                float spread = MathF.Tan(MathX.Clamp(m_ShapeAngle, 0f, 89f) * MathX.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(c.X * spread, c.Y * spread, 1f));
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
    }

    /// <summary>Moves the system on by <paramref name="dt"/> seconds: emission, bursts, ageing, motion.</summary>
    public void Simulate(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f || _paused) return;
        EnsurePool();
        if (_playing) Emitting(dt);
        Age(dt);
    }

    private void Emitting(float dt)
    {
        float before = _time;
        _time += dt;
        float duration = MathF.Max(0.01f, m_Duration);
        float start = m_StartDelay;
        if (_time < start) return;
        float local = _time - start, prev = before - start;
        bool fresh = prev < 0f || _cycleFresh;
        _cycleFresh = false;
        if (m_EmissionEnabled && _emitting)
        {
            _emitAccumulator += MathF.Max(0f, m_RateOverTime) * (local - MathF.Max(0f, prev));
            int n = (int)_emitAccumulator;
            _emitAccumulator -= n;
            if (n > 0) Emit(n);
            // A burst fires once per cycle, when the cycle's time passes it; one at 0 fires on the cycle's first step.
            float end = MathF.Min(local, duration);
            foreach (var b in m_Bursts)
                if ((fresh ? b.Time >= 0f : b.Time > prev) && b.Time <= end) Emit(b.Count);
        }
        if (local >= duration)
        {
            if (m_Looping) { _time -= duration; _cycleFresh = true; }
            else _emitting = _playing = false;
        }
    }

    private void Age(float dt)
    {
        var g = Gravity * m_GravityModifier;
        if (m_SimulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero) g = Transform.InverseTransformDirection(g) / NonZero(Transform.LossyScale);
        var sizeCurve = m_SizeOverLifetime;
        var colors = m_ColorOverLifetime;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (sizeCurve?.Evaluate(t) ?? 1f);
            p.Color = colors != null ? p.StartColor * colors.Evaluate(t) : p.StartColor;
            i++;
        }
    }

    private static Vector3 NonZero(Vector3 s) => new(MathF.Abs(s.X) < 1e-6f ? 1f : s.X, MathF.Abs(s.Y) < 1e-6f ? 1f : s.Y, MathF.Abs(s.Z) < 1e-6f ? 1f : s.Z);

    /// <summary>A particle's position in the world, whatever the simulation space.</summary>
    public Vector3 WorldPosition(in Particle p)
        => m_SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);
}

/// <summary>Steps every playing particle system once per frame with the game's frame time.</summary>
public sealed class ParticleSimulation : IWorldSystem
{
    private readonly World _world;

    public ParticleSimulation(World world) => _world = world;

    public static ParticleSimulation Of(World world) => world.GetOrAddSystem(static w => new ParticleSimulation(w));

    public RunningList<ParticleSystem> Systems => _world.Running<ParticleSystem>();
    public int Order => 20;

    void IWorldSystem.AfterUpdate()
    {
        float dt = _world.Time.FrameDeltaTime;
        foreach (var s in _world.Running<ParticleSystem>())
        {
            try { s.Simulate(dt); }
            catch (Exception e) { _world.Log.Exception(e, s.SceneObject); }
        }
    }
}
