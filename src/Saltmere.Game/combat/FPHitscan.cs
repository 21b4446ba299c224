/*
 * Runs a hitscan gun from trigger to impact. The button methods share one time gate and lead to
 * Shoot, directly or through the burst routine; Shoot checks and spends the magazine, then
 * DoHitscan casts the rays and Impact deals damage, push and surface effects. ReloadWeapon refills
 * the magazine in steps, and its result tells the caller when to stop. The ammunition figures live
 * in properties of the equipped item and are cached until On_Draw empties the cache, so On_Draw
 * has to run when the item in hand changes. FPHitscanEventHandler passes the model's shell event
 * to the gun and plays sounds by itself.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.Particles;

namespace Saltmere.Game;

/// <summary>
/// Single makes one ReloadWeapon call load one round; Clip makes it load as many as the magazine
/// lacks.
/// </summary>
public enum ReloadType { Single = 0, Clip = 1 }

/// <summary>
/// SemiAuto fires on the press alone; Burst and FullAuto also repeat while the button is held.
/// </summary>
public enum FireMode { SemiAuto = 0, Burst = 1, FullAuto = 2 }

public enum ShellSpawnMethod { Auto = 0, OnAnimationEvent = 1 }

/// <summary>Damage and push of a ray over the distance it travelled, as a fraction of the range.</summary>
[Serializable]
public sealed class RayImpact
{
    public float m_MaxDamage = 15f;
    public float m_MaxImpulse = 15f;
    /// <summary>
    /// Keys run from fraction of the range to share of the maximum. With a range of 150 and a
    /// maximum of 15, a hit at 120 falls on the key at 0.8 and gives 15 * 0.5 = 7.5.
    /// </summary>
    public Curve m_DistanceCurve = new(new Keyframe(0f, 1f), new Keyframe(0.8f, 0.5f), new Keyframe(1f, 0f));

    public float GetDamageAtDistance(float distance, float maxDistance) => ApplyCurve(m_MaxDamage, distance, maxDistance);

    public float GetImpulseAtDistance(float distance, float maxDistance) => ApplyCurve(m_MaxImpulse, distance, maxDistance);

    private float ApplyCurve(float value, float distance, float maxDistance)
    {
        // A negative range counts by its size and a range of 0 yields 0 instead of a division by
        // zero. A distance past the range is clamped to the curve's end.
        float range = MathF.Abs(maxDistance);
        return range > 0f ? value * m_DistanceCurve.Evaluate(Math.Clamp(distance, 0f, range) / range) : 0f;
    }
}

/// <summary>
/// A firearm that hits at once along rays from the view centre, with a magazine kept on the gun item and
/// refilled from ammunition in the inventory by the reload animation. Every shot is heard as a gunshot.
/// </summary>
public sealed class FPHitscan : FPWeaponBase, IZoomingWeapon
{
    public const string AmmoTypeProperty = "Ammo Type";
    public const string LoadedAmmoProperty = "Ammo loaded";
    public const string AmmoCountProperty = "Ammo count";
    public const string ShellEventName = "Shell";
    public const string UnknownAmmoWarning = "[FPHitscan] - '{0}' fires \"{1}\", which is no item; the gun will not fire.";
    public const string NoMagazineWarning = "[FPHitscan] - '{0}' has a magazine of {1}; the gun will not fire.";

    private readonly Message m_Reload = new();

    public ReloadType reloadType = ReloadType.Single;
    public FireMode m_FireMode = FireMode.SemiAuto;
    /// <summary>
    /// Rays pass through colliders on the Player and Trigger layers, so a shot from the view is not
    /// stopped by them.
    /// </summary>
    public int m_Mask = Layers.AllMask & ~Layers.MaskOf(Layers.Player) & ~Layers.MaskOf(Layers.Trigger);
    public float m_MaxDistance = 150f;
    public float m_FireDuration = 0.22f;
    public int m_BurstLength = 3;
    public float m_BurstDuration = 0.3f;
    public float m_BurstPause = 0.35f;
    public int m_RoundsPerMinute = 450;
    public int m_RayCount = 1;
    public float m_NormalSpread = 0.8f;
    public float m_AimSpread = 0.95f;
    public RayImpact m_RayImpact = new();
    public AudioSource? m_AudioSource;
    public SoundPlayer m_FireAudio = new();
    public SoundPlayer m_ReloadAudio = new();
    public ParticleSystem? m_MuzzleFlash;
    public PooledObject? m_Tracer;
    public Vector3 m_TracerOffset;
    public PooledObject? m_ShellTemplate;
    public ShellSpawnMethod m_ShellSpawnMethod = ShellSpawnMethod.Auto;
    public FPHitscanEventHandler? m_AnimEventHandler;
    public Transform? m_WeaponRoot;
    public Vector3 m_ShellSpawnOffset;
    public Vector3 m_ShellSpawnVelocity = new(3f, 2f, 0.3f);
    public float m_ShellSpin = 0.3f;

    /// <summary>
    /// Derived from the fire mode by ComputeTimings. A change to the timing fields after the first
    /// frame does not reach it.
    /// </summary>
    private float m_MinTimeBetweenShots;
    private float m_NextTimeCanFire;
    private WaitSeconds m_BurstWait = Wait.Seconds(0.1f);
    private bool _firstFrameDone;

    /// <summary>
    /// Flags separate from the values let a property that came back null count as read, so it is
    /// not looked up again until the next draw.
    /// </summary>
    private bool ammoInitialized, loadedAmmoInitialized, ammoCountInitialized, _ammoChecked;
    private ItemProperty.Value? ammo, loadedAmmo, ammoCount;
    /// <summary>
    /// Holds the result of the last ammunition check and means something only while _ammoChecked is
    /// true.
    /// </summary>
    private bool _warned;
    private InventoryController? _inventory;
    private readonly Action<string> _onSpawnObject;

    public FPHitscan() => _onSpawnObject = On_AnimSpawnObject;

    /// <summary>Sent when the magazine is empty and the inventory holds ammunition.</summary>
    public Message Reload => m_Reload;
    public float MinTimeBetweenShots => m_MinTimeBetweenShots;
    public float NextTimeCanFire => m_NextTimeCanFire;

    /// <summary>The name of the ammunition item of the drawn gun, read once per draw.</summary>
    public string? Ammo
    {
        get
        {
            if (!ammoInitialized && CorrespondingItem != null) { ammo = CorrespondingItem.GetPropertyValue(AmmoTypeProperty); ammoInitialized = true; }
            return ammo?.String;
        }
    }

    /// <summary>The drawn gun's "Ammo loaded" value, read once per draw.</summary>
    public ItemProperty.Value? LoadedAmmo
    {
        get
        {
            if (!loadedAmmoInitialized && CorrespondingItem != null) { loadedAmmo = CorrespondingItem.GetPropertyValue(LoadedAmmoProperty); loadedAmmoInitialized = true; }
            return loadedAmmo;
        }
    }

    /// <summary>The drawn gun's "Ammo count" (magazine capacity) value, read once per draw.</summary>
    public ItemProperty.Value? AmmoCount
    {
        get
        {
            if (!ammoCountInitialized && CorrespondingItem != null) { ammoCount = CorrespondingItem.GetPropertyValue(AmmoCountProperty); ammoCountInitialized = true; }
            return ammoCount;
        }
    }

    /// <summary>
    /// The search through the world runs only when the cached inventory is missing or no longer
    /// alive.
    /// </summary>
    private InventoryController? Inventory => _inventory.IsAlive() ? _inventory : _inventory = World.FindObjectOfType<InventoryController>();

    private int AmmoInInventory => Ammo is { Length: > 0 } name && Inventory is { } inventory ? inventory.GetItemCount(name) : 0;

    protected override void OnCreated()
    {
        base.OnCreated();
        ComputeTimings();
    }

    protected override void OnFirstFrame()
    {
        if (_firstFrameDone) return;
        _firstFrameDone = true;
        ComputeTimings();
        if (m_ShellSpawnMethod == ShellSpawnMethod.OnAnimationEvent && m_AnimEventHandler != null)
            m_AnimEventHandler.AnimEvent_SpawnObject.AddListener(_onSpawnObject);
    }

    protected override void OnDestroyed()
    {
        m_AnimEventHandler?.AnimEvent_SpawnObject.RemoveListener(_onSpawnObject);
    }

    /// <summary>
    /// With the default fields a burst waits 0.3 / 3 = 0.1 s between rounds and opens the gate
    /// again after 0.3 + 0.35 = 0.65 s, full auto fires every 60 / 450 = 0.133 s, and semi-auto
    /// uses m_FireDuration. Math.Max keeps a length or rate of 0 from dividing by zero.
    /// </summary>
    private void ComputeTimings()
    {
        m_BurstWait = Wait.Seconds(m_BurstDuration / Math.Max(1, m_BurstLength));
        m_MinTimeBetweenShots = m_FireMode switch
        {
            FireMode.Burst => m_BurstDuration + m_BurstPause,
            FireMode.FullAuto => 60f / Math.Max(1, m_RoundsPerMinute),
            _ => m_FireDuration,
        };
    }

    private void On_AnimSpawnObject(string name)
    {
        if (name == ShellEventName) SpawnShell();
    }

    public override void On_Draw(SavableItem? correspondingItem)
    {
        // Without this reset the gun would go on spending the previous item's magazine and keep
        // its verdict from AmmoIsSound.
        ammoInitialized = loadedAmmoInitialized = ammoCountInitialized = _ammoChecked = false;
        ammo = loadedAmmo = ammoCount = null;
        base.On_Draw(correspondingItem);
    }

    public override bool OnShootButtonDownAction(Camera? camera)
    {
        if (TimeController.time < m_NextTimeCanFire || !IsEnabled) return false;
        // The gate moves before the shot is tried, so a pull on an empty magazine also uses up the
        // interval, and the method returns true for it. True means the trigger was accepted, not
        // that a round left.
        m_NextTimeCanFire = TimeController.time + m_MinTimeBetweenShots;
        if (m_FireMode == FireMode.Burst) StartRoutine(C_Burst(camera));
        else Shoot(camera);
        return true;
    }

    /// <summary>
    /// A held button goes through the same gate as a press, so holding cannot fire faster than
    /// m_MinTimeBetweenShots.
    /// </summary>
    public override bool OnShootButtonAction(Camera? camera)
        => m_FireMode != FireMode.SemiAuto && OnShootButtonDownAction(camera);

    private IEnumerator C_Burst(Camera? camera)
    {
        for (int i = 0; i < m_BurstLength; i++)
        {
            // A refused shot, such as one on an empty magazine, ends the rest of the burst.
            if (!Shoot(camera)) yield break;
            yield return m_BurstWait;
        }
    }

    /// <summary>
    /// False (and silent) for a gun whose ammunition names no item or whose magazine holds nothing: such a
    /// gun is said once per draw in the log and never fires.
    /// </summary>
    private bool AmmoIsSound()
    {
        // The first shot after a draw does the check; later shots reuse its result, which also
        // keeps the warning from repeating.
        if (_ammoChecked) return !_warned;
        _ammoChecked = true;
        _warned = false;
        var db = Inventory?.Database ?? ItemDatabase.Of(World);
        // A gun without an ammunition name, or a world without a database, skips the name check.
        // The capacity is checked only for a gun that has a loaded-ammo value, so a gun with
        // neither property passes and fires without using ammunition.
        if (Ammo is { } name && db != null && !db.FindItemByName(name, out _))
            Warn(string.Format(CultureInfo.InvariantCulture, UnknownAmmoWarning, CorrespondingItem?.Name, name));
        else if (LoadedAmmo != null && AmmoCount is { } count && count.Int.Current <= 0)
            Warn(string.Format(CultureInfo.InvariantCulture, NoMagazineWarning, CorrespondingItem?.Name, count.Int.Current));
        return !_warned;
    }

    private void Warn(string message)
    {
        _warned = true;
        World.Log.Warning(message, SceneObject);
    }

    /// <summary>
    /// Returns true only when a round was fired; C_Burst relies on this to know when to stop.
    /// </summary>
    public bool Shoot(Camera? camera)
    {
        if (!AmmoIsSound()) return false;
        var loaded = LoadedAmmo;
        // An empty magazine refuses the shot, and the reload request goes out only if the
        // inventory can supply a round, so no reload starts that would load nothing.
        if (Ammo != null && loaded != null && loaded.Int.Current <= 0)
        {
            if (AmmoInInventory > 0) m_Reload.Send();
            return false;
        }
        if (loaded != null) SetLoaded(loaded.Int.Current - 1);

        m_FireAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 1f);
        m_MuzzleFlash?.Play(true);
        // One round was spent above whatever m_RayCount is: with 8 rays a shot costs one round and
        // can land eight impacts, each with its own spread.
        for (int i = 0; i < m_RayCount; i++) DoHitscan(camera);
        Attack.Send();

        var player = Player;
        if (RangedAim.Wear(m_Durability)) player?.DestroyEquippedItem.Try();
        // Every shot is news to whoever listens, though a shot from the same place equals the one before it.
        GameController.Audio?.LastGunshot.SetAndForceUpdate(new Gunshot(Transform.Position, player));
        return true;
    }

    /// <summary>
    /// The caller must have checked that LoadedAmmo is not null. The default is carried over so
    /// that only the current count changes.
    /// </summary>
    private void SetLoaded(int value)
    {
        var loaded = LoadedAmmo!;
        loaded.SetValue(new ItemProperty.Int(value, loaded.Int.Default));
    }

    public void DoHitscan(Camera? camera)
    {
        var player = Player;
        float spread = player != null && player.Aim.Active ? m_AimSpread : m_NormalSpread;
        var view = camera != null ? camera.Transform : Transform;
        var ray = camera != null ? RangedAim.CentreRay(camera) : new Ray(Transform.Position, Transform.Forward);
        var random = World.Random;
        // Two random angles within plus or minus spread are drawn in the view's axes and turned
        // into world axes, because the rotation is applied to a world-space ray direction. Without
        // a camera the gun's own transform takes the place of the view.
        var euler = view.TransformDirection(new Vector3(random.Range(-spread, spread), random.Range(-spread, spread), 0f));
        var direction = Vector3.Normalize(Vector3.Transform(ray.Direction, MathX.Euler(euler)));
        ray = new Ray(ray.Origin, direction);

        if (World.Physics.Raycast(ray, out var hit, m_MaxDistance, m_Mask, QueryTriggers.Ignore))
            Impact(hit, direction, player);

        // The tracer starts at the gun, not at the view centre, and is spawned whether or not the
        // ray hit something.
        if (m_Tracer != null)
            EffectPool.Of(World).Spawn(m_Tracer, Transform.Position + Transform.TransformDirection(m_TracerOffset), MathX.LookRotation(direction), null);
        if (m_ShellTemplate != null && m_ShellSpawnMethod == ShellSpawnMethod.Auto) SpawnShell();
    }

    private void Impact(in RaycastHit hit, Vector3 direction, PlayerEventHandler? player)
    {
        float impulse = m_RayImpact.GetImpulseAtDistance(hit.Distance, m_MaxDistance);
        float damage = m_RayImpact.GetDamageAtDistance(hit.Distance, m_MaxDistance);
        var collider = hit.Collider!;
        // A damageable target receives the impulse inside its damage event, and only other targets
        // are pushed here, so this method never applies both. The damage is passed as a negative
        // health change.
        if (collider.GetComponent<IDamageable>() is { } damageable)
            damageable.ReceiveDamage(new HealthEventData(-damage, player, hit.Point, direction, impulse));
        else if (hit.Rigidbody is { } body)
            body.AddForceAtPosition(direction * impulse, hit.Point, ForceMode.Impulse);

        if (GameController.SurfaceDatabase is not { } database) return;
        var surface = database.GetSurfaceData(hit);
        // The small lift along the normal keeps the decal from lying in the same plane as the
        // surface and flickering.
        var place = hit.Point + hit.Normal * 0.01f;
        // A look rotation needs an up vector that is not parallel to its forward. On a floor the
        // normal is (0, 1, 0), so Z replaces Y there.
        var facing = MathX.LookRotation(hit.Normal, MathF.Abs(hit.Normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        surface.CreateBulletDecal(place, facing, collider.Transform);
        surface.CreateBulletImpactFX(place, facing);
        surface.PlaySound(ItemSelectionMethod.Randomly, SoundType.BulletImpact, 1f, hit.Point);
    }

    /// <summary>
    /// Reached from DoHitscan in Auto mode or from the model's "Shell" event. The position offset
    /// follows m_WeaponRoot when it is set, while the launch velocity follows the gun's own
    /// transform.
    /// </summary>
    public void SpawnShell()
    {
        if (m_ShellTemplate == null) return;
        var root = m_WeaponRoot ?? Transform;
        var random = World.Random;
        var shell = EffectPool.Of(World).Spawn(m_ShellTemplate, root.Position + root.TransformDirection(m_ShellSpawnOffset), random.Rotation, null);
        // A shell without a rigidbody is still spawned but gets no spin or speed.
        if (shell?.GetComponent<Rigidbody>() is not { } body) return;
        body.AngularVelocity = new Vector3(random.Range(-m_ShellSpin, m_ShellSpin), random.Range(-m_ShellSpin, m_ShellSpin), random.Range(-m_ShellSpin, m_ShellSpin));
        body.Velocity = Transform.TransformDirection(m_ShellSpawnVelocity);
    }

    public void StartWeaponReload() => m_ReloadAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 1f);

    /// <summary>One reload step; true when reloading is over (full, out of ammunition, or nothing to load).</summary>
    public bool ReloadWeapon()
    {
        if (Ammo is not { Length: > 0 } name || Inventory is not { } inventory) return true;
        var loaded = LoadedAmmo;
        int capacity = AmmoCount?.Int.Current ?? 0;
        int amount = reloadType == ReloadType.Single ? 1 : capacity;
        // Clip with 5 of 8 loaded asks for min(8, 3) = 3 rounds. A full or overfull magazine gives
        // 0, so nothing is taken from the inventory and the reload ends.
        if (loaded != null) amount = Math.Min(amount, Math.Max(0, capacity - loaded.Int.Current));
        int removed = amount > 0 ? inventory.RemoveItems(name, amount) : 0;
        if (removed == 0) return true;
        // Only what the inventory gave up is added: if 3 were asked for and 2 removed, 5 becomes
        // 7.
        if (loaded != null) SetLoaded(loaded.Int.Current + removed);
        if (inventory.GetItemCount(name) == 0) return true;
        // SetLoaded has just changed the count, so this compares the new one. In Single mode the
        // answer stays false until the magazine is full or the inventory runs out.
        return loaded == null || loaded.Int.Current >= capacity;
    }
}

/// <summary>Animation events of a gun's model: sounds, and objects such as a shell spawned at a frame.</summary>
public sealed class FPHitscanEventHandler : Component
{
    public readonly Message<string> AnimEvent_SpawnObject = new();
    public AudioSource? m_AudioSource;
    public float m_Volume = 0.7f;
    public AudioClip[] m_Sounds = [];

    public void PlaySound(int index)
    {
        // The empty-array check has to come first, since Math.Clamp throws when its upper bound is
        // -1. Otherwise an index outside the array plays the nearest clip: 7 of 3 clips plays the
        // last.
        if (m_AudioSource == null || m_Sounds.Length == 0) return;
        m_AudioSource.PlayOneShot(m_Sounds[Math.Clamp(index, 0, m_Sounds.Length - 1)], m_Volume);
    }

    /// <summary>
    /// The name goes out unchecked; FPHitscan reacts only to ShellEventName, and only when it
    /// listens in OnAnimationEvent mode.
    /// </summary>
    public void SpawnObject(string name) => AnimEvent_SpawnObject.Send(name);
}
