/*
 * Builds the bow, spear and pistol under the holder it is given, and the templates of what they
 * shoot. AddTo first asks Templates for the shots, which are made on the first call and kept in
 * the world's services, and then passes them to one builder per weapon. Each builder gets its
 * object, model and audio source from Root, adds the weapon component, and then adds an animator
 * with the component that drives it. Shaft makes both the arrow and the spear from different
 * numbers. Tracer and Shell make pooled objects that are released on a timer, and TracerMotion
 * moves the streak in between.
 */
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Content.Items;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;
using Saltmere.Engine.Particles;
using Saltmere.Game;

namespace Saltmere.Content.Ranged;

/// <summary>The templates of the shots the ranged weapons make, once per world.</summary>
public sealed record RangedTemplates(ShaftedProjectile Arrow, ShaftedProjectile Spear, PooledObject Tracer, PooledObject Shell);

/// <summary>
/// The bow, the spear and the pistol in the player's hands: their models, animations and sounds, the
/// arrow and spear they shoot (pickups that keep their place in a save), the pistol's tracer, shell and
/// muzzle flash.
/// </summary>
public static class RangedWeapons
{
    /// <summary>
    /// Becomes the id of the arrow template's SaveHandler. Keep it different from the spear's,
    /// since the id is all that Shaft gives the save handler to tell the two apart.
    /// </summary>
    public const string ArrowTemplateId = "Projectile Arrow";
    public const string SpearTemplateId = "Projectile Spear";
    /// <summary>
    /// Names the model child in the hands and on a flying shaft alike.
    /// </summary>
    public const string ModelName = "Model";

    /// <summary>The items the ranged weapons stand for, in the order they are added to the hands.</summary>
    public static readonly string[] Items = ["Bow", "Spear", "Pistol"];

    /// <summary>Where the hands hold a weapon, in the camera's axes.</summary>
    public static readonly Vector3 RestPosition = Tools.HandHeldKit.PivotPosition;

    /// <summary>
    /// Layers a shot hits: everything solid but the player, the shots, the triggers and loose items (a stuck
    /// arrow is one, and must not shield what it is stuck in).
    /// </summary>
    public static readonly int ShotMask = Layers.AllMask & ~Layers.MaskOf(Layers.Player) & ~Layers.MaskOf(Layers.Projectile)
        & ~Layers.MaskOf(Layers.Trigger) & ~Layers.MaskOf(Layers.IgnoreRaycast) & ~Layers.MaskOf(Layers.Item) & ~Layers.MaskOf(Layers.FirstPerson);

    /// <summary>The weapons' one material, per world (a material is mutable, so worlds never share one).</summary>
    private sealed class Look
    {
        /// <summary>
        /// White leaves the colours to the meshes, so one material can serve parts of different
        /// colours.
        /// </summary>
        public readonly Material Material = new("Ranged", Color.White);
    }

    /// <summary>
    /// The services entry is found by type, with no other key. Wrapping the material in the private
    /// Look keeps it apart from an entry that other code might add for a plain Material.
    /// </summary>
    private static Material MaterialOf(World world) => world.Services.GetOrAdd(static _ => new Look()).Material;

    /// <summary>The shot templates of the world, made the first time they are asked for.</summary>
    public static RangedTemplates Templates(World world) => world.Services.GetOrAdd(BuildTemplates);

    /// <summary>Adds the three weapons under the first-person manager's object.</summary>
    public static void AddTo(World world, Transform managerHolder, Camera worldCamera)
    {
        // Calling this again in the same world gives the new weapons the same templates as before,
        // because Templates builds them only once.
        var t = Templates(world);
        Bow(world, managerHolder, t.Arrow);
        Spear(world, managerHolder, t.Spear);
        Pistol(world, managerHolder, t);
    }

    // ---- hand-held objects --------------------------------------------------------------------

    private static SceneObject Root(World world, Transform holder, string name, Mesh mesh, Quaternion modelRotation, out Transform model, out AudioSource source)
    {
        var root = world.CreateObject(name, holder);
        // ShotMask leaves this layer out, so a shot cannot hit the weapon in the player's own
        // hands.
        root.Layer = Layers.FirstPerson;
        root.Transform.LocalPosition = RestPosition;
        var m = world.CreateObject(ModelName, root.Transform);
        m.Layer = Layers.FirstPerson;
        m.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = MaterialOf(world); r.m_CastShadows = false; });
        // The turn goes on the child and the rest position on the root. A builder can therefore
        // scale, shift or turn the model without moving the object that carries the weapon, its
        // animator and its sound.
        m.Transform.LocalRotation = modelRotation;
        model = m.Transform;
        source = root.AddComponent<AudioSource>();
        return root;
    }

    /// <summary>
    /// Makes the clips at once by calling make with 0 up to count - 1, so a generator must accept
    /// each index below count. With the default it gets 0, 1 and 2; the reload and bounce sounds
    /// ask for 2 and get only 0 and 1.
    /// </summary>
    private static SoundPlayer Sounds(Func<int, AudioClip> make, int count = 3) => new()
    {
        m_Sounds = Enumerable.Range(0, count).Select(make).ToArray(),
        m_VolumeRange = new Vector2(0.8f, 1f),
    };

    private static void Bow(World world, Transform holder, ShaftedProjectile arrow)
    {
        // The exclamation mark rests on ItemModels knowing the name. With a name it cannot build,
        // the renderer would be given a null mesh.
        var root = Root(world, holder, "Bow", ItemModels.Build("Bow")!, MathX.Euler(0f, 0f, 70f), out var model, out var source);
        model.LocalScale = new Vector3(0.6f);
        var bow = root.AddComponent<FPBow>(b =>
        {
            // Spelled as in Items, as are the names of the other two weapons; change both places
            // together.
            b.m_ObjectName = "Bow"; b.m_TargetFOV = Tools.HandHeldKit.FieldOfView;
            b.m_ArrowTemplate = arrow;
            b.m_Mask = ShotMask;
            b.m_SpawnOffset = new Vector3(-0.2f, 0.22f, 0.3f);
            b.m_AudioSource = source;
            b.m_ReleaseAudio = Sounds(RangedSounds.Release);
            b.m_StretchAudio = Sounds(RangedSounds.Stretch);
        });
        // Made before the next component because that one takes it by reference. The spear and
        // pistol follow the same order.
        var animator = root.AddComponent<Animator>(a => a.m_Controller = RangedAnimations.Bow());
        root.AddComponent<FPBowAnimator>(a => { a.m_Animator = animator; a.m_ReleaseShake = new WeaponShake { m_Magnitude = 4f, m_Roughness = 3f }; });
        _ = bow;
    }

    private static void Spear(World world, Transform holder, ShaftedProjectile spear)
    {
        // A turn of -90 degrees about y brings the model's +x, where the tip is, onto the root's
        // +z. Shaft turns its model the same way.
        var root = Root(world, holder, "Spear", ItemModels.Build("Spear")!, MathX.Euler(0f, -90f, 0f), out var model, out var source);
        model.LocalPosition = new Vector3(0f, 0f, 0.15f);
        root.AddComponent<FPSpear>(s =>
        {
            s.m_ObjectName = "Spear"; s.m_TargetFOV = Tools.HandHeldKit.FieldOfView;
            s.m_SpearTemplate = spear;
            s.m_Mask = ShotMask;
            s.m_SpawnOffset = new Vector3(0f, 0.2f, 0.2f);
            s.m_AudioSource = source;
            s.m_ThrowAudio = Sounds(RangedSounds.Throw);
        });
        var animator = root.AddComponent<Animator>(a => a.m_Controller = RangedAnimations.Spear());
        root.AddComponent<FPSpearAnimator>(a => { a.m_Animator = animator; a.m_ThrowShake = new WeaponShake { m_Magnitude = 6f, m_Roughness = 2f }; });
    }

    private static void Pistol(World world, Transform holder, RangedTemplates t)
    {
        var root = Root(world, holder, "Pistol", ItemModels.Build("Pistol")!, MathX.Euler(0f, -90f, 0f), out var model, out var source);
        model.LocalPosition = new Vector3(0f, -0.04f, 0f);
        model.LocalScale = new Vector3(0.8f);
        var muzzle = world.CreateObject("Muzzle", model);
        muzzle.Layer = Layers.FirstPerson;
        // Given in the model's own axes, where x is forward, and subject to its scale and shift.
        // On the root the muzzle lies 0.16 × 0.8 = 0.128 ahead and 0.14 × 0.8 - 0.04 = 0.072 up,
        // so changing the model's scale or position moves the flash too.
        muzzle.Transform.LocalPosition = new Vector3(0.16f, 0.14f, 0f);
        // Nothing shows until something plays the system: it neither loops nor starts by itself,
        // and its steady rate is zero. One play gives a single burst of 6 particles that live 0.05
        // seconds. The weapon receives it below as its muzzle flash.
        var flash = muzzle.AddComponent<ParticleSystem>(p =>
        {
            p.m_Looping = false;
            p.m_PlayOnAwake = false;
            p.m_Duration = 0.05f;
            p.m_StartLifetime = 0.05f;
            p.m_StartSpeed = 0.5f;
            p.m_StartSize = 0.12f;
            p.m_RateOverTime = 0f;
            p.m_Bursts = [new ParticleBurst(0f, 6)];
            p.m_ShapeAngle = 15f;
            p.m_ShapeRadius = 0.01f;
            p.m_Material = new Material("Muzzle Flash", new Color(1f, 0.85f, 0.45f)) { Unlit = true, Emission = new Color(1f, 0.7f, 0.3f) };
        });
        // Sits on the model's object instead of the root, yet uses the root's audio source. It has
        // to exist before the weapon component, which is given a reference to it.
        var events = model.SceneObject.AddComponent<FPHitscanEventHandler>(e => { e.m_AudioSource = source; e.m_Sounds = [RangedSounds.Reload(0), RangedSounds.Reload(1)]; });
        root.AddComponent<FPHitscan>(g =>
        {
            g.m_ObjectName = "Pistol"; g.m_TargetFOV = Tools.HandHeldKit.FieldOfView;
            g.m_Mask = ShotMask;
            g.m_FireMode = FireMode.SemiAuto;
            g.reloadType = ReloadType.Clip;
            g.m_NormalSpread = 1.2f;
            g.m_AimSpread = 0.3f;
            g.m_RayImpact = new RayImpact { m_MaxDamage = 30f, m_MaxImpulse = 10f };
            g.m_AudioSource = source;
            g.m_FireAudio = Sounds(RangedSounds.Shot);
            g.m_ReloadAudio = Sounds(RangedSounds.Reload, 2);
            g.m_MuzzleFlash = flash;
            g.m_Tracer = t.Tracer;
            g.m_TracerOffset = new Vector3(0f, 0.02f, 0.2f);
            g.m_ShellTemplate = t.Shell;
            g.m_AnimEventHandler = events;
            g.m_WeaponRoot = model;
            g.m_ShellSpawnOffset = new Vector3(0.02f, 0.16f, 0.03f);
        });
        var animator = root.AddComponent<Animator>(a => a.m_Controller = RangedAnimations.Pistol());
        root.AddComponent<FPHitscanAnimator>(a =>
        {
            a.m_Animator = animator;
            a.hasReloadStartAnimation = true;
            a.hasReloadFinishAnimation = true;
            a.m_FireShake = new WeaponShake { m_Magnitude = 5f, m_Roughness = 6f, m_FadeInTime = 0.02f, m_FadeOutTime = 0.25f };
        });
    }

    // ---- shot templates -----------------------------------------------------------------------

    private static RangedTemplates BuildTemplates(World world)
    {
        var texts = PickupTexts.Of(world);
        // The four numbers are launch speed, maximum damage, length and mass. Arrow and spear
        // share the damage of 100, but speed times mass is 50 × 0.05 = 2.5 for the arrow and 30 ×
        // 0.6 = 18 for the spear.
        var arrow = Shaft(world, "Arrow", ArrowTemplateId, ItemModels.Build("Arrow")!, 50f, 100f, 0.7f, 0.05f, SoundType.ArrowPenetration, texts);
        var spear = Shaft(world, "Spear", SpearTemplateId, ItemModels.Build("Spear")!, 30f, 100f, 1.6f, 0.6f, SoundType.SpearPenetration, texts);
        // Set after Shaft because only the spear departs from the component's defaults here; the
        // arrow keeps them.
        spear.m_PenetrationThreeshold = 15f;
        spear.m_PenetrationOffset = 0.3f;
        var made = new RangedTemplates(arrow, spear, Tracer(world), Shell(world));
        // The world keeps these for every later island (a new game after a death): they must outlive the scene that made them.
        foreach (var t in new Component[] { made.Arrow, made.Spear, made.Tracer, made.Shell }) world.KeepAcrossLoads(t.SceneObject);
        return made;
    }

    private static ShaftedProjectile Shaft(World world, string item, string id, Mesh mesh, float speed, float damage, float length, float mass, SoundType sound, PickupTexts texts)
    {
        var o = world.CreateTemplate(item + " Projectile");
        o.Layer = Layers.Projectile;
        // The box is long in z, the direction of flight. As a trigger it reports contact without
        // pushing back, so the shaft is not bounced off by its own collider.
        o.AddComponent<BoxCollider>(c => { c.m_Size = new Vector3(0.05f, 0.05f, length); c.m_IsTrigger = true; });
        // At its launch speed of 50 an arrow covers 1 unit in a step of 0.02 seconds, more than
        // its own length of 0.7. Without continuous detection such a body can skip a thin obstacle
        // between two steps.
        o.AddComponent<Rigidbody>(r => { r.m_Mass = mass; r.m_ContinuousDetection = true; r.m_AngularDrag = 2f; });
        var pivot = world.CreateObject("Pivot", o.Transform);
        var model = world.CreateObject(ModelName, o.Transform);
        model.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = MaterialOf(world); });
        // The item models lie along +x with the tip forward; a shot flies along +z.
        model.Transform.LocalRotation = MathX.Euler(0f, -90f, 0f);
        model.Transform.LocalPosition = new Vector3(0f, -0.03f, 0f);
        // A blend of 1 makes the sound come from where the shaft is. The source that Root adds to
        // a weapon in the hands keeps its default.
        var source = o.AddComponent<AudioSource>(a => { a.m_SpatialBlend = 1f; });
        o.AddComponent<ItemPickup>(p => { p.m_DefaultItem = ""; p.pickedUpMessage = texts.PickedUp; p.unitsText = texts.Units; });
        o.AddComponent<PickupTextProvider>(p => p.textPattern = texts.Prompt);
        o.AddComponent<TransformSaver>();
        o.AddComponent<SaveHandler>(h => h.id = id);
        // Added last, since it takes the model, the pivot and the audio source made above.
        return o.AddComponent<ShaftedProjectile>(p =>
        {
            p.m_Model = model.Transform;
            p.m_Pivot = pivot.Transform;
            // The bow and the spear in the hands get this same mask, so weapon and shaft agree on
            // what can be hit.
            p.m_Mask = ShotMask;
            p.m_LaunchSpeed = speed;
            p.m_MaxDamage = damage;
            p.m_ItemName = item;
            p.m_PenetrationType = sound;
            p.m_AudioSource = source;
            p.m_HitAudio = Sounds(RangedSounds.Bounce, 2);
        });
    }

    private static PooledObject Tracer(World world)
    {
        var o = world.CreateTemplate("Tracer");
        var streak = world.CreateObject("Streak", o.Transform);
        // Half the streak's length of 12, so the box begins at the tracer's origin and reaches
        // forward from it instead of sticking out behind the muzzle.
        streak.Transform.LocalPosition = new Vector3(0f, 0f, 6f);
        streak.AddComponent<MeshRenderer>(r =>
        {
            r.m_Mesh = MeshBuilder.Box(new Vector3(0.012f, 0.012f, 12f), "Tracer");
            r.m_Material = new Material("Tracer", new Color(1f, 0.9f, 0.6f)) { Unlit = true, Emission = new Color(1f, 0.85f, 0.5f) };
        });
        o.AddComponent<TracerMotion>();
        // With TracerMotion's default speed of 400, a tracer travels about 24 units in its 0.06
        // seconds.
        return o.AddComponent<PooledObject>(p => { p.m_ReleaseOnTimer = true; p.m_ReleaseTimer = 0.06f; });
    }

    private static PooledObject Shell(World world)
    {
        var o = world.CreateTemplate("Shell");
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = new MeshParts().Add(MeshBuilder.Cylinder(0.005f, 0.018f, 8), MeshParts.At(new Vector3(0f, -0.009f, 0f)), new Color(0.85f, 0.65f, 0.25f)).Build("Shell"); r.m_Material = MaterialOf(world); });
        o.AddComponent<CapsuleCollider>(c => { c.m_Radius = 0.005f; c.m_Height = 0.02f; });
        o.AddComponent<Rigidbody>(r => r.m_Mass = 0.01f);
        // ShotMask leaves this layer out, so shells lying about do not stop later shots.
        o.Layer = Layers.IgnoreRaycast;
        return o.AddComponent<PooledObject>(p => { p.m_ReleaseOnTimer = true; p.m_ReleaseTimer = 4f; });
    }
}

/// <summary>Moves a tracer's streak down its ray during the moment it shows.</summary>
public sealed class TracerMotion : Component
{
    public float m_Speed = 400f;

    /// <summary>
    /// Scaled by the frame time, so the speed does not depend on the frame rate. The start position
    /// is not restored here: whoever takes a tracer from the pool must place it and turn its
    /// forward axis along the ray.
    /// </summary>
    protected override void OnUpdate() => Transform.Position += Transform.Forward * (m_Speed * World.Time.DeltaTime);
}
