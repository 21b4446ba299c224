/*
 * Checks that Transform combines parent and child poses correctly and that MathX builds and reads
 * rotations with the expected signs. The transform tests create a parent and a child in a fresh
 * GameHost, change one and read the result from the other. The rotation tests call MathX directly
 * and need no world. Vectors are compared through Near, which allows a small distance because the
 * poses come from float arithmetic.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_follows_parent_position_rotation_and_scale()
    {
        using var host = new GameHost();
        var p = host.World.CreateObject("p");
        var c = host.World.CreateObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 2);
        p.Transform.Position = new Vector3(1, 0, 0);
        p.Transform.Rotation = MathX.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        // The local offset of 2 along Z is doubled by the scale to 4, turned onto +X by the yaw,
        // then added to the parent's 1, giving 5.
        Near(new Vector3(5, 0, 0), c.Transform.Position);  // forward of a right-turned parent is +X
        Near(Vector3.UnitX, c.Transform.Forward);
        Near(new Vector3(0, 0, 2), p.Transform.InverseTransformPoint(c.Transform.Position));
        Near(Vector3.UnitX, p.Transform.TransformDirection(Vector3.UnitZ));
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]     // yaw right
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]    // pitch down
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]
    public void Positive_yaw_turns_right_and_positive_pitch_looks_down(float x, float y, float z, float fx, float fy, float fz)
        => Near(new Vector3(fx, fy, fz), MathX.Forward(MathX.Euler(x, y, z)));

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 270f, 5f)]
    [InlineData(350f, 45f, 0f)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // The rotations are compared, not the angles, because one rotation has several Euler
        // triples: 350 and -10 degrees of pitch are the same.
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void SetParent_keeps_world_pose_and_look_at_points_forward()
    {
        using var host = new GameHost();
        var p = host.World.CreateObject("p");
        p.Transform.Position = new Vector3(3, 1, 2);
        p.Transform.Rotation = MathX.Euler(0, 45, 0);
        var c = host.World.CreateObject("c");
        c.Transform.Position = new Vector3(-1, 2, 5);
        c.Transform.SetParent(p.Transform, worldPositionStays: true);
        Near(new Vector3(-1, 2, 5), c.Transform.Position);
        // The target shares the child's Y and Z, so the direction is exactly +X.
        c.Transform.LookAt(new Vector3(10, 2, 5));
        Near(Vector3.UnitX, c.Transform.Forward);
        Assert.Same(c.Transform, p.Transform.Find("c"));
        // The child already hangs under p, so this call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(c.Transform));
    }
}
