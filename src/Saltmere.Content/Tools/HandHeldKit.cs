using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;
using Saltmere.Engine.Particles;
using Saltmere.Game;

namespace Saltmere.Content.Tools;

/// <summary>What a hand-held object is: its item, whether it swings (and what it gathers) or burns.</summary>
public sealed record HandHeldEntry(string Item, bool Torch, ToolPurpose[] Purposes, float Damage, float Efficiency, SoundType Sound);

/// <summary>
/// The player's hands: the first-person manager under the camera holder, the camera that draws what is
/// held over the world's picture, and one hand-held object per tool: stone and iron axes and pickaxes,
/// the hammer and the torch. Each has its model, its animator with the draw, holster, idle, walk, run
/// and swing clips, its sway and bobs, and its sounds.
/// </summary>
public static class HandHeldKit
{
    public const string ManagerName = "FP Manager";
    public const string CameraName = "FP Camera";
    /// <summary>The view ray's reach, nearly all of it: a tool reaches what the player can see to use.</summary>
    public const float ToolReach = 2f;
    public const int FieldOfView = 55;

    public static readonly HandHeldEntry[] Shipped =
    [
        new("Stone Axe", false, [ToolPurpose.CutWood], 15f, 0.5f, SoundType.Chop),
        new("Iron Axe", false, [ToolPurpose.CutWood], 25f, 1f, SoundType.Chop),
        new("Stone Pickaxe", false, [ToolPurpose.BreakRocks], 15f, 0.5f, SoundType.Hit),
        new("Iron Pickaxe", false, [ToolPurpose.BreakRocks], 25f, 1f, SoundType.Hit),
        new("Hammer", false, [], 10f, 0f, SoundType.Hit),
        new("Torch", true, [], 0f, 0f, SoundType.Hit),
    ];

    /// <summary>The pivot of every held model, from the eye: right, down and forward.</summary>
    public static readonly Vector3 PivotPosition = new(0.24f, -0.28f, 0.55f);

    /// <summary>Adds the hands to a player whose camera holder and world camera are given.</summary>
    public static FPManager AddTo(World world, Transform cameraHolder, Camera worldCamera, IEnumerable<HandHeldEntry>? entries = null)
    {
        // The world's camera leaves the held models to the camera of the hands.
        worldCamera.m_CullingMask &= ~Layers.MaskOf(Layers.FirstPerson);
        var fpCamera = Child(world, CameraName, cameraHolder, Vector3.Zero).AddComponent<Camera>(c =>
        {
            c.m_Overlay = true;
            c.m_CullingMask = Layers.MaskOf(Layers.FirstPerson);
            c.m_FieldOfView = FieldOfView;
            c.m_NearClip = 0.02f;
            c.m_FarClip = 5f;
        });
        var holder = Child(world, ManagerName, cameraHolder, Vector3.Zero);
        var woosh = new SoundPlayer { m_Sounds = [ToolSounds.Woosh(0), ToolSounds.Woosh(1), ToolSounds.Woosh(2)], m_VolumeRange = new Vector2(0.5f, 0.7f), m_PitchRange = new Vector2(0.9f, 1.1f) };
        var crackle = ToolSounds.Crackle();
        var material = new Material("Hand", Color.White);
        foreach (var entry in entries ?? Shipped) Object(world, holder.Transform, entry, woosh, crackle, material);
        Ranged.RangedWeapons.AddTo(world, holder.Transform, worldCamera);
        return holder.AddComponent<FPManager>(m =>
        {
            m.m_WorldCamera = worldCamera;
            m.m_FPCamera = fpCamera;
            m.m_NormalFOV = worldCamera.m_FieldOfView;
            m.m_AimFOV = MathF.Min(45f, worldCamera.m_FieldOfView);
        });
    }

    private static SceneObject Child(World world, string name, Transform parent, Vector3 local)
    {
        var o = world.CreateObject(name, parent);
        o.Layer = Layers.FirstPerson;
        o.Transform.LocalPosition = local;
        return o;
    }

    private static void Object(World world, Transform holder, HandHeldEntry entry, SoundPlayer woosh, AudioClip crackle, Material material)
    {
        var root = Child(world, entry.Item, holder, Vector3.Zero);
        var pivot = Child(world, "Pivot", root.Transform, PivotPosition);
        var model = Child(world, "Model", pivot.Transform, Vector3.Zero);
        var mesh = HandHeldModels.Build(entry.Item);
        if (mesh != null) model.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = material; r.m_CastShadows = false; });
        else world.Log.Warning($"[HandHeld] - The items have no model \"{entry.Item}\"; '{entry.Item}' is held unseen.", root);
        var controller = HandHeldAnimations.Controller(entry.Item, HandHeldAnimations.Clips(melee: !entry.Torch), melee: !entry.Torch, world.Log);
        var animator = model.AddComponent<Animator>(a => a.m_Controller = controller);
        var source = root.AddComponent<AudioSource>(s => s.m_SpatialBlend = 0f);

        if (entry.Torch) Torch(world, root, model, source, crackle);
        else
        {
            var events = model.AddComponent<FPMeleeEventHandler>();
            void Melee(FPMelee m)
            {
                m.m_ObjectName = entry.Item;
                m.m_TargetFOV = FieldOfView;
                m.m_EventHandler = events;
                m.m_MaxReach = ToolReach;
                m.m_DamagePerHit = entry.Damage;
                m.m_ImpactForce = entry.Damage;
                m.m_AudioSource = source;
                m.m_AttackAudio = woosh;
                m.m_SoundType = entry.Sound;
            }
            if (entry.Purposes.Length > 0) root.AddComponent<FPTool>(t => { Melee(t); t.m_ToolPurposes = entry.Purposes; t.m_Efficiency = entry.Efficiency; });
            else root.AddComponent<FPMelee>(Melee);
            root.AddComponent<FPMeleeAnimator>(a =>
            {
                a.m_Animator = animator;
                a.m_MeleeWooshShake = new WeaponShake { m_Magnitude = 3f, m_Roughness = 2f, m_FadeInTime = 0.05f, m_FadeOutTime = 0.25f, m_PositionInfluence = new Vector3(0.002f), m_RotationInfluence = new Vector3(0.4f, 0.6f, 0.2f) };
                a.m_MeleeHitShake = new WeaponShake { m_Magnitude = 6f, m_Roughness = 4f, m_FadeInTime = 0.02f, m_FadeOutTime = 0.3f, m_PositionInfluence = new Vector3(0.004f), m_RotationInfluence = new Vector3(0.8f, 0.4f, 0.3f) };
            });
        }
        if (entry.Torch) root.AddComponent<FPAnimator>(a => a.m_Animator = animator);
        root.AddComponent<FPMotion>(m =>
        {
            m.m_Pivot = pivot.Transform;
            m.m_Model = model.Transform;
            m.m_MovementSway = new Sway { Enabled = true, Magnitude = new Vector2(0.0012f, 0.0012f), LerpSpeed = 8f };
            m.m_RotationSway = new Sway { Enabled = true, Magnitude = new Vector2(0.12f, 0.12f), LerpSpeed = 8f };
            m.m_WalkBob = new TrigonometricBob { m_Speed = 0.32f, m_AmountX = 0.012f, m_AmountY = 0.008f };
            m.m_RunBob = new TrigonometricBob { m_Speed = 0.26f, m_AmountX = 0.03f, m_AmountY = 0.02f };
            m.m_AimBob = new TrigonometricBob { m_Speed = 0.3f, m_AmountX = 0.004f, m_AmountY = 0.003f };
            m.m_LandBob = new LerpControlledBob { m_MaxBobDuration = 0.15f, m_MaxBobAmount = -0.06f };
            m.m_RunOffset = new TransformOffset { m_Position = new Vector3(0.02f, -0.02f, -0.03f), m_Rotation = new Vector3(6f, -10f, -6f), m_LerpSpeed = 8f };
            m.m_AimOffset = new TransformOffset { m_Position = new Vector3(-0.12f, 0.04f, 0.02f), m_LerpSpeed = 8f };
            m.m_OnLadderOffset = new TransformOffset { m_Position = new Vector3(0.05f, -0.25f, -0.1f), m_Rotation = new Vector3(30f, 0f, 0f), m_LerpSpeed = 6f };
            m.m_JumpOffset = new TransformOffset { m_Position = new Vector3(0f, 0.02f, 0f), m_Rotation = new Vector3(-4f, 0f, 0f), m_LerpSpeed = 6f };
            m.m_TooCloseOffset = new TransformOffset { m_Position = new Vector3(0.04f, -0.08f, -0.12f), m_Rotation = new Vector3(-25f, 0f, 0f), m_LerpSpeed = 8f };
        });
    }

    /// <summary>The torch: a flame of particles over its head, a warm light that reaches well about the player, and its crackle.</summary>
    private static void Torch(World world, SceneObject root, SceneObject model, AudioSource source, AudioClip crackle)
    {
        source.m_Clip = crackle;
        source.m_Loop = true;
        source.m_Volume = 0f;
        var flame = Child(world, "Flame", model.Transform, HandHeldModels.TorchFlame);
        var particles = flame.AddComponent<ParticleSystem>(p =>
        {
            p.m_Looping = true;
            p.m_PlayOnAwake = false;
            p.m_StartLifetime = new FloatRange(0.25f, 0.5f);
            p.m_StartSpeed = new FloatRange(0.2f, 0.45f);
            p.m_StartSize = new FloatRange(0.03f, 0.07f);
            p.m_StartColor = new Color(1f, 0.72f, 0.25f, 0.9f);
            p.m_StartColorAlt = new Color(1f, 0.45f, 0.1f, 0.8f);
            p.m_RateOverTime = 40f;
            p.m_Shape = ParticleShape.Cone;
            p.m_ShapeAngle = 12f;
            p.m_ShapeRadius = 0.025f;
            p.m_GravityModifier = -0.15f;
            p.m_SimulationSpace = ParticleSimulationSpace.World;
            p.m_MaxParticles = 60;
            p.m_SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
        });
        // The light stands a little ahead of the hand, so the ground in front is lit and the arm is not blown out.
        var lightObject = world.CreateObject("Flame Light", model.Transform);
        lightObject.Transform.LocalPosition = HandHeldModels.TorchFlame + new Vector3(0f, 0.1f, 0.3f);
        var light = lightObject.AddComponent<Light>(l => { l.m_Type = LightType.Point; l.m_Color = new Color(1f, 0.66f, 0.32f); l.m_Intensity = 0f; l.m_Range = 0f; });
        root.AddComponent<FPTorch>(t =>
        {
            t.m_ObjectName = "Torch";
            t.m_TargetFOV = FieldOfView;
            t.m_Light = light;
            t.m_MainSystem = particles;
            t.m_LightIntensity = 0.9f;
            t.m_LightRange = 9f;
            t.m_IntensityNoise = 0.5f;
            t.m_DaylightDimming = 0.85f;
            t.m_AudioSource = source;
            t.m_Volume = 0.35f;
        });
    }
}
