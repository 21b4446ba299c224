/*
 * Checks what follows when health reaches zero, for the player and for other creatures. The player
 * tests use the rig from their fixture, kill it and step past the delay to see whether the menu
 * scene loads. The creature tests build their own host and entity, send a deadly change through
 * the event handler, and then follow the death handler as it plays a sound, frees the ragdoll,
 * switches parts off and finally destroys the object. In both, Death must be announced only once,
 * however many blows follow.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;

namespace Saltmere.Game.Tests.Player;

public class PlayerDeathTests : NightFixture
{
    [Fact]
    public void Death_stills_the_player_lays_the_camera_on_the_ground_and_returns_to_the_menu_after_the_delay()
    {
        int deaths = 0;
        Hub.Death.AddListener(() => deaths++);
        Kill();
        Host.Step();

        Assert.Equal(1, deaths);
        Assert.False(Rig.Motor.Enabled);
        Assert.False(Rig.Look.Enabled);
        Assert.False(Rig.Capsule.Enabled);
        Assert.False(Hub.GetComponent<PlayerInputHandler>()!.Enabled);
        var camera = Rig.Camera.Transform;
        Assert.Equal(0.1f, camera.Position.Y, 3);
        // WrapAngle brings the angle into the signed range, so a pitch stored as 330 degrees
        // compares equal to -30.
        Assert.Equal(-30f, MathX.WrapAngle(camera.EulerAngles.X), 1);
        Assert.Equal(0f, MathX.WrapAngle(camera.EulerAngles.Z), 1);

        // Further blows change nothing and announce nothing.
        Hub.ChangeHealth.Try(new HealthEventData(-20f));
        // Brackets the delay: the menu must not be there about 9.5 s after the death, but must be
        // there one second later.
        Host.StepSeconds(9.5f);
        Assert.Equal(1, deaths);
        Assert.NotEqual("MainMenu", World.Scenes.ActiveScene);

        Host.StepSeconds(1f);
        Assert.Equal("MainMenu", World.Scenes.ActiveScene);
    }

    [Fact]
    public void Dying_in_mid_air_leaves_the_camera_where_it_is_and_the_menu_still_comes()
    {
        // With the floor gone and the player at 30 m there is no ground to lay the camera on. The
        // step before the camera position is read lets the move take effect, so only a shift
        // caused by the death would show.
        Floor.SetActive(false);
        Hub.Transform.Position = new Vector3(0f, 30f, 0f);
        Host.Step();
        var before = Rig.Camera.Transform.Position;
        Kill();
        Host.Step();
        Assert.True(Vector3.Distance(before, Rig.Camera.Transform.Position) < 1e-3f);
        Host.StepSeconds(10.5f);
        Assert.Equal("MainMenu", World.Scenes.ActiveScene);
    }

    [Fact]
    public void Without_auto_respawn_the_dead_player_stays_in_the_scene()
    {
        Rig.Death.m_AutoRespawn = false;
        Kill();
        // Twelve seconds outlast the 10.5 in which the other tests reach the menu. A null
        // ReturnLoad shows that no load was even begun.
        Host.StepSeconds(12f);
        Assert.Equal("", World.Scenes.ActiveScene);
        Assert.Null(Rig.Death.ReturnLoad);
    }
}

public class EntityDeathTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own host and world,
    /// released in Dispose.
    /// </summary>
    private readonly GameHost _host = new(new HostOptions { Seed = 3 });

    private World World => _host.World;

    /// <summary>A creature of three bones tied by joints, with a death sound, an animator and a collider to switch off.</summary>
    private (EntityEventHandler Hub, EntityDeathHandler Death, Ragdoll Body, AudioSource Voice, Animator Anim, BoxCollider Sense) Creature(float destroyAfter)
    {
        var floor = World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(40f, 1f, 40f));

        var root = World.CreateObject("Boar");
        var hub = root.AddComponent<EntityEventHandler>();
        root.AddComponent<EntityVitals>();
        var sense = root.AddComponent<BoxCollider>(c => { c.m_Size = Vector3.One * 3f; c.m_IsTrigger = true; });
        var voice = root.AddComponent<AudioSource>();
        var anim = root.AddComponent<Animator>();

        // Adds one bone at a world position and ties it to its parent with a joint. The pelvis has
        // no parent and so no joint, which makes it the root of the chain. Parents have to be made
        // first, as the joint needs their body.
        Rigidbody Bone(string name, Vector3 at, Rigidbody? parent)
        {
            var o = World.CreateObject(name, root.Transform);
            o.Transform.Position = at;
            o.AddComponent<SphereCollider>(c => c.m_Radius = 0.2f);
            var body = o.AddComponent<Rigidbody>(b => b.m_Mass = 5f);
            if (parent != null) o.AddComponent<BallSocketJoint>(j => { j.m_ConnectedBody = parent; j.m_Anchor = Vector3.UnitY * 0.25f; });
            return body;
        }
        var pelvis = Bone("Pelvis", new Vector3(0f, 1f, 0f), null);
        var chest = Bone("Chest", new Vector3(0f, 1.5f, 0f), pelvis);
        Bone("Head", new Vector3(0f, 2f, 0f), chest);
        // Only the pelvis is handed over; the ragdoll finds the other bones itself.
        var body = root.AddComponent<Ragdoll>(r => r.m_Pelvis = pelvis);

        var death = root.AddComponent<EntityDeathHandler>(d =>
        {
            d.m_AudioSource = voice;
            d.m_DeathAudio.m_Sounds = [TestClips.Make("squeal", 0.5f)];
            d.m_EnableRagdoll = true;
            d.m_Ragdoll = body;
            d.m_EnableDeathAnim = true;
            d.m_Animator = anim;
            d.m_BehavioursToDisable.Add(anim);
            d.m_CollidersToDisable.Add(sense);
            d.m_DestroyTimer = destroyAfter;
        });
        _host.Step(2);
        return (hub, death, body, voice, anim, sense);
    }

    [Fact]
    public void A_creature_at_zero_health_squeals_goes_limp_and_is_gone_after_its_timer()
    {
        var c = Creature(destroyAfter: 3f);
        // The living creature's bones are kinematic, on the hitbox layer and carry hit boxes, none
        // of which the setup above asked for. They are checked here so that the changes after
        // death mean something.
        Assert.Equal(3, c.Body.m_Bones.Count);
        Assert.All(c.Body.m_Bones, b => Assert.True(b.IsKinematic));
        Assert.All(c.Body.m_Bones, b => Assert.Equal(Layers.Hitbox, b.SceneObject.Layer));
        Assert.All(c.Body.m_Bones, b => Assert.NotNull(b.GetComponent<HitBox>()));
        int deaths = 0;
        c.Hub.Death.AddListener(() => deaths++);
        var audio = AudioSystem.Of(World);
        // Empties the audio queue, so a request found later can only come from the death.
        audio.TakeRequests(_ => { });

        // No step runs between this call and the checks on sound, bones and collider, so the death
        // has to be handled inside Try itself.
        c.Hub.ChangeHealth.Try(new HealthEventData(-500f));
        Assert.Equal(0f, c.Hub.Health.Get());
        Assert.Equal(1, deaths);
        Assert.Contains(audio.PendingRequests, r => r.Kind == AudioRequestKind.PlayOneShot && r.Source == c.Voice);
        Assert.All(c.Body.m_Bones, b => Assert.False(b.IsKinematic));
        Assert.All(c.Body.m_Bones, b => Assert.Equal(Layers.Default, b.SceneObject.Layer));
        Assert.False(c.Sense.Enabled);

        c.Hub.ChangeHealth.Try(new HealthEventData(-50f));
        Assert.Equal(1, deaths);
        _host.Step();
        // A behaviour listed for disabling ends up destroyed, not merely switched off, and this
        // shows only after a step.
        Assert.True(c.Anim.IsDestroyed);
        // Just over 2.5 s after the death the 3 s timer has not run out; at 3.5 s it has.
        _host.StepSeconds(2.5f);
        Assert.False(c.Hub.IsDestroyed);
        _host.StepSeconds(1f);
        Assert.True(c.Hub.IsDestroyed);
    }

    [Fact]
    public void A_ragdoll_asked_for_but_not_given_is_reported_and_the_death_still_happens()
    {
        var root = World.CreateObject("Crab");
        var hub = root.AddComponent<EntityEventHandler>();
        root.AddComponent<EntityVitals>();
        // Asks for a ragdoll but sets none, which must log an error and not stop the death. With a
        // timer of zero the object has to be gone after a single step.
        root.AddComponent<EntityDeathHandler>(d => { d.m_EnableRagdoll = true; d.m_DestroyTimer = 0f; });
        _host.Step();
        Assert.Contains(_host.Recorded!.Errors, e => e.Message == EntityDeathHandler.RagdollMissing);
        int deaths = 0;
        hub.Death.AddListener(() => deaths++);
        hub.ChangeHealth.Try(new HealthEventData(float.MinValue));
        _host.Step();
        Assert.Equal(1, deaths);
        Assert.True(root.IsDestroyed);
    }

    public void Dispose() => _host.Dispose();
}
