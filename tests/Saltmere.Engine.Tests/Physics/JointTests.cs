/*
 * Checks that jointed bodies stay together, respect their limits and come to rest. Part creates a
 * capsule body, and Socket and Hinge then join two existing bodies at a point given in world
 * space. One test drops a seven part ragdoll on a floor or a terrain, and the other lets a bar
 * fall on a hinge against its limit.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Direction picks the capsule's long axis: 0 lies along X and 1 stands along Y.
    /// </summary>
    private static Rigidbody Part(PhysicsFixture f, string name, Vector3 at, float radius, float height, int direction, float mass)
    {
        var o = f.World.CreateObject(name);
        o.Layer = Layers.Ragdoll;
        o.Transform.Position = at;
        o.AddComponent<CapsuleCollider>(c => { c.m_Radius = radius; c.m_Height = height; c.m_Direction = direction; });
        return o.AddComponent<Rigidbody>(b => b.m_Mass = mass);
    }

    /// <summary>
    /// The joint goes on the child and stores its anchor in the child's local space, so the child
    /// must already be at its starting pose when this is called.
    /// </summary>
    private static void Socket(Rigidbody child, Rigidbody parent, Vector3 worldAnchor, Vector3 axis, float swing)
        => child.SceneObject.AddComponent<BallSocketJoint>(j =>
        {
            j.m_ConnectedBody = parent;
            j.m_Anchor = child.Transform.InverseTransformPoint(worldAnchor);
            j.m_Axis = axis;
            j.m_SwingLimit = swing;
        });

    private static void Hinge(Rigidbody child, Rigidbody parent, Vector3 worldAnchor, float min, float max)
        => child.SceneObject.AddComponent<HingeJoint>(j =>
        {
            j.m_ConnectedBody = parent;
            j.m_Anchor = child.Transform.InverseTransformPoint(worldAnchor);
            j.m_Axis = Vector3.UnitX;
            j.m_MinAngle = min;
            j.m_MaxAngle = max;
        });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ragdoll_falls_and_settles_without_exploding(bool onTerrain)
    {
        using var f = new PhysicsFixture();
        if (onTerrain) f.Terrain(new Vector3(-16, 0, -16), 32, 33, (x, z) => 0.1f * MathF.Sin(x * 0.4f));
        else f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        // Lifts the whole figure, whose parts are placed relative to y. The legs reach down to y +
        // 0.05, so it falls about 3 units.
        float y = 3f;
        var pelvis = Part(f, "Pelvis", new Vector3(0, y + 1.0f, 0), 0.15f, 0.5f, 0, 10);
        var torso = Part(f, "Torso", new Vector3(0, y + 1.45f, 0), 0.17f, 0.6f, 1, 15);
        var head = Part(f, "Head", new Vector3(0, y + 1.9f, 0), 0.12f, 0.24f, 1, 4);
        var armL = Part(f, "ArmL", new Vector3(-0.5f, y + 1.55f, 0), 0.06f, 0.6f, 0, 2);
        var armR = Part(f, "ArmR", new Vector3(0.5f, y + 1.55f, 0), 0.06f, 0.6f, 0, 2);
        var legL = Part(f, "LegL", new Vector3(-0.12f, y + 0.5f, 0), 0.08f, 0.9f, 1, 6);
        var legR = Part(f, "LegR", new Vector3(0.12f, y + 0.5f, 0), 0.08f, 0.9f, 1, 6);
        Socket(torso, pelvis, new Vector3(0, y + 1.15f, 0), Vector3.UnitY, 30);
        Socket(head, torso, new Vector3(0, y + 1.75f, 0), Vector3.UnitY, 40);
        Socket(armL, torso, new Vector3(-0.2f, y + 1.55f, 0), Vector3.UnitX, 80);
        Socket(armR, torso, new Vector3(0.2f, y + 1.55f, 0), Vector3.UnitX, 80);
        // The hip anchors lie at the top end of the legs: their centre at y + 0.5 plus half of the
        // 0.9 height.
        Hinge(legL, pelvis, new Vector3(-0.12f, y + 0.95f, 0), -90, 20);
        Hinge(legR, pelvis, new Vector3(0.12f, y + 0.95f, 0), -90, 20);
        var parts = new[] { pelvis, torso, head, armL, armR, legL, legR };
        // The parts weigh 45 together, so this impulse of about 36 drifts the figure sideways at
        // roughly 0.8 units per second and keeps the fall from being symmetrical.
        pelvis.AddForce(new Vector3(30, 0, 20), ForceMode.Impulse);
        float highest = 0;
        for (int i = 0; i < 8 * 60; i++)
        {
            f.Step(1 / 60f);
            foreach (var p in parts) highest = MathF.Max(highest, p.Transform.Position.Y);
        }
        // The head starts highest, at y + 1.9. A joint that throws parts upward would pass y + 2.5
        // at some frame, even if they later settled.
        Assert.True(highest < y + 2.5f, $"flew up to {highest}");
        foreach (var p in parts)
        {
            var pos = p.Transform.Position;
            Assert.True(MathX.IsFinite(pos));
            Assert.InRange(pos.Y, -0.1f, 0.6f);
            Assert.True(p.Velocity.Length() < 0.2f, $"{p.Name} still moves at {p.Velocity}");
            // The distance to the pelvis is what shows a joint that has given way, since a loose
            // part could lie still on the ground and pass the other checks.
            Assert.True(Vector3.Distance(pos, pelvis.Transform.Position) < 1.3f, $"{p.Name} came off at {pos}");
        }
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_hinge_holds_its_limit()
    {
        using var f = new PhysicsFixture();
        var post = f.Box("Post", new Vector3(0, 3, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var postBody = f.Body(post, kinematic: true);
        // A bar sticking out along +Z from the hinge falls under gravity about X, limited to 30 degrees.
        var bar = f.Box("Bar", new Vector3(0, 3, 0.6f), new Vector3(0.1f, 0.1f, 1f));
        var barBody = f.Body(bar);
        // The anchor is the bar's near end, at world z = 0.1, on the face of the post. The post is
        // kinematic, so it does not give way under the bar.
        bar.AddComponent<HingeJoint>(j => { j.m_ConnectedBody = postBody; j.m_Anchor = new Vector3(0, 0, -0.5f); j.m_Axis = Vector3.UnitX; j.m_MinAngle = -30; j.m_MaxAngle = 30; });
        f.Step(3f);
        var dir = Vector3.Normalize(bar.Transform.Position - new Vector3(0, 3, 0.1f));
        float angle = MathF.Asin(-dir.Y) * MathX.Rad2Deg;
        // The sine of the angle is the drop of the bar's centre over its distance from the hinge,
        // so 30 degrees is a drop of 0.25 out of 0.5. Below 20 the bar has not fallen, and without
        // a limit it would hang near 90.
        Assert.InRange(angle, 20f, 36f);
        Assert.True(barBody.Velocity.Length() < 0.1f);
    }
}
