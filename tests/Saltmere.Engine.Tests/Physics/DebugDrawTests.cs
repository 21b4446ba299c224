/*
 * Checks that collider outlines appear in World.Debug.Lines after a step while ShowColliders is
 * on, are rebuilt rather than added to on the next step, and vanish after a step with it off.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Physics;

public class DebugDrawTests
{
    [Fact]
    public void Collider_outlines_are_drawn_each_frame_only_while_switched_on()
    {
        using var f = new PhysicsFixture();
        f.Box("Crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        f.Step(1 / 60f);
        Assert.Empty(f.World.Debug.Lines);

        f.World.Debug.ShowColliders = true;
        f.Step(1 / 60f);
        // A box has 12 edges, one line apiece. The crate spans y = 0 to 2, so the edge looked for
        // below lies on its underside.
        Assert.Equal(12, f.World.Debug.Lines.Count);
        Assert.Contains(f.World.Debug.Lines, l => l.A == new Vector3(-1, 0, -1) && l.B == new Vector3(1, 0, -1));
        f.Step(1 / 60f);
        Assert.Equal(12, f.World.Debug.Lines.Count);     // replaced, not piled up

        var cam = f.World.CreateObject("Camera");
        cam.AddComponent<Camera>();
        f.Terrain(new Vector3(-8, 0, -8), 16, 17, (x, z) => 1);
        f.Sphere("Ball", new Vector3(3, 1, 0), 0.5f);
        f.Step(1 / 60f);
        Assert.True(f.World.Debug.Lines.Count > 12 + 3 * 16);

        f.World.Debug.ShowColliders = false;
        f.Step(1 / 60f);
        Assert.Empty(f.World.Debug.Lines);
    }
}
