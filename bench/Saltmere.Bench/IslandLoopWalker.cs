using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// Walks the island's player round a loop of points on the beach in front of the spawn, steering with the
/// mouse as a player would, frame after frame for as long as a benchmark runs. At the end it checks that
/// the benchmark measured what it says: a live player, on the ground, still on the island's dry land.
/// </summary>
public sealed class IslandLoopWalker
{
    public const int Corners = 8;
    public const float Radius = 4.5f;

    private readonly GameHost _host;
    private readonly Vector3[] _loop = new Vector3[Corners];
    private int _next;

    public IslandLoopWalker(GameHost host)
    {
        _host = host;
        Player = GameController.LocalPlayer ?? throw new InvalidOperationException("the island made no player");
        Look = Player.GetComponent<MouseLook>()!;
        var s = IslandData.Load().Settings;
        var layout = new IslandLayout(s, new IslandTerrain(s));
        // Round a point three metres seawards of the spawn: open sand, clear of the camp's lamps and crates.
        for (int i = 0; i < Corners; i++)
        {
            float a = i * MathF.Tau / Corners;
            _loop[i] = layout.FromSpawn(-3f + MathF.Cos(a) * Radius, MathF.Sin(a) * Radius);
        }
    }

    public PlayerEventHandler Player { get; }
    public MouseLook Look { get; }
    public int Laps { get; private set; }

    /// <summary>One frame of walking towards the next corner.</summary>
    public void Frame()
    {
        var at = Player.Transform.Position;
        var target = _loop[_next];
        if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(target.X, target.Z)) < 1.2f)
        {
            _next = (_next + 1) % Corners;
            if (_next == 0)
            {
                Laps++;
                // A run lasts hours of game time: the walker eats and drinks each lap, as a player would, or
                // starves in the middle of the measurement.
                Player.Hunger.Set(100f);
                Player.Thirst.Set(100f);
            }
            target = _loop[_next];
        }
        float yaw = MathF.Atan2(target.X - at.X, target.Z - at.Z) * MathX.Rad2Deg;
        float turn = MathX.DeltaAngle(Look.LookAngles.Y, yaw);
        _host.Input.AddMouseDelta(new Vector2(MathX.Clamp(turn * 0.8f, -80f, 80f), MathX.Clamp(-Look.LookAngles.X * 0.8f, -80f, 80f)));
        _host.Input.SetKey(Key.W, true);
        _host.Step();
    }

    /// <summary>Throws unless the walk went round and the player ends it alive, on the ground, on dry land inside the world.</summary>
    public void CheckWalkedOnTheIsland()
    {
        var p = Player.Transform.Position;
        var ground = _host.World.FindObjectOfType<Terrain>()!.SampleHeight(p);
        var bounds = _host.World.Services.Get<WorldBounds>();
        string problem =
            Laps < 1 ? $"the player did not walk a whole lap (at {p})" :
            Player.Health.Get() <= 0f ? "the player died" :
            !Player.IsGrounded.Get() ? $"the player is not on the ground (at {p})" :
            Player.Swim.Active || ground < 0f ? $"the player left the dry land (at {p})" :
            bounds != null && !bounds.Inside(p) ? $"the player left the world (at {p})" :
            MathF.Abs(p.Y - ground) > 0.5f ? $"the player is {p.Y - ground:0.0} m off the ground" : "";
        if (problem.Length > 0) throw new InvalidOperationException($"The benchmark did not measure a walk on the island: {problem}.");
    }
}
