using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;
using Saltmere.Game.AI;
using Action = Saltmere.Game.AI.Action;

namespace Saltmere.Game.Tests.AI;

/// <summary>
/// A flat 64 m square of ground with its walkable grid, a player standing on it and creatures made to order:
/// hub, vitals, agent, animator with the creature parameters, settings and brain.
/// </summary>
public class CreatureKit : GameFixture
{
    public const float Half = 32f;

    protected CreatureKit()
    {
        const int resolution = 129;
        var data = new TerrainData(resolution, new Vector3(2 * Half, 20f, 2 * Half), new[] { new TerrainLayer("Grass", Color.White) });
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                data.SetHeightNormalized(x, z, 0.5f);
        Ground = World.CreateObject("Terrain");
        Ground.Layer = Layers.Terrain;
        Ground.Transform.Position = new Vector3(-Half, -10f, -Half);
        Ground.AddComponent<Terrain>(t => t.m_Data = data);
        Ground.AddComponent<TerrainCollider>();
        Host.Step(1);
    }

    protected SceneObject Ground { get; }
    protected PlayerEventHandler? Player { get; private set; }

    /// <summary>Builds the walkable grid over the square (after the obstacles a test put down).</summary>
    protected void BuildGrid() => World.Navigation.Build(Bounds.FromMinMax(new Vector3(-Half, -10f, -Half), new Vector3(Half, 10f, Half)), new NavBuildSettings());

    /// <summary>A player hub on a capsule, with vitals that take its health changes.</summary>
    protected PlayerEventHandler AddPlayer(Vector3 at, float yaw = 0f)
    {
        var o = World.CreateObject("Player");
        o.Tag = TagNames.Player;
        o.Layer = Layers.Player;
        o.Transform.Position = at;
        o.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        var hub = o.AddComponent<PlayerEventHandler>();
        o.AddComponent<CharacterController>(c => { c.m_Radius = 0.4f; c.m_Height = 2f; c.m_Center = new Vector3(0f, 1f, 0f); });
        o.AddComponent<GenericVitals>(v => v.m_Resistance = 0f);
        Player = hub;
        return hub;
    }

    /// <summary>The creature animator's parameters and states; layer 1 plays "Get Hit".</summary>
    public static AnimatorController Controller(bool run = true)
    {
        var c = new AnimatorController("Creature").AddBool("Walk").AddBool("Eat").AddTrigger("Attack").AddTrigger("Get Hit");
        if (run) c.AddBool("Run");
        c.AddState("Idle", new AnimationClip("Idle", loop: true));
        c.AddLayer("Hit", 0f).OnTrigger("Get Hit", new AnimationClip("Hit") { Length = 0.4f });
        return c;
    }

    protected sealed record Creature(SceneObject Object, AIEventHandler Hub, AIBrain Brain, AISettings Settings, NavAgent Agent, Animator Animator, AudioSource Audio);

    /// <summary>A creature at (x, z) facing +Z with the given actions, goals and fallback; <paramref name="tune"/> sets its parts before they start.</summary>
    protected Creature AddCreature(string name, float x, float z, IEnumerable<Action> actions, IEnumerable<Goal> goals, Action? fallback = null,
        Action<AISettings>? tune = null, bool run = true, float yaw = 0f)
    {
        var o = World.CreateObject(name);
        o.Layer = Layers.Creature;
        o.Transform.Position = new Vector3(x, 0f, z);
        o.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        var hub = o.AddComponent<AIEventHandler>();
        o.AddComponent<AnimalVitals>(v => v.m_Resistance = 0f);
        var agent = o.AddComponent<NavAgent>(a => { a.m_Speed = 2f; a.m_StoppingDistance = 1f; });
        var animator = o.AddComponent<Animator>(a => a.m_Controller = Controller(run));
        var audio = o.AddComponent<AudioSource>();
        var eyes = World.CreateObject("Eyes", o.Transform);
        eyes.Transform.LocalPosition = new Vector3(0f, 1f, 0.3f);
        var settings = o.AddComponent<AISettings>(s =>
        {
            s.m_AudioSource = audio;
            s.m_Detection.m_Eyes = eyes.Transform;
            s.m_Detection.m_TargetSearchDelay = 0.5f;
            s.m_Detection.m_ViewRadius = 10;
            s.m_Movement.m_WalkSpeed = 1.5f;
            s.m_Movement.m_RunSpeed = 4f;
            s.scedualedUpdatePerioud = 0.5f;
            tune?.Invoke(s);
        });
        var brain = o.AddComponent<AIBrain>(b =>
        {
            b.m_AvailableActions = actions.ToList();
            b.m_AvailableGoals = goals.ToList();
            b.m_Fallback = fallback;
            b.m_MinPlanInterval = 0.5f;
            b.m_MinGoalPriorityCheckInterval = 0.25f;
        });
        return new Creature(o, hub, brain, settings, agent, animator, audio);
    }

    protected static Goal Kill(float low = 0f, float high = 10f) => new KillPlayer { m_PriorityRange = new Vector2(low, high) };
    protected static Goal Avoid(float low = 0f, float high = 10f) => new AvoidPlayer { m_PriorityRange = new Vector2(low, high) };
    protected static Goal Hunger(float low = 0f, float high = 5f) => new SatisfyHunger { m_PriorityRange = new Vector2(low, high) };

    protected void Step(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until the condition holds or the time runs out; whether it held.</summary>
    protected bool StepUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Step(1);
        }
        return condition();
    }

    protected static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
