using System.Numerics;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

/// <summary>
/// A scripted walk on the shipped island, played through the keyboard and mouse: from the spawn point
/// on the beach uphill to the Black Crag, up its ladder onto the crag, back down, and back to the beach.
/// </summary>
public sealed class IslandWalkTests : IDisposable
{
    private readonly GameHost _host;
    private readonly PlayerEventHandler _player;
    private readonly MouseLook _look;
    private readonly Terrain _terrain;
    private float _lowestClearance = float.MaxValue;
    private int _frames;

    public IslandWalkTests()
    {
        GameStartup.ResetStatics();
        _host = new GameHost(new HostOptions { Seed = 3, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-walk-tests")) });
        GameStartup.BeforeFirstScene(_host.World);
        Assert.True(_host.LoadScene(IslandScene.SceneName));
        _host.Step(30);
        _player = GameController.LocalPlayer!;
        _look = _player.GetComponent<MouseLook>()!;
        _terrain = _host.World.FindObjectOfType<Terrain>()!;
    }

    public void Dispose()
    {
        GameStartup.ResetStatics();
        _host.Dispose();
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

        Assert.True(WalkTo(foot, 0.8f, 120f), $"did not reach the ladder's foot from {spawn}; stopped at {Position}");
        Assert.True(Position.Y > spawn.Y + 6f, "the crag stands inland, uphill from the beach");

        // Up: face the ladder, look up, push forward until standing on top of the crag.
        float deck = ladder.Position.Y;
        _host.Input.SetKey(Key.W, true);
        bool climbed = false;
        for (int i = 0; i < 60 * 45 && !climbed; i++)
        {
            Steer(MathX.WrapAngle(ladder.EulerAngles.Y), -50f);
            Frame();
            climbed = _player.NearLadders.Count == 0 && _player.IsGrounded.Get() && Position.Y > deck + 5f;
        }
        _host.Input.SetKey(Key.W, false);
        Assert.True(climbed, $"did not get onto the crag; at {Position}, ladder foot at {ladder.Position}");
        float top = Position.Y;

        // Down: turn to the edge, look down, walk off into the ladder and climb down to the ground.
        _host.Input.SetKey(Key.W, true);
        bool down = false;
        for (int i = 0; i < 60 * 45 && !down; i++)
        {
            Steer(MathX.WrapAngle(ladder.EulerAngles.Y + 180f), 50f);
            Frame();
            down = _player.IsGrounded.Get() && Position.Y < deck + 0.5f;
        }
        _host.Input.SetKey(Key.W, false);
        Assert.True(down, $"did not get down from {top}; at {Position}");

        Assert.True(WalkTo(spawn, 3f, 150f), $"did not get back to the beach; stopped at {Position}");
        Assert.True(_lowestClearance > -0.3f);
    }
}
