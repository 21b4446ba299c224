using System.Numerics;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

/// <summary>
/// Scripted walks on the shipped island, played through the keyboard and mouse: from the spawn point on
/// the beach uphill to a ladder (the Black Crag's, or the lookout's at the end of the Signal Hill path),
/// up it, back down, and back to the beach; never below the ground and never stuck.
/// </summary>
public sealed class IslandWalkTests : IDisposable
{
    private readonly GameHost _host;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-walk-" + Guid.NewGuid().ToString("N"));
    private readonly PlayerEventHandler _player;
    private readonly MouseLook _look;
    private readonly Terrain _terrain;
    private float _lowestClearance = float.MaxValue;
    private int _frames;
    private float _best;
    private int _bestFrame;
    private string _stage = "";

    public IslandWalkTests()
    {
        _host = new GameHost(new HostOptions { Seed = 3, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_data) });
        GameStartup.BeforeFirstScene(_host.World);
        Assert.True(_host.LoadScene(IslandScene.SceneName));
        _host.Step(30);
        _player = GameController.LocalPlayer!;
        _look = _player.GetComponent<MouseLook>()!;
        _terrain = _host.World.FindObjectOfType<Terrain>()!;
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private Vector3 Position => _player.Transform.Position;

    private void Frame()
    {
        _host.Step();
        _frames++;
        float ground = _terrain.SampleHeight(Position);
        _lowestClearance = MathF.Min(_lowestClearance, Position.Y - ground);
        Assert.True(Position.Y > ground - 0.3f, $"fell through the ground at {Position} (ground {ground}) after {_frames} frames");
    }

    /// <summary>Starts watching a stage of the walk for progress, measured by a number that must keep rising.</summary>
    private void Stage(string name)
    {
        _stage = name;
        _best = float.NegativeInfinity;
        _bestFrame = _frames;
    }

    /// <summary>Fails when the stage's measure has not risen for three seconds: the player is stuck.</summary>
    private void Progress(float measure)
    {
        if (measure > _best + 0.05f) { _best = measure; _bestFrame = _frames; }
        Assert.True(_frames - _bestFrame < 180, $"stuck while {_stage} at {Position} for 3 s (best {_best:0.00})");
    }

    /// <summary>Moves the mouse to turn the body towards a yaw and the head towards a pitch.</summary>
    private void Steer(float yaw, float pitch)
    {
        float dyaw = MathX.DeltaAngle(_look.LookAngles.Y, yaw);
        float dpitch = pitch - _look.LookAngles.X;
        // Degrees to pixels: 5 degrees per axis unit, 10 pixels per unit; a part of the error per frame.
        _host.Input.AddMouseDelta(new Vector2(MathX.Clamp(dyaw * 0.8f, -80f, 80f), MathX.Clamp(dpitch * 0.8f, -80f, 80f)));
    }

    private static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathX.Rad2Deg;

    /// <summary>Follows a planned route to a point; false if it does not get there in time.</summary>
    private bool WalkTo(Vector3 target, float within, float seconds)
    {
        var route = new WalkPlanner(_host.World, _terrain).Plan(Position, target);
        Assert.True(route != null, $"no walkable route from {Position} to {target}");
        int next = 0, frames = (int)(seconds * 60);
        _host.Input.SetKey(Key.W, true);
        for (int i = 0; i < frames; i++)
        {
            var flat = Position with { Y = target.Y };
            if (Vector3.Distance(flat, target) < within) { _host.Input.SetKey(Key.W, false); return true; }
            // Aim at the furthest of the next few points that is already close, so corners are cut gently.
            while (next < route.Count - 1 && Vector2.Distance(new(Position.X, Position.Z), new(route[next].X, route[next].Z)) < 2f) next++;
            Steer(YawTo(Position, route[next]), 0f);
            Frame();
            Progress(-Vector2.Distance(new(Position.X, Position.Z), new(target.X, target.Z)));
        }
        _host.Input.SetKey(Key.W, false);
        return false;
    }

    [Fact]
    public void The_island_puts_a_complete_player_on_its_spawn_point()
    {
        var spawn = _host.World.FindWithTag(Tags.SPAWN_POINT)!.Transform;
        Assert.Equal(spawn.Position.X, Position.X, 2);
        Assert.Equal(spawn.Position.Z, Position.Z, 2);
        Assert.InRange(Position.Y - _terrain.SampleHeight(Position), -0.05f, 0.15f);
        Assert.True(_player.IsGrounded.Get());
        Assert.Equal(TagNames.Player, _player.Tag);

        foreach (var t in new[] { typeof(CharacterController), typeof(CCDrivenController), typeof(PlayerInputHandler), typeof(PlayerVitals), typeof(FootstepPlayer), typeof(MouseLook) })
            Assert.NotNull(_player.SceneObject.GetComponent(t));
        var camera = Extensions.FindDeepChild(_player.Transform, "World Camera")!;
        Assert.Same(camera.SceneObject.GetComponent<Camera>(), GameController.WorldCamera);
        Assert.Same(GameController.WorldCamera, Camera.Main(_host.World));
        Assert.NotNull(camera.SceneObject.GetComponentInParent<FPCameraController>());
        Assert.NotNull(camera.SceneObject.GetComponentInParent<RootHeightHandler>());
        Assert.Same(_player, GameController.LocalPlayer);
        Assert.NotEmpty(GameController.InputManager!.InputData!.m_Buttons);
        Assert.Empty(_host.Recorded!.Errors);
    }

    [Fact]
    public void From_the_beach_uphill_onto_a_cliff_ladder_and_back()
    {
        var spawn = Position;
        var ladder = _host.World.Find("Black Crag Ladder 1")!.Transform;
        var foot = ladder.Position - (ladder.Forward with { Y = 0f }) * 1.3f;

        Stage("walking to the crag");
        Assert.True(WalkTo(foot, 0.8f, 120f), $"did not reach the ladder's foot from {spawn}; stopped at {Position}");
        Assert.True(Position.Y > spawn.Y + 6f, "the crag stands inland, uphill from the beach");

        ClimbUpAndDown(ladder, rise: 5f);

        Stage("walking back to the beach");
        Assert.True(WalkTo(spawn, 3f, 150f), $"did not get back to the beach; stopped at {Position}");
        Assert.True(_lowestClearance > -0.3f);
    }

    /// <summary>Faces the ladder, climbs onto what it leads to, then turns round and climbs back down to its foot.</summary>
    private void ClimbUpAndDown(Transform ladder, float rise)
    {
        // Up: face the ladder, look up, push forward until standing at the top.
        float deck = ladder.Position.Y;
        Stage($"climbing {ladder.SceneObject.Name}");
        _host.Input.SetKey(Key.W, true);
        bool climbed = false;
        for (int i = 0; i < 60 * 45 && !climbed; i++)
        {
            Steer(MathX.WrapAngle(ladder.EulerAngles.Y), -50f);
            Frame();
            Progress(Position.Y);
            climbed = _player.NearLadders.Count == 0 && _player.IsGrounded.Get() && Position.Y > deck + rise;
        }
        _host.Input.SetKey(Key.W, false);
        Assert.True(climbed, $"did not get to the top of {ladder.SceneObject.Name}; at {Position}, ladder foot at {ladder.Position}");
        float top = Position.Y;

        // Down: turn to the edge, look down, walk off into the ladder and climb down to the ground.
        Stage($"climbing down {ladder.SceneObject.Name}");
        _host.Input.SetKey(Key.W, true);
        bool down = false;
        for (int i = 0; i < 60 * 45 && !down; i++)
        {
            Steer(MathX.WrapAngle(ladder.EulerAngles.Y + 180f), 50f);
            Frame();
            Progress(-Position.Y);
            down = _player.IsGrounded.Get() && Position.Y < deck + 0.5f;
        }
        _host.Input.SetKey(Key.W, false);
        Assert.True(down, $"did not get down from {top}; at {Position}");
    }

    /// <summary>
    /// Walks along a path's centre line from the point nearest the player to its end, aiming a little ahead,
    /// and checks every frame that the feet stay on the tread and that the walk gets on along it.
    /// </summary>
    private void FollowTrail(IReadOnlyList<Vector3> line, float halfWidth, float seconds)
    {
        int Nearest(int from, int to)
        {
            int best = from;
            float bestD = float.MaxValue;
            for (int k = from; k <= to; k++)
            {
                float d = Vector2.DistanceSquared(new(Position.X, Position.Z), new(line[k].X, line[k].Z));
                if (d < bestD) { bestD = d; best = k; }
            }
            return best;
        }
        int at = Nearest(0, line.Count - 1);
        const int Ahead = 5; // 2.5 m
        _host.Input.SetKey(Key.W, true);
        for (int i = 0; i < seconds * 60 && at < line.Count - 3; i++)
        {
            // Search only a little forward, so a hairpin's other leg never counts as progress.
            at = Nearest(at, Math.Min(line.Count - 1, at + 12));
            var aim = line[Math.Min(line.Count - 1, at + Ahead)];
            Steer(YawTo(Position, aim), 0f);
            Frame();
            Progress(at);
            float off = Vector2.Distance(new(Position.X, Position.Z), new(line[at].X, line[at].Z));
            Assert.True(off < halfWidth + 0.5f, $"left the path {off:0.0} m from its centre at {Position}");
        }
        _host.Input.SetKey(Key.W, false);
        Assert.True(at >= line.Count - 3, $"did not get to the end of the path in {seconds} s; stopped at {Position}");
    }

    [Fact]
    public void From_the_beach_up_the_hill_path_onto_the_lookout_and_back()
    {
        var spawn = Position;
        var settings = IslandData.Load().Settings;
        var trail = Assert.Single(new IslandTerrain(settings).Trails);
        var line = trail.Line;
        var ladder = _host.World.Find("Hill Lookout Ladder")!.Transform;
        var foot = ladder.Position - (ladder.Forward with { Y = 0f }) * 1.3f;

        Stage("walking to the foot of the hill path");
        Assert.True(WalkTo(line[0], 1.2f, 150f), $"did not reach the path's start {line[0]} from {spawn}; stopped at {Position}");
        Stage("walking up the hill path");
        FollowTrail(line, trail.HalfWidth, 120f);
        Assert.True(Position.Y > line[0].Y + 25f, $"the path should climb Signal Hill; at {Position}");
        Stage("walking to the lookout's ladder");
        Assert.True(WalkTo(foot, 0.8f, 20f), $"did not reach the lookout's ladder from the path's end; stopped at {Position}");

        // Up to the deck itself, nearly nine metres over the ladder's foot.
        ClimbUpAndDown(ladder, rise: 8.5f);

        Stage("walking down the hill path");
        var back = line.Reverse().ToList();
        FollowTrail(back, trail.HalfWidth, 120f);
        Assert.True(Position.Y < line[^1].Y - 25f);
        Stage("walking back to the beach");
        Assert.True(WalkTo(spawn, 3f, 150f), $"did not get back to the beach; stopped at {Position}");
        Assert.True(_lowestClearance > -0.3f);
    }

    [Fact]
    public void From_the_beach_into_the_sea_swimming_out_until_the_edge_of_the_world_holds_the_swimmer()
    {
        var bounds = _host.World.Services.Get<WorldBounds>()!;
        var outward = Vector3.Normalize(Position with { Y = 0f });
        float yaw = MathF.Atan2(outward.X, outward.Z) * MathX.Rad2Deg;
        float Out() => new Vector2(Position.X, Position.Z).Length();

        Stage("walking into the sea");
        _host.Input.SetKey(Key.W, true);
        for (int i = 0; i < 60 * 60 && !_player.Swim.Active; i++)
        {
            Steer(yaw, 0f);
            Frame();
            Progress(Out());
        }
        Assert.True(_player.Swim.Active, $"never swam; at {Position}");
        var water = _player.GetComponent<CCDrivenController>()!.Water!;
        Assert.True(water.DepthAt(Position) > 1.3f);

        Stage("swimming out to sea");
        // The shark would take a swimmer out past the safe water: this walk is about the world's edge.
        foreach (var shark in _host.World.FindObjectsOfType<Saltmere.Game.AI.SharkSystem>()) shark.Enabled = false;
        // Stopped: not five centimetres further out in five seconds.
        float before = Out();
        bool stopped = false;
        for (int i = 1; i < 60 * 400 && !stopped; i++)
        {
            Steer(yaw, 0f);
            _host.Step();
            _frames++;
            if (i % 300 != 0) continue;
            stopped = Out() < before + 0.05f;
            before = Out();
        }
        float farthest = Out();
        Assert.True(stopped, $"still swimming out at {farthest:0} m");
        Assert.InRange(farthest, bounds.m_Radius - bounds.m_SlowWidth * 0.5f, bounds.m_Radius + 0.5f);
        Assert.True(_player.Swim.Active);
        Assert.True(_player.AtWorldEdge.Get());
        Assert.True(_host.World.FindObjectOfType<Content.Island.EdgeNotice>()!.Showing);
        Assert.True(_player.Health.Get() > 0f);
        Assert.True(water.Submersion(Position) > 1f, "the swimmer floats at the surface, far above the sea floor");
        _host.Input.SetKey(Key.W, false);

        // Turned back, the notice goes after a while and the swim home is not held.
        Stage("swimming back");
        _host.Input.SetKey(Key.W, true);
        for (int i = 0; i < 60 * 5; i++) { Steer(yaw + 180f, 0f); Frame(); }
        Assert.False(_player.AtWorldEdge.Get());
        Assert.True(Out() < farthest - 5f);
        Assert.False(_host.World.FindObjectOfType<Content.Island.EdgeNotice>()!.Showing);
    }

    /// <summary>Where the lookout's deck is, and how a climber who comes at its ladder off-centre or at a slant fares.</summary>
    [Theory]
    [InlineData(0f, 0f)]        // square on, from the middle
    [InlineData(0.45f, 0f)]     // a hand's breadth to the side
    [InlineData(-0.5f, 25f)]    // off to the other side, coming in at a slant
    [InlineData(0.3f, -35f)]
    public void The_lookouts_ladder_climbs_to_its_deck_however_it_is_approached(float side, float slant)
    {
        var ladder = _host.World.Find("Hill Lookout Ladder")!.Transform;
        var tower = _host.World.Find("Hill Lookout")!.Transform;
        float deck = tower.Position.Y + (tower.SceneObject.GetComponents<BoxCollider>()[0].m_Center.Y + 0.1f);
        var flatForward = Vector3.Normalize(ladder.Forward with { Y = 0f });
        var start = ladder.Position - flatForward * 2.5f + ladder.Right * side;
        _player.GetComponent<CCDrivenController>()!.Warp(start with { Y = _terrain.SampleHeight(start) + 0.05f });
        _host.Step(10);
        float yaw = MathX.WrapAngle(ladder.EulerAngles.Y) + slant;

        Stage("climbing the lookout's ladder");
        _host.Input.SetKey(Key.W, true);
        bool up = false;
        for (int i = 0; i < 60 * 30 && !up; i++)
        {
            Steer(yaw, -50f);
            Frame();
            Progress(Position.Y);
            up = _player.NearLadders.Count == 0 && _player.IsGrounded.Get() && Position.Y > deck - 0.2f;
        }
        _host.Input.SetKey(Key.W, false);
        Assert.True(up, $"did not reach the deck at {deck:0.0}; stopped at {Position}");
    }
}
