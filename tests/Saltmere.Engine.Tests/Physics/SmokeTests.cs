/*
 * Walks one scene through ray casts, a falling crate, a ball on sloping terrain and a character
 * controller, printing the results for a person to read. The asserts cover just the two ray casts.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Physics;

public class SmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = f.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        f.Body(crate);
        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Console.WriteLine($"ray {hit.Collider?.Name} {hit.Distance} {hit.Normal}");
        f.Step(3);
        Console.WriteLine($"crate {crate.Transform.Position}");
        var t = f.Terrain(new Vector3(50, 0, 0), 32, 33, (x, z) => 2 + 0.1f * x);
        var ball = f.Sphere("Ball", new Vector3(60, 10, 10), 0.5f);
        f.Body(ball);
        f.Step(4);
        // The expected height is the ground below the ball plus its radius of 0.5.
        Console.WriteLine($"ball {ball.Transform.Position} expected y {t.SampleHeight(ball.Transform.Position) + 0.5f}");
        Assert.True(f.Physics.Raycast(new Vector3(60, 30, 10), -Vector3.UnitY, out hit));
        Console.WriteLine($"ray terrain {hit.Collider?.Name} {hit.Point} {hit.Normal} {hit.TerrainLayerName}");
        var cc = f.Controller(new Vector3(-5, 0, 0));
        f.Step(0.1f);
        // Sixty moves of 0.1 would take the controller from -5 to 1, but the crate dropped at x =
        // 0 stands in the way. The downward part keeps it pressed to the floor.
        for (int i = 0; i < 60; i++) { cc.Move(new Vector3(0.1f, -0.1f, 0)); f.Step(1 / 60f); }
        Console.WriteLine($"cc {cc.Transform.Position} grounded {cc.IsGrounded} flags {cc.Flags}");
        foreach (var e in f.Log.Entries) Console.WriteLine(e);
    }
}
