using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;
using Saltmere.Game;
using Saltmere.Game.AI;

namespace Saltmere.Content.Creatures;

/// <summary>
/// Makes a creature template from its data: the hub, vitals, death, loot and save parts on the root with the
/// agent, animator, senses and brain; the body's bones below with their meshes and hit boxes.
/// </summary>
public static class CreatureFactory
{
    public const string TemplatePrefix = "Creature ";

    private static Material Skin(World world) => world.Services.GetOrAdd(static _ => new CreatureMaterials()).Skin;

    private sealed class CreatureMaterials
    {
        public readonly Material Skin = new("Creature", Color.White);
        public readonly Dictionary<string, (Bone[] Bones, AnimatorController Controller)> Kinds = new(StringComparer.Ordinal);
    }

    private static (Bone[] Bones, AnimatorController Controller) Kind(World world, string model)
    {
        var m = world.Services.GetOrAdd(static _ => new CreatureMaterials());
        if (m.Kinds.TryGetValue(model, out var kind)) return kind;
        var bones = CreatureModels.Build(model);
        var body = bones[0];
        float height = body.BoxSize.Y > 0 ? body.BoxSize.Y : 0.5f;
        kind = (bones, CreatureClips.Controller(model, body.Pivot.Y, height));
        m.Kinds[model] = kind;
        return kind;
    }

    /// <summary>The template of a creature, outside the scene until a spawner copies it in.</summary>
    public static SceneObject Template(World world, CreatureData data)
    {
        var r = data.Record;
        var (bones, controller) = Kind(world, r.Model);
        var root = world.CreateTemplate(data.Name);
        root.Layer = Layers.Creature;
        root.AddComponent<AIEventHandler>();
        root.AddComponent<CreatureBody>(b => b.m_StartHealth = r.Health);
        var audio = root.AddComponent<AudioSource>(a => { a.m_SpatialBlend = 1f; a.m_MinDistance = 3f; a.m_MaxDistance = 60f; });
        var vitals = root.AddComponent<AnimalVitals>(v =>
        {
            v.m_Resistance = r.Damage.Resistance;
            v.m_AudioSource = audio;
            v.m_HurtAudio = CreatureSounds.Player(r.Sounds.Hurt);
            // A creature does not heal by itself.
            v.m_HealthRegeneration.m_Enabled = false;
        });
        var agent = root.AddComponent<NavAgent>(a =>
        {
            a.m_Speed = r.Movement.WalkSpeed;
            a.m_StoppingDistance = r.Movement.StoppingDistance;
            a.m_Radius = r.Movement.Radius;
            a.m_AngularSpeed = 360f;
        });
        var animator = root.AddComponent<Animator>(a => a.m_Controller = controller);
        var settings = root.AddComponent<AISettings>(s =>
        {
            data.Tune(s);
            s.m_AudioSource = audio;
            s.m_AttackSounds = CreatureSounds.Player(r.Sounds.Attack);
            s.vitals = vitals;
        });
        var brain = root.AddComponent<AIBrain>(b =>
        {
            b.m_AvailableActions = data.MakeActions();
            b.m_AvailableGoals = data.MakeGoals();
            b.m_Fallback = data.MakeFallback();
            b.m_MinPlanInterval = r.Brain.PlanInterval;
            b.m_MinGoalPriorityCheckInterval = r.Brain.PriorityCheckInterval;
            foreach (var a in b.m_AvailableActions.Append(b.m_Fallback)) GiveSounds(a, r.Sounds);
        });
        var hitReaction = root.AddComponent<AIAnimator>(a => a.m_Animator = animator);
        root.AddComponent<CreatureLoot>(l => { l.m_Loot = data.MakeLoot(); l.m_TakeText = new(ContentData.Catalog(world).File("localization/messages"), "Take all"); });
        root.AddComponent<SaveHandler>(h => { h.isSceneObject = false; h.id = TemplatePrefix + data.Name; });
        // On the template, so a copy made by a restore has it to take its spawner's id back.
        root.AddComponent<AIGroupMember>();
        root.AddComponent<TransformSaver>();

        var skin = Skin(world);
        var pelvis = Bones(world, root, bones, skin, hitBoxes: true);
        var ragdoll = root.AddComponent<Ragdoll>(d => { d.m_Pelvis = pelvis; d.m_AutoAssignHitboxes = false; });

        root.AddComponent<EntityDeathHandler>(d =>
        {
            d.m_AudioSource = audio;
            d.m_DeathAudio = CreatureSounds.Player(r.Sounds.Death);
            // The body falls as it is: the animator goes, physics takes the bones.
            d.m_EnableRagdoll = true;
            d.m_Ragdoll = ragdoll;
            d.m_BehavioursToDisable = [brain, settings, agent, hitReaction, animator];
            // The body stays a while to be looted.
            d.m_DestroyTimer = 180f;
        });
        return root;
    }

    /// <summary>
    /// The bones under the root with their meshes; with hit boxes, each a kinematic body (a limp one on death)
    /// tied to "Body" by a joint at its pivot. Returns the body of "Body", the pelvis.
    /// </summary>
    private static Rigidbody? Bones(World world, SceneObject root, Bone[] bones, Material skin, bool hitBoxes)
    {
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        Rigidbody? pelvis = null;
        foreach (var bone in bones)
        {
            var parent = bone.Parent.Length == 0 ? root.Transform : made[bone.Parent].Transform;
            var o = world.CreateObject(bone.Name, parent);
            o.Transform.LocalPosition = bone.Pivot;
            o.AddComponent<MeshRenderer>(m => { m.m_Mesh = bone.Mesh; m.m_Material = skin; });
            made[bone.Name] = o;
            if (!hitBoxes) continue;
            o.Layer = Layers.Hitbox;
            var size = bone.BoxSize;
            var box = o.AddComponent<BoxCollider>(c => { c.m_Center = bone.BoxCenter; c.m_Size = size; });
            var body = o.AddComponent<Rigidbody>(b => { b.m_IsKinematic = true; b.m_Mass = MathF.Max(1f, size.X * size.Y * size.Z * 300f); });
            o.AddComponent<HitBox>(h => { h.m_Collider = box; h.m_Rigidbody = body; h.m_DamageMultiplier = bone.DamageMultiplier; });
            if (pelvis == null) pelvis = body;
            else o.AddComponent<BallSocketJoint>(j => { j.m_ConnectedBody = pelvis; j.m_Anchor = Vector3.Zero; j.m_SwingLimit = 60f; });
        }
        return pelvis;
    }

    private static void GiveSounds(Game.AI.Action? a, CreatureData.SoundsRecord s)
    {
        switch (a)
        {
            case Chase chase:
                chase.m_InitialScreamAudio = CreatureSounds.Player(s.Scream);
                chase.m_ScreamingAudio = CreatureSounds.Player(s.Attack, 0.3f, 0.5f);
                break;
            case Flee flee:
                flee.m_ScreamAudio = CreatureSounds.Player(s.Scream);
                break;
            case Patrol patrol:
                patrol.m_Audio = CreatureSounds.Player(s.Idle, 0.2f, 0.35f);
                break;
        }
    }

    /// <summary>The shark: its body with the legacy clips and its splash, waiting out of sight.</summary>
    public static SceneObject Shark(World world)
    {
        var (swim, leap) = CreatureClips.Shark();
        var o = world.CreateObject("Shark");
        o.Transform.Position = SharkSystem.Away;
        o.AddComponent<AudioSource>(a => { a.m_Clip = CreatureSounds.Build("Shark Splash"); a.m_SpatialBlend = 1f; a.m_MinDistance = 5f; });
        o.AddComponent<AnimationPlayer>(p => { p.m_Clips = [swim, leap]; p.m_DefaultClip = leap; p.m_PlayAutomatically = false; });
        Bones(world, o, CreatureModels.Build("Shark"), Skin(world), hitBoxes: false);
        return o;
    }
}

/// <summary>Every model and sound a creature file names is one the content can make.</summary>
public sealed class CreatureAssetsLint : DataKind<object>
{
    public override string Area => "-creatures";
    public override string Extension => "-";
    protected override object Read(TextAsset file, DataCatalog catalog, DataReport report) => new();

    public override void Lint(DataCatalog catalog, DataReport report)
    {
        foreach (var file in catalog.FilesIn(CreatureDataKind.AreaName))
        {
            if (catalog.Get<CreatureData>(file) is not { } data) continue;
            var r = data.Record;
            if (!CreatureModels.Exists(r.Model)) report.Error(file.FileName, "model", $"names the model \"{r.Model}\", which the content does not have (it has {string.Join(", ", CreatureModels.Names.Select(n => $"\"{n}\""))})");
            foreach (var (field, sound) in new[] { ("attack", r.Sounds.Attack), ("scream", r.Sounds.Scream), ("idle", r.Sounds.Idle), ("hurt", r.Sounds.Hurt), ("death", r.Sounds.Death) })
                if (sound.Length > 0 && !CreatureSounds.Exists(sound)) report.Error(file.FileName, $"sounds.{field}", $"names the sound \"{sound}\", which the content does not make");
        }
    }
}
