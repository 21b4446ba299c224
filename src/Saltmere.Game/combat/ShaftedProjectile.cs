using System.Collections;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// An arrow or a spear in flight: a trigger collider on a continuous rigid body, so a thin wall is never
/// skipped between two physics steps. Fast enough on a known surface it sticks, hurts what it pierced by
/// the speed it kept, quivers, and becomes a pickup giving its item back; otherwise it bounces and falls.
/// </summary>
public sealed class ShaftedProjectile : Component, ITriggerEnterHandler, IShouldBeSavedInfoProvider
{
    public const string AlreadyLaunchedWarning = "Already launched this projectile!";
    private const float HitBoxIgnoreRadius = 1.5f;

    public Transform? m_Model;
    public Transform? m_Pivot;
    public int m_Mask = Layers.AllMask;
    public float m_MaxDistance = 2f;
    public float m_LaunchSpeed = 50f;
    public float m_MaxDamage = 100f;
    public Curve m_DamageCurve = new(new Keyframe(0f, 1f), new Keyframe(0.8f, 0.5f), new Keyframe(1f, 0f));
    public float m_PenetrationThreeshold = 20f;
    public float m_PenetrationOffset = 0.2f;
    public Vector2 m_RandomRotation = new(5f, 5f);
    public float m_TwangDuration = 1f;
    public float m_TwangRange = 18f;
    public AudioSource? m_AudioSource;
    public SoundPlayer m_HitAudio = new();
    public SoundPlayer m_TwangAudio = new();
    public SoundType m_PenetrationType = SoundType.ArrowPenetration;
    /// <summary>The item a stuck projectile gives back when picked up.</summary>
    public string m_ItemName = "";

    private EntityEventHandler? m_EntityThatLaunched;
    private Collider? m_Collider;
    private Rigidbody? m_Rigidbody;
    private bool m_Done;
    private bool m_Launched;
    private bool m_Stuck;
    private SavableItem? m_ItemToGiveBack;
    private Collider[]? _near;

    public bool Launched => m_Launched;
    public bool Done => m_Done;
    /// <summary>True once it went into a surface (rather than bouncing off).</summary>
    public bool Stuck => m_Stuck;
    public EntityEventHandler? EntityThatLaunched => m_EntityThatLaunched;
    public Rigidbody? Rigidbody => m_Rigidbody;

    /// <summary>Only what came to rest is kept; a shot still flying is not worth a save entry.</summary>
    public bool ShouldBeSaved => m_Done;

    /// <summary>The instance a pickup of this projectile gives back (a thrown spear keeps its wear); a fresh one of <see cref="m_ItemName"/> when unset.</summary>
    public SavableItem? ItemToGiveBack { get => m_ItemToGiveBack; set => m_ItemToGiveBack = value; }

    protected override void OnCreated()
    {
        m_Collider = GetComponent<Collider>();
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Rigidbody?.ContinuousDetection = true;
        if (m_Collider != null && !m_Stuck) m_Collider.IsTrigger = true;
        var pickup = GetComponent<ItemPickup>();
        if (pickup != null && !m_Stuck) pickup.Enabled = false;
    }

    protected override void OnDestroyed() => ProjectileRegistry.Of(World).Remove(this);

    /// <summary>How far the shaft's collider reaches ahead of its centre.</summary>
    public float HalfLength => GetComponent<BoxCollider>() is { } box ? box.m_Size.Z * 0.5f + MathF.Max(0f, box.m_Center.Z) : 0f;

    public void Launch(EntityEventHandler? entityThatLaunched)
    {
        if (m_Launched)
        {
            World.Log.Warning(AlreadyLaunchedWarning, SceneObject);
            return;
        }
        m_EntityThatLaunched = entityThatLaunched;
        m_Rigidbody?.Velocity = Transform.Forward * m_LaunchSpeed;
        m_Launched = true;
        ProjectileRegistry.Of(World).Add(this);
    }

    /// <summary>Damage factor for a projectile that kept <paramref name="speed"/> of its launch speed.</summary>
    public float DamageAtSpeed(float speed)
        => m_MaxDamage * m_DamageCurve.Evaluate(1f - speed / m_LaunchSpeed);

    public void OnTriggerEnter(Collider other)
    {
        // Another shaft already stuck there is passed by: the next arrow goes into what that one went into.
        if (m_Done || other.IsTrigger || m_Rigidbody == null || other.GetComponent<ShaftedProjectile>() != null) return;
        var forward = Transform.Forward;
        var ray = new Ray(Transform.Position, forward);
        float speed = m_Rigidbody.Velocity.Length();
        var surface = GameController.SurfaceDatabase?.GetSurfaceData(ray, m_MaxDistance, m_Mask);

        if (surface != null && speed >= m_PenetrationThreeshold)
            Stick(other, surface, speed, forward);
        else
        {
            m_HitAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 1f);
            Loosen();
        }
        m_Done = true;
    }

    private void Stick(Collider other, SurfaceData surface, float speed, Vector3 forward)
    {
        surface.PlaySound(ItemSelectionMethod.RandomlyButExcludeLast, m_PenetrationType, 1f, m_AudioSource);

        Transform.SetParent(other.Transform, worldPositionStays: true);
        Transform.Position += forward * m_PenetrationOffset;
        if (m_Pivot != null)
        {
            m_Pivot.LocalPosition = -Vector3.UnitZ * m_PenetrationOffset;
            m_Model?.SetParent(m_Pivot, worldPositionStays: true);
        }

        float mass = m_Rigidbody!.Mass;
        var damageable = other.GetComponentInParent<IDamageable>();
        if (damageable != null)
            damageable.ReceiveDamage(new HealthEventData(-DamageAtSpeed(speed), m_EntityThatLaunched, Transform.Position, forward, speed * mass));
        else if (other.AttachedRigidbody is { } body && body != m_Rigidbody)
            body.AddForceAtPosition(forward * speed * mass, Transform.Position, ForceMode.Impulse);

        StartRoutine(C_Twang());

        if (other.GetComponent<HitBox>() != null) IgnoreNearbyHitBoxes();
        if (m_Collider != null) World.Physics.IgnoreCollision(m_Collider, other);
        m_Rigidbody.IsKinematic = true;
        BecomePickup();
    }

    // A shaft buried in one limb must not hit the next one on the way out of the body.
    private void IgnoreNearbyHitBoxes()
    {
        if (m_Collider == null) return;
        _near ??= new Collider[16];
        int n = World.Physics.OverlapSphere(Transform.Position, HitBoxIgnoreRadius, _near, m_Mask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
            if (_near[i].GetComponent<HitBox>() != null) World.Physics.IgnoreCollision(m_Collider, _near[i]);
        Array.Clear(_near, 0, n);
    }

    // A shaft that bounced off falls and lies where it lands, to be taken back, rather than sinking through the ground as a trigger would.
    private void Loosen()
    {
        m_Collider?.IsTrigger = false;
        SceneObject.Layer = Layers.Item;
        if (GetComponent<ItemPickup>() is not { } pickup) return;
        pickup.ItemToAdd = m_ItemToGiveBack ?? NewItem();
        pickup.Enabled = true;
    }

    // The stuck shaft is something to take back: the view ray ignores triggers, so the collider turns solid.
    private void BecomePickup()
    {
        m_Stuck = true;
        m_Collider?.IsTrigger = false;
        SceneObject.Layer = Layers.Item;
        if (GetComponent<ItemPickup>() is not { } pickup) return;
        pickup.ItemToAdd = m_ItemToGiveBack ?? NewItem();
        pickup.Enabled = true;
    }

    private SavableItem? NewItem()
    {
        var db = InventoryController.Instance?.Database ?? ItemDatabase.Of(World);
        return db != null && m_ItemName.Length > 0 && db.FindItemByName(m_ItemName, out var data) ? new SavableItem(data!, 1) : null;
    }

    private IEnumerator C_Twang()
    {
        if (m_Pivot == null) yield break;
        var random = World.Random;
        float stopTime = TimeController.time + m_TwangDuration;
        float range = m_TwangRange;
        float velocity = 0f;
        var tilt = MathX.Euler(random.Range(-m_RandomRotation.X, m_RandomRotation.X), random.Range(-m_RandomRotation.Y, m_RandomRotation.Y), 0f);
        while (TimeController.time < stopTime)
        {
            m_Pivot.LocalRotation = tilt * MathX.Euler(random.Range(-range, range), random.Range(-range, range), 0f);
            range = SmoothDamp(range, 0f, ref velocity, stopTime - TimeController.time, TimeController.deltaTime);
            yield return null;
        }
        m_Pivot.LocalRotation = tilt;
    }

    /// <summary>Critically damped approach of <paramref name="target"/> in about <paramref name="smoothTime"/> seconds.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    [Serializable]
    public sealed class State
    {
        public bool stuck;
    }

    [GetSaveData]
    public State GetState() => new() { stuck = m_Stuck };

    /// <summary>A restored shaft lies as it was left: done, and still in place when it had stuck.</summary>
    [SetSaveData]
    public void SetState(State state)
    {
        m_Launched = true;
        m_Done = true;
        if (state.stuck)
        {
            m_Stuck = true;
            m_Rigidbody?.IsKinematic = true;
            m_Collider?.IsTrigger = false;
            SceneObject.Layer = Layers.Item;
            if (GetComponent<ItemPickup>() is { } pickup) pickup.Enabled = true;
            // The saved place is the buried one: the model sits back by the offset, as when it went in.
            if (m_Pivot != null)
            {
                m_Pivot.LocalPosition = -Vector3.UnitZ * m_PenetrationOffset;
                m_Model?.SetParent(m_Pivot, worldPositionStays: false);
            }
        }
        else Loosen();
        ProjectileRegistry.Of(World).Add(this);
    }
}

/// <summary>
/// The projectiles a world still holds, oldest first; past <see cref="MaxProjectiles"/> the oldest goes,
/// so a long game does not pile arrows up.
/// </summary>
public sealed class ProjectileRegistry
{
    public const int DefaultMaxProjectiles = 256;

    private readonly World _world;
    private readonly List<ShaftedProjectile> _projectiles = new(DefaultMaxProjectiles + 1);

    private ProjectileRegistry(World world) => _world = world;

    public static ProjectileRegistry Of(World world) => world.Services.GetOrAdd(w => new ProjectileRegistry(w));

    public int MaxProjectiles { get; set; } = DefaultMaxProjectiles;
    public IReadOnlyList<ShaftedProjectile> Projectiles => _projectiles;

    internal void Add(ShaftedProjectile projectile)
    {
        if (_projectiles.Contains(projectile)) return;
        _projectiles.Add(projectile);
        while (_projectiles.Count > MaxProjectiles)
        {
            var oldest = _projectiles[0];
            _projectiles.RemoveAt(0);
            _world.Destroy(oldest.SceneObject);
        }
    }

    internal void Remove(ShaftedProjectile projectile) => _projectiles.Remove(projectile);
}
