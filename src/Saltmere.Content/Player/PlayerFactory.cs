using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Content.Player;

/// <summary>The parts of a built player, for the scene and the tests that drive it.</summary>
public sealed record PlayerRig(
    PlayerEventHandler Hub,
    CharacterController Capsule,
    CCDrivenController Motor,
    MouseLook Look,
    Transform ViewRoot,
    Transform LookRoot,
    FPCameraController CameraHolder,
    Camera Camera,
    FootstepPlayer Footsteps,
    PlayerVitals Vitals,
    PlayerDeathHandler Death,
    PlayerSleepHandler Sleep,
    PlayerPauseHandler Pause,
    RaycastManager Raycast,
    PlayerBuilder Builder);

/// <summary>
/// Builds the first-person player as the scene expects it: the hub on a capsule, the view root that
/// crouching lowers, the head that looks, the camera holder that shakes and bobs, and "World Camera".
/// A scene calls <see cref="CreateAtSpawnPoint"/> once its "Spawn Point" exists.
/// </summary>
public static class PlayerFactory
{
    public const string PlayerName = "Player";
    public const string WorldCameraName = "World Camera";
    public const float EyeHeight = 1.7f;
    public const float CapsuleRadius = 0.4f;
    public const float CapsuleHeight = 2f;
    public const float SafeLandingSpeed = 7f;

    /// <summary>Puts the player at the scene's "Spawn Point", facing its way; none without one.</summary>
    public static PlayerRig? CreateAtSpawnPoint(World world)
    {
        // The cannibals' spawn points share the tag: the marked start comes first.
        var spawn = world.FindAllWithTag(Tags.SPAWN_POINT).Find(o => o.GetComponent<Game.AI.PlayerSpawnPoint>() != null) ?? world.FindWithTag(Tags.SPAWN_POINT);
        if (spawn == null)
        {
            world.Log.Error($"[PlayerFactory] - No object tagged \"{Tags.SPAWN_POINT}\" in the scene; no player was made.");
            return null;
        }
        float yaw = MathX.WrapAngle(spawn.Transform.EulerAngles.Y);
        return Create(world, spawn.Transform.Position, yaw);
    }

    public static PlayerRig Create(World world, Vector3 position, float yaw)
    {
        // Every step of the player reads the time controller's clock: a host that skipped the start-up
        // services would leave the player frozen, so they are made here when missing.
        if (world.FindObjectOfType<TimeController>(includeInactive: true) == null) GameStartup.BeforeFirstScene(world);

        PlayerRig? rig = null;
        world.DeferCallbacks(() =>
        {
            // The input handler takes the input manager when it is created: the manager comes first.
            EnsureInputManager(world);
            rig = Build(world, position, yaw);
            // The game controller reads the player's camera when it is created: it comes after.
            EnsureGameController(world);
        });
        return rig!;
    }

    /// <summary>The scene's input manager, made with the shipped bindings if there is none yet.</summary>
    public static InputManager EnsureInputManager(World world)
    {
        if (world.FindObjectOfType<InputManager>(includeInactive: true) is { } existing) return existing;
        var data = InputDataKind.Shipped(world);
        // With the keys the player changed in the settings.
        if (data != null) KeyBindings.Apply(data, world.Preferences, world.Log);
        return world.CreateObject("Input Manager").AddComponent<InputManager>(m => m.m_InputData = data ?? new InputData());
    }

    private static void EnsureGameController(World world)
    {
        if (world.FindObjectOfType<GameController>(includeInactive: true) != null) return;
        var controller = world.CreateObject("Game Controller");
        var audio = world.CreateObject("Audio", controller.Transform);
        var source = audio.AddComponent<AudioSource>(s => s.m_SpatialBlend = 0f);
        audio.AddComponent<AudioUtils>(a => a.m_2DAudioSource = source);
        // The surfaces are loaded once the scene is there; the controller publishes them.
        var surfaces = Surfaces.SurfaceContent.Install(world);
        controller.AddComponent<GameController>(c => c.m_SurfaceDatabase = surfaces);
    }

    private static PlayerRig Build(World world, Vector3 position, float yaw)
    {
        var root = world.CreateObject(PlayerName);
        root.Tag = TagNames.Player;
        root.Layer = Layers.Player;
        root.Transform.Position = position;
        root.Transform.Rotation = MathX.Euler(0f, yaw, 0f);

        var hub = root.AddComponent<PlayerEventHandler>();
        // The player belongs to the scene as built: a continued game puts it back where it was saved.
        root.AddComponent<TransformSaver>();
        root.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = PlayerName; });
        var capsule = root.AddComponent<CharacterController>(c =>
        {
            c.m_Radius = CapsuleRadius;
            c.m_Height = CapsuleHeight;
            c.m_Center = new Vector3(0f, CapsuleHeight / 2f, 0f);
            // Zones that answer only the player know its body by its material's name.
            c.m_Material = new PhysicsMaterial(AtmoXfade.PlayerMaterial);
        });

        var viewRoot = Child(world, "View Root", root.Transform, new Vector3(0f, EyeHeight, 0f));
        viewRoot.AddComponent<RootHeightHandler>();
        var lookRoot = Child(world, "Look Root", viewRoot.Transform, Vector3.Zero);
        var holder = Child(world, "Camera Holder", lookRoot.Transform, Vector3.Zero);
        var cameraHolder = holder.AddComponent<FPCameraController>(c => c.m_Player = hub);
        var cameraObject = Child(world, WorldCameraName, holder.Transform, Vector3.Zero);
        cameraObject.Tag = TagNames.MainCamera;
        var camera = cameraObject.AddComponent<Camera>(c => { c.m_FieldOfView = 65f; c.m_NearClip = 0.05f; c.m_FarClip = 1500f; });

        // The input comes before the motor, so a key moves the player in the frame it is read.
        root.AddComponent<PlayerInputHandler>();
        var motor = root.AddComponent<CCDrivenController>();
        // A plain jump lands at about 6.3 m/s; falls hurt from a little more than that.
        var vitals = root.AddComponent<PlayerVitals>(v =>
        {
            v.m_MinFallSpeed = SafeLandingSpeed;
            // About twenty minutes to hunger and fourteen to thirst, rather than the stat's bare default of 100 s.
            v.m_HungerDepletion.m_DepletionRate = 0.08f;
            v.m_ThirstDepletion.m_DepletionRate = 0.12f;
        });
        var lockButton = LockButton(world);
        var look = root.AddComponent<MouseLook>(l => { l.m_LookRoot = lookRoot.Transform; l.m_PlayerRoot = root.Transform; l.m_LockButton = lockButton; });
        // The defence of what the player wears.
        root.AddComponent<PlayerStats>();

        var voice = Child(world, "Player Audio", root.Transform, new Vector3(0f, 1f, 0f));
        var feetSource = voice.AddComponent<AudioSource>(s => s.m_SpatialBlend = 0f);
        var footsteps = root.AddComponent<FootstepPlayer>(f =>
        {
            f.m_AudioSource = feetSource;
            f.m_Mask = Layers.AllMask & ~Layers.MaskOf(Layers.Player) & ~Layers.MaskOf(Layers.Trigger);
            f.m_SwimStrokes = SwimSounds.Strokes();
            f.m_Splash = SwimSounds.Splash();
        });

        var input = root.GetComponent<PlayerInputHandler>()!;
        // What the player looks at within reach. The reach is longer than the default 1.5: from eyes
        // 1.7 m up, things on the ground must be in reach.
        var raycast = root.AddComponent<RaycastManager>(r =>
        {
            r.m_WorldCamera = camera;
            r.m_RayLength = 2.4f;
            r.m_LayerMask = Layers.AllMask & ~Layers.MaskOf(Layers.Player) & ~Layers.MaskOf(Layers.Trigger) & ~Layers.MaskOf(Layers.Water);
        });
        // Dead or asleep, the player neither moves, looks nor uses anything, and the body stops blocking.
        Component[] still = [input, motor, look, cameraHolder, footsteps];
        var death = root.AddComponent<PlayerDeathHandler>(d =>
        {
            d.m_Camera = cameraObject.Transform;
            d.m_AudioSource = feetSource;
            d.m_BehavioursToDisable.AddRange(still);
            d.m_BehavioursToDisable.Add(raycast);
            d.m_CollidersToDisable.Add(capsule);
        });
        var sleep = root.AddComponent<PlayerSleepHandler>(z =>
        {
            z.m_BehavioursToDisable.AddRange(still);
            z.m_CollidersToDisable.Add(capsule);
        });
        var effects = CameraEffects(cameraObject);
        var pause = root.AddComponent<PlayerPauseHandler>(p => { p.m_DOF = effects.Blur; p.m_ColorCorrectionCurves = effects.Grade; });
        // The hands, under the camera holder so they shake and bob with the view.
        Tools.HandHeldKit.AddTo(world, holder.Transform, camera);
        // The game's interface brings its own fader; a player without it gets a sheet of its own.
        if (world.FindObjectOfType<ScreenFader>(includeInactive: true) == null) DeathFade(world);
        // After the look: the preview follows the view as this frame turned it.
        var buildSource = voice.AddComponent<AudioSource>(s => s.m_SpatialBlend = 0f);
        var building = ContentData.Catalog(world).File(Building.BuildingWheelLook.File);
        var builder = root.AddComponent<PlayerBuilder>(b =>
        {
            b.m_AudioSource = buildSource;
            b.m_BuildingHelpers.m_BuildRange = 8;
            b.m_MissingMaterialsText = new LocalizedStringReference(building, "Missing materials");
            b.m_MaterialText = new LocalizedStringReference(building, "Material entry");
            b.m_PlaceShake = new GenericShake { m_Magnitude = 4f, m_Roughness = 6f, m_FadeInTime = 0.05f, m_FadeOutTime = 0.25f };
        });

        return new PlayerRig(hub, capsule, motor, look, viewRoot.Transform, lookRoot.Transform, cameraHolder, camera, footsteps, vitals, death, sleep, pause, raycast, builder);
    }

    /// <summary>A black sheet over everything that the screen fader darkens when the player dies.</summary>
    private static void DeathFade(World world)
    {
        var canvas = Engine.UI.UiBuilder.CreateCanvas(world, "Death Fade", sortOrder: 90);
        var sheet = Engine.UI.UiBuilder.CreateStretched(canvas.Transform, "Sheet").SceneObject
            .AddComponent<Engine.UI.Image>(i => { i.m_Color = new Color(0f, 0f, 0f, 0f); i.m_RaycastTarget = false; });
        canvas.SceneObject.AddComponent<ScreenFader>(f => f.m_Image = sheet);
    }

    /// <summary>The camera's image effects, all off: the pause handler and the quality settings switch them.</summary>
    private static (DepthOfField Blur, ColorCorrectionCurves Grade, Bloom Glow) CameraEffects(SceneObject camera)
    {
        var blur = camera.AddComponent<DepthOfField>(e => e.Enabled = false);
        var grade = camera.AddComponent<ColorCorrectionCurves>(e => { e.m_Saturation = 0.65f; e.m_Brightness = 0.6f; e.Enabled = false; });
        var glow = camera.AddComponent<Bloom>(e => e.Enabled = false);
        return (blur, grade, glow);
    }

    /// <summary>"Lock Cursor (Hit 'Esc' to unlock)" at the top of the screen; the look shows it while the cursor is free.</summary>
    private static Engine.UI.Button LockButton(World world)
    {
        var canvas = Engine.UI.UiBuilder.CreateCanvas(world, "Player Interface", sortOrder: 10);
        var button = Engine.UI.UiBuilder.CreateButton(canvas.Transform, "Lock Cursor Button", MouseLook.LockButtonText,
            new Vector2(0.5f, 0f), new Vector2(MouseLook.LockButtonWidth, MouseLook.LockButtonHeight), new Vector2(0f, MouseLook.LockButtonTop));
        button.SceneObject.SetActive(false);
        return button;
    }

    private static SceneObject Child(World world, string name, Transform parent, Vector3 localPosition)
    {
        var o = world.CreateObject(name, parent);
        o.Layer = Layers.Player;
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
