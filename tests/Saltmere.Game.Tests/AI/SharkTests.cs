/*
 * Tests the shark that guards the edge of the safe water. The constructor parks a shark at
 * SharkSystem.Away and builds a SharkSystem with two trigger zones below it; the tests then carry
 * a player or another body over the edge. An attack begins when the player has left the zones, the
 * blow waits until the player is under the water line, and a return to safety or the player's
 * removal ends it. IsAttacking, the shark's position and the player's health show which stage was
 * reached.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;
using Saltmere.Game.AI;

namespace Saltmere.Game.Tests.AI;

public class SharkTests : CreatureKit
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the system and its shark start fresh and a
    /// test may change settings such as shift freely.
    /// </summary>
    private readonly SharkSystem _system;
    private readonly SceneObject _shark;

    /// <summary>Safe water over x &lt; 0 in two overlapping zones; the water line at -1.</summary>
    public SharkTests()
    {
        _shark = World.CreateObject("Shark");
        _shark.Transform.Position = SharkSystem.Away;
        _shark.AddComponent<AudioSource>(a => a.m_Clip = TestClips.Make("Shark", 0.5f));
        _shark.AddComponent<AnimationPlayer>(p => { p.m_DefaultClip = new AnimationClip("Leap") { Length = 1f }; p.m_PlayAutomatically = false; });
        var safe = World.CreateObject("Safe Water");
        _system = safe.AddComponent<SharkSystem>(s => { s.shark = _shark; s.shift = 4f; s.depth = 5f; s.planeShift = -1f; });
        // This zone spans x from -20 to 0 and the next one from -5 to 1. They overlap between -5
        // and 0, and safe water as a whole ends at x = 1, which is why the tests move players to 3
        // or beyond.
        Zone(safe, new Vector3(-10, -5, 0), new Vector3(20, 30, 40));
        Zone(safe, new Vector3(-2, -5, 0), new Vector3(6, 30, 40));
    }

    /// <summary>
    /// The zone is a child of the object that holds the SharkSystem, and its box is a trigger, so
    /// bodies pass through it and are only reported.
    /// </summary>
    private static void Zone(SceneObject parent, Vector3 center, Vector3 size)
    {
        var z = parent.World.CreateObject("Safe Water Zone", parent.Transform);
        z.Layer = Layers.Trigger;
        z.Transform.Position = center;
        z.AddComponent<BoxCollider>(b => { b.m_Size = size; b.m_IsTrigger = true; });
        z.AddComponent<SharkZone>();
    }

    /// <summary>Walks the body to a point over a second of physics steps, so the triggers see it go.</summary>
    private void Move(Transform body, Vector3 to, float seconds = 0.5f)
    {
        var from = body.Position;
        // At 60 steps a second the default half second gives 30 steps, so a move from x = -5 to 5
        // advances about 0.33 m a step. Under a sixtieth of a second the count is zero and the
        // body stays where it is.
        int frames = (int)(seconds * 60);
        for (int i = 1; i <= frames; i++)
        {
            body.Position = Vector3.Lerp(from, to, i / (float)frames);
            Host.Step(1);
        }
    }

    [Fact]
    public void A_player_who_leaves_the_safe_water_and_goes_under_is_killed_by_one_blow_of_the_most_negative_float()
    {
        var player = AddPlayer(new Vector3(-5, 0, 0), 90f);
        var deltas = new List<float>();
        // Every change of health is recorded, so a second blow or an added smaller one would show
        // in the list even though health is already zero.
        player.ChangeHealth.AddListener(d => deltas.Add(d.Delta));
        // A few steps first let the zones register the player as inside; leaving only means
        // something after that.
        Host.Step(3);
        Move(player.Transform, new Vector3(5, 0, 0));
        Step(1f);
        // Out, but at the surface: nothing yet.
        Assert.Equal(100f, player.Health.Get());
        Assert.True(_system.IsAttacking);
        // The attack is already running, but the player was at height 0, above the water line at
        // -1. Going down to -3 is what allows the strike.
        Move(player.Transform, new Vector3(6, -3, 0));
        Assert.True(StepUntil(() => player.Health.Get() == 0f, 3f), "the shark never struck");
        Assert.Equal([float.MinValue], deltas);
        Step(0.5f);
        Assert.Equal(SharkSystem.Away, _shark.Transform.Position);
        Assert.False(_system.IsAttacking);
        Assert.Equal(1, _shark.GetComponent<AudioSource>()!.PlayCount);
    }

    [Fact]
    public void Moving_between_overlapping_zones_is_still_safe_water()
    {
        var player = AddPlayer(new Vector3(-15, -3, 0), 90f);
        Host.Step(3);
        // At -0.5 the player is in both zones, and the way back leaves the second while still in
        // the first. Leaving one zone must not count as leaving the water.
        Move(player.Transform, new Vector3(-0.5f, -3, 0));
        Move(player.Transform, new Vector3(-15, -3, 0));
        Step(1f);
        Assert.False(_system.IsAttacking);
        Assert.Equal(100f, player.Health.Get());
    }

    [Fact]
    public void A_swimmer_back_in_the_safe_water_during_the_leap_is_spared()
    {
        // Far in front, the shark takes a while to come up.
        _system.shift = 40f;
        var player = AddPlayer(new Vector3(-2, -3, 0), 90f);
        Host.Step(3);
        // Twelve steps take the player past x = 1, so the attack has begun, while the larger shift
        // keeps the shark too far off to strike yet.
        Move(player.Transform, new Vector3(3, -3, 0), 0.2f);
        Assert.True(_system.IsAttacking);
        Assert.NotEqual(SharkSystem.Away, _shark.Transform.Position);
        // Back before the shark comes within five metres.
        player.Transform.Position = new Vector3(-3, -3, 0);
        Step(2f);
        Assert.False(_system.IsAttacking);
        Assert.Equal(100f, player.Health.Get());
    }

    [Fact]
    public void A_body_that_is_not_the_player_crosses_the_line_and_the_player_on_land_is_unharmed()
    {
        // This player stands outside both zones, whose near edge is at x = -20, and never enters
        // one, so there is no exit that could start an attack.
        var player = AddPlayer(new Vector3(-40, 5, 0));
        var log = World.CreateObject("Drifting Log");
        log.Transform.Position = new Vector3(-5, -3, 0);
        log.AddComponent<SphereCollider>(c => c.m_Radius = 0.3f);
        log.AddComponent<Rigidbody>(b => b.m_IsKinematic = true);
        var creature = World.CreateObject("Swimming Boar");
        creature.Transform.Position = new Vector3(-5, -3, 2);
        // The boar carries an entity hub, as the player does, so this body shows that having a hub
        // is not enough to become prey.
        creature.AddComponent<AIEventHandler>();
        creature.AddComponent<CapsuleCollider>();
        creature.AddComponent<Rigidbody>(b => b.m_IsKinematic = true);
        Host.Step(3);
        Move(log.Transform, new Vector3(8, -3, 0));
        Move(creature.Transform, new Vector3(8, -3, 2));
        Step(2f);
        Assert.False(_system.IsAttacking);
        Assert.Equal(100f, player.Health.Get());
        Assert.Equal(SharkSystem.Away, _shark.Transform.Position);
    }

    [Fact]
    public void The_attack_stops_when_the_swimmer_is_gone()
    {
        var player = AddPlayer(new Vector3(-2, 0, 0), 90f);
        Host.Step(3);
        Move(player.Transform, new Vector3(3, 0, 0), 0.2f);
        Assert.True(_system.IsAttacking);
        // The player stays at the surface, so it is alive when destroyed in the middle of the
        // attack. The shark must notice that its target is gone and go back.
        World.Destroy(player.SceneObject);
        Step(1f);
        Assert.False(_system.IsAttacking);
        Assert.Equal(SharkSystem.Away, _shark.Transform.Position);
    }
}
