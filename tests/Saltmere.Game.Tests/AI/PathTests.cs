/*
 * Sends a creature to a point straight behind an obstacle and checks that it arrives without
 * brushing against it. The obstacle stands there either before the grid is built or after it, in
 * which case a rebuild is requested. The walk is ordered directly through the movement settings,
 * with no player present for the brain to plan against.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game.AI;

namespace Saltmere.Game.Tests.AI;

public class PathTests : CreatureKit
{
    private SceneObject Obstacle(string name, Vector3 at, Action<SceneObject> collider)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = at;
        collider(o);
        return o;
    }

    /// <summary>
    /// The centres of these shapes sit at half their height, so they rest on the ground.
    /// </summary>
    private static void Trunk(SceneObject o) => o.AddComponent<CapsuleCollider>(c => { c.m_Radius = 0.6f; c.m_Height = 6f; c.m_Center = new Vector3(0, 3, 0); });
    private static void Boulder(SceneObject o) => o.AddComponent<BoxCollider>(c => { c.m_Size = new Vector3(3, 1.5f, 3); c.m_Center = new Vector3(0, 0.75f, 0); });
    private static void Wall(SceneObject o) => o.AddComponent<BoxCollider>(c => { c.m_Size = new Vector3(8, 3, 0.3f); c.m_Center = new Vector3(0, 1.5f, 0); });

    [Theory]
    [InlineData("tree", false)]
    [InlineData("rock", false)]
    [InlineData("wall", true)]
    public void A_creature_walks_around_what_stands_in_its_way(string kind, bool placedAfterTheGrid)
    {
        Action<SceneObject> shape = kind switch { "tree" => Trunk, "rock" => Boulder, _ => Wall };
        Collider? blocker = null;
        if (!placedAfterTheGrid) blocker = Obstacle(kind, new Vector3(0, 0, 5), shape).GetComponent<Collider>();
        BuildGrid();
        var c = AddCreature("Walker", 0, 0, [new Attack()], [Kill()], null);
        Host.Step(2);
        if (placedAfterTheGrid)
        {
            // A wall the player builds: its piece asks the grid to be rebuilt around it.
            blocker = Obstacle(kind, new Vector3(0, 0, 5), shape).GetComponent<Collider>();
            // The request must be followed by a few frames before the walk is ordered, so that the
            // path is found on a grid that knows the wall.
            World.RequestNavMeshRebuild(new Vector3(0, 0, 5));
            Host.Step(3);
        }
        var goal = new Vector3(0, 0, 10);
        c.Settings.Movement.MoveTo(goal, run: false);
        float nearest = float.MaxValue;
        // The walk is capped at 900 frames, about 15 s, so a stuck creature fails the check below
        // and doesn't loop forever.
        for (int i = 0; i < 60 * 15 && !c.Settings.Movement.ReachedDestination(false); i++)
        {
            Host.Step(1);
            // Measured half a metre above the feet, a height that lies within all three shapes, so
            // the flat distance is taken to their sides.
            var p = c.Object.Transform.Position + Vector3.UnitY * 0.5f;
            nearest = MathF.Min(nearest, Flat(World.Physics.ClosestPoint(blocker!, p), p));
        }
        Assert.True(c.Settings.Movement.ReachedDestination(false), $"the walker stands at {c.Object.Transform.Position}");
        // The agent stops 1 m short of its goal, hence 1.2 and not something near zero.
        Assert.True(Flat(c.Object.Transform.Position, goal) < 1.2f);
        Assert.True(nearest > 0.3f, $"the walker came within {nearest} m of the {kind}");
    }
}
