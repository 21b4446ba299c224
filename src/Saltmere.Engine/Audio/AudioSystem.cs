using System.Numerics;

namespace Saltmere.Engine.Audio;

/// <summary>
/// Keeps the sources and the listener, moves the sources' playback time, and queues requests for
/// the window's sound device. Without a device attached the queue is dropped every frame.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<AudioRequest> _requests = new();
    private float _master = 1f;

    public AudioSystem(World world) => _world = world;

    public static AudioSystem Of(World world) => world.GetOrAddSystem(static w => new AudioSystem(w));

    public RunningList<AudioSource> Sources => _world.Running<AudioSource>();
    public AudioListener? Listener { get; internal set; }
    /// <summary>Set by a sound device that drains <see cref="TakeRequests"/> each frame.</summary>
    public bool DeviceAttached { get; set; }

    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsFinite(value) ? MathX.Clamp01(value) : _master;
    }

    /// <summary>The player's own volume setting, multiplied with <see cref="MasterVolume"/> (which the game fades).</summary>
    public float SettingsVolume
    {
        get => _settings;
        set => _settings = float.IsFinite(value) ? MathX.Clamp01(value) : _settings;
    }
    private float _settings = 1f;

    /// <summary>The listener's place: the listener, else the main camera, else the origin.</summary>
    public Vector3 ListenerPosition => Listener.IsAlive() ? Listener.Transform.Position : Camera.Main(_world)?.Transform.Position ?? Vector3.Zero;

    public Quaternion ListenerRotation => Listener.IsAlive() ? Listener.Transform.Rotation : Camera.Main(_world)?.Transform.Rotation ?? Quaternion.Identity;

    internal void Request(in AudioRequest r) => _requests.Add(r);

    /// <summary>Requests made since the last call, for the sound device; the list is cleared after <paramref name="handle"/>.</summary>
    public void TakeRequests(Action<AudioRequest> handle)
    {
        foreach (var r in _requests) handle(r);
        _requests.Clear();
    }

    public IReadOnlyList<AudioRequest> PendingRequests => _requests;

    /// <summary>What a source sounds like to the listener: volume with master and roll-off, and pan in [-1, 1].</summary>
    public (float Volume, float Pan) Mix(AudioSource s)
    {
        var lp = ListenerPosition;
        float gain = s.GainAt(lp) * _master * _settings;
        float pan = 0f;
        if (s.m_SpatialBlend > 0f)
        {
            var to = s.Transform.Position - lp;
            if (to.LengthSquared() > 1e-6f)
            {
                var right = Vector3.Transform(Vector3.UnitX, ListenerRotation);
                pan = Vector3.Dot(Vector3.Normalize(to), right) * s.m_SpatialBlend;
            }
        }
        return (gain, pan);
    }

    void IWorldSystem.BeforeUpdate()
    {
        if (!DeviceAttached) _requests.Clear();
    }

    void IWorldSystem.AfterLateUpdate()
    {
        float dt = _world.Time.UnscaledDeltaTime;
        double now = _world.Time.UnscaledTime;
        foreach (var s in _world.Running<AudioSource>()) s.Advance(dt, now);
    }
}
