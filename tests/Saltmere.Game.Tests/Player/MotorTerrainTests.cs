/*
 * Tests how the player's motor, health and footsteps respond to ground that each test lays out for
 * itself. A test builds boxes or a sand terrain, creates the player with PlayerFactory, steps the
 * host until the player has settled, then feeds keys and reads the rig. The slope tests share
 * SlideIn, which takes the host as a parameter so that the same run can be repeated in a second
 * world at another frame rate. The fall and footstep tests compare reported speeds, health and
 * sound histories with values worked out by hand.
 */
using System.Numerics;
using Saltmere.Content.Player;
using Saltmere.Game;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

/// <summary>Slopes, ledges, falls and loose bodies: each test builds the ground it needs.</summary>
public class MotorTerrainTests : GameFixture
{
    private SceneObject Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = center;
        if (rotation is { } r) o.Transform.Rotation = r;
        o.AddComponent<BoxCollider>(c => c.m_Size = size);
        return o;
    }

    /// <summary>
    /// The two cases bracket the slide limit: 40 degrees must slide by more than a metre, 20
    /// degrees must hold the player within 5 cm.
    /// </summary>
    [Theory]
    [InlineData(40f, true)]
    [InlineData(20f, false)]
    public void Ground_steeper_than_the_slide_limit_slides_the_player_down(float degrees, bool slides)
    {
        var (moved, rig) = Slide(degrees, 1f / 60f);
        if (slides)
        {
            Assert.True(moved > 1f, $"slid {moved} m");
            Assert.True(rig.Motor.SlideVelocity.Length() > 0.1f);
            Assert.Equal(100f, rig.Hub.Health.Get());     // a slide is not a fall
        }
        else
        {
            Assert.InRange(moved, -0.05f, 0.05f);
            Assert.True(rig.Motor.SlideVelocity.Length() < 0.01f);
        }
    }

    [Fact]
    public void A_slide_covers_about_the_same_ground_at_thirty_and_at_sixty_frames_a_second()
    {
        float at60 = Slide(40f, 1f / 60f).moved;
        // The fixture's world already holds the ramp and player of the first run, so the second
        // run needs a host of its own, started up before the player is created.
        using var other = new GameHost(new HostOptions { Seed = 7 });
        GameStartup.BeforeFirstScene(other.World);
        float at30 = SlideIn(other, 40f, 1f / 30f).moved;
        // The band is symmetric as a ratio, since 1.25 is 1 / 0.8: neither frame rate may run
        // ahead of the other by more than a quarter.
        Assert.InRange(at30 / at60, 0.8f, 1.25f);
    }

    private (float moved, PlayerRig rig) Slide(float degrees, float frameTime) => SlideIn(Host, degrees, frameTime);

    /// <summary>
    /// Returns the horizontal distance moved towards negative Z, which is downhill here, so a slide
    /// counts as positive. It is not the longer distance along the slope.
    /// </summary>
    private static (float moved, PlayerRig rig) SlideIn(GameHost host, float degrees, float frameTime)
    {
        var world = host.World;
        var rotation = MathX.Euler(-degrees, 0f, 0f);
        var ramp = world.CreateObject("Ramp");
        // Moves the centre half the ramp's thickness along its own down axis, so the upper face
        // passes through the origin at whatever angle is given. At 40 degrees the centre is near
        // (0, -0.38, 0.32).
        ramp.Transform.Position = Vector3.Transform(-Vector3.UnitY, rotation) * 0.5f;
        ramp.Transform.Rotation = rotation;
        ramp.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(20f, 1f, 60f));
        var rig = PlayerFactory.Create(world, new Vector3(0f, 0.2f, 0f), 0f);
        // The player starts 0.2 m up; this half second covers the drop and first contact and is
        // left out of the measurement.
        host.StepSeconds(0.5f, frameTime);
        float start = rig.Hub.Transform.Position.Z;
        host.StepSeconds(1.5f, frameTime);
        return (start - rig.Hub.Transform.Position.Z, rig);
    }

    /// <summary>
    /// The result is the velocity component against the ground normal, with zero as its floor. In
    /// the slope case 6.4 × 0.766 - 7.7 × 0.643 is about -0.05, so movement along the surface
    /// counts as no landing speed. A NaN component also gives zero instead of spreading into the
    /// damage.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f, 0f, 0f, 1f, 0f, 10f)]        // straight down onto flat ground
    [InlineData(0f, -6.4f, -7.7f, 0f, 0.766f, -0.643f, 0f)] // along a 40 degree slope, downhill
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, 0f)]            // moving up
    [InlineData(float.NaN, 0f, 0f, 0f, 1f, 0f, 0f)]
    public void The_landing_speed_is_the_speed_into_the_ground(float vx, float vy, float vz, float nx, float ny, float nz, float expected)
        => Assert.Equal(expected, CCDrivenController.LandingSpeed(new Vector3(vx, vy, vz), new Vector3(nx, ny, nz)), 1);

    [Fact]
    public void Walking_off_a_ledge_starts_the_fall_with_no_vertical_speed_and_the_landing_hurts()
    {
        Box("Ledge", new Vector3(0f, 4.5f, 0f), new Vector3(4f, 1f, 4f));
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        var rig = PlayerFactory.Create(World, new Vector3(0f, 5f, 0f), 0f);
        Host.StepSeconds(0.3f);
        var landings = new List<float>();
        // Collects the reported landing speeds; the loop below stops at the first one.
        rig.Hub.Land.AddListener(landings.Add);

        Host.Input.SetKey(Key.W, true);
        bool sawFirstAirFrame = false;
        for (int i = 0; i < 240 && landings.Count == 0; i++)
        {
            Host.Step();
            if (!sawFirstAirFrame && !rig.Hub.IsGrounded.Get())
            {
                sawFirstAirFrame = true;
                // One frame of gravity at 20 m/s² and nothing more: -20 / 60 is about -0.33. A
                // downward speed kept from standing on the ground would show up here.
                Assert.Equal(-20f / 60f, rig.Motor.CurrentVelocity.Y, 3);
                Host.Input.SetKey(Key.W, false);
            }
        }
        Host.Step();

        // Assert.Single also fails when one fall is reported as two landings.
        float v = Assert.Single(landings);
        Assert.InRange(v, 11f, 13.5f);                      // about sqrt(2 × 20 × 4)
        Assert.True(rig.Hub.IsGrounded.Get());
        // At 12.5 m/s this is 100 - 83.3 × 0.9 = 25. Over the accepted speed range the remaining
        // health lies between about 19 and 34, so it never reaches zero, where a wrong damage
        // figure could hide.
        float expectedHealth = 100f - 100f * v / 15f * 0.9f;  // no defense, resistance 0.1
        Assert.Equal(expectedHealth, rig.Hub.Health.Get(), 1);
    }

    [Fact]
    public void A_short_hop_does_no_harm()
    {
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        var rig = PlayerFactory.Create(World, new Vector3(0f, 0.3f, 0f), 0f);
        Host.StepSeconds(0.5f);
        Host.Input.SetKey(Key.Space, true);
        Host.Step();
        Host.Input.SetKey(Key.Space, false);
        Host.StepSeconds(2f);
        // Health must be untouched, not just slightly lower. With the formula of the ledge test, a
        // landing at 6 m/s would already cost 36 points, so ordinary jump landings must be exempt
        // from it.
        Assert.Equal(100f, rig.Hub.Health.Get());
    }

    [Fact]
    public void Walking_into_a_loose_body_pushes_it()
    {
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        // The crate rests on the ground with its near face at z 2.6. Walking at 4 m/s reaches it
        // in under a second, which leaves the rest of the two seconds for pushing.
        var crate = Box("Crate", new Vector3(0f, 0.4f, 3f), new Vector3(0.8f, 0.8f, 0.8f));
        crate.AddComponent<Rigidbody>(b => b.m_Mass = 20f);
        var rig = PlayerFactory.Create(World, Vector3.Zero, 0f);
        Host.StepSeconds(0.5f);
        float start = crate.Transform.Position.Z;

        Host.Input.SetKey(Key.W, true);
        Host.StepSeconds(2f);
        Assert.True(crate.Transform.Position.Z - start > 0.5f, $"crate moved {crate.Transform.Position.Z - start}");
        Assert.True(rig.Hub.Transform.Position.Z > 1f);
    }

    /// <summary>
    /// Lays a 100 m square terrain with its middle at the origin, where the tests put the player.
    /// Sand gets the full weight at every alphamap point; Grass is there as a second layer that
    /// must not be picked.
    /// </summary>
    private TerrainData SandTerrain()
    {
        var terrain = World.CreateObject("Terrain");
        terrain.Transform.Position = new Vector3(-50f, 0f, -50f);
        var data = new TerrainData(33, new Vector3(100f, 10f, 100f), [new TerrainLayer("Sand", Color.White), new TerrainLayer("Grass", Color.White)]);
        for (int z = 0; z < data.AlphamapResolution; z++)
            for (int x = 0; x < data.AlphamapResolution; x++)
                data.SetLayerWeights(x, z, [1f, 0f]);
        terrain.AddComponent<Terrain>(t => t.m_Data = data);
        terrain.AddComponent<TerrainCollider>();
        return data;
    }

    [Fact]
    public void Footsteps_alternate_feet_from_the_right_with_the_sounds_of_the_surface_underfoot()
    {
        SandTerrain();
        var rig = PlayerFactory.Create(World, new Vector3(0f, 0.2f, 0f), 0f);
        Host.StepSeconds(0.5f);

        Host.Input.SetKey(Key.W, true);
        Host.StepSeconds(3f);

        var right = rig.Footsteps.RightFootSource!.History;
        var left = rig.Footsteps.LeftFootSource!.History;
        Assert.InRange(right.Count + left.Count, 5, 8);     // about 11 m at 1.7 m a step
        // With strict alternation starting on the right, the right foot is level or one ahead: 3
        // and 3 after six steps, 4 and 3 after seven.
        Assert.InRange(right.Count - left.Count, 0, 1);
        Assert.StartsWith("Sand Step ", right[0].Clip.Name);
        Assert.StartsWith("Sand Step ", left[0].Clip.Name);
        Assert.InRange(right[0].Volume, 0.5f * 0.5f, 0.75f * 0.5f);   // the surface's range at the walking factor
        Assert.Equal("Sand", rig.Footsteps.LastSurface!.Name);
        Assert.Equal(0, Log.Count(FootstepPlayer.NoSurfaceDatabaseWarning));
    }

    [Fact]
    public void Jumping_and_a_hard_landing_play_the_surface_sounds_on_the_player_source()
    {
        SandTerrain();
        var rig = PlayerFactory.Create(World, new Vector3(0f, 6f, 0f), 0f);
        Host.StepSeconds(2f);     // a fall of about 6 m lands at about 10 m/s
        var source = rig.Footsteps.m_AudioSource!;
        // The history is searched, not indexed, so other sounds on the same source do not disturb
        // the check.
        Assert.Contains(source.History, r => r.Clip.Name.StartsWith("Sand Land ", StringComparison.Ordinal));

        Host.Input.SetKey(Key.Space, true);
        Host.Step();
        Host.Input.SetKey(Key.Space, false);
        Host.StepSeconds(0.2f);
        Assert.Contains(source.History, r => r.Clip.Name.StartsWith("Sand Jump ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_surface_database_footsteps_stay_silent_with_one_warning()
    {
        SandTerrain();
        AddGameControllerWithAudio();     // a controller without a database: the player keeps it
        var rig = PlayerFactory.Create(World, new Vector3(0f, 0.2f, 0f), 0f);
        Host.StepSeconds(0.5f);
        Host.Input.SetKey(Key.W, true);
        Host.StepSeconds(3f);

        Assert.Empty(rig.Footsteps.RightFootSource!.History);
        Assert.Empty(rig.Footsteps.LeftFootSource!.History);
        Assert.Null(rig.Footsteps.LastSurface);
        // Three seconds of walking span several steps, so a count of one shows that the warning is
        // not repeated for each of them.
        Assert.Equal(1, Log.Count(FootstepPlayer.NoSurfaceDatabaseWarning, LogLevel.Warning));
    }
}
