/*
 * Checks which pairs of colliders raise trigger events, and that enters and exits match whatever
 * ends the visit. ContactLog, placed on a zone or a visitor, turns call-backs into short strings,
 * and the tests compare these with the expected list after stepping a PhysicsFixture. Zones are
 * mostly static boxes on the Trigger layer, visitors are kinematic or dynamic bodies or
 * controllers. Changes made between steps, such as a move, a new layer or a destruction, are seen
 * by the next f.Step, so a test steps after a change before it reads the log.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Physics;

/// <summary>Counts trigger and collision call-backs by the other side's name.</summary>
public sealed class ContactLog : Component, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler,
    ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler
{
    /// <summary>
    /// Kept in the order of arrival, with a different verb for each kind of event: enter and exit
    /// for triggers, hit and left for collisions.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Stays come on every physics step, so they are counted here and kept out of Events, which
    /// tests can then compare as a whole list.
    /// </summary>
    public int TriggerStays;
    /// <summary>
    /// Overwritten by each new hit, so it describes the latest contact; it means nothing until a
    /// hit has been logged.
    /// </summary>
    public Collision LastEnter;

    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    public void OnTriggerStay(Collider other) => TriggerStays++;
    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    public void OnCollisionEnter(Collision c) { Events.Add("hit " + c.Collider.Name); LastEnter = c; }
    public void OnCollisionStay(Collision c) { }
    public void OnCollisionExit(Collision c) => Events.Add("left " + c.Collider.Name);

    /// <summary>
    /// Matches the whole string, so the name of the other side must be exact.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}

public class TriggerTests
{
    public enum Leave { MoveOut, DisableVisitor, DestroyVisitor, DisableTrigger, DestroyTrigger, DisableVisitorCollider, DestroyVisitorInCallback }

    /// <summary>
    /// Switches a live trigger to solid and back to nothing. After the switch a visitor placed
    /// right inside it must raise no enter, and after the destruction the count of triggers must be
    /// 0, so the collider may not stay listed under its former role.
    /// </summary>
    [Fact]
    public void A_trigger_made_solid_raises_no_trigger_calls_and_once_destroyed_leaves_nothing_behind()
    {
        using var f = new PhysicsFixture();
        // An arrow's shaft: a trigger in flight, solid once it has stuck.
        var shaft = f.Box("Shaft", new Vector3(0, 1, 0), new Vector3(0.1f, 0.1f, 0.8f), trigger: true);
        var log = shaft.AddComponent<ContactLog>();
        var visitor = f.Sphere("Visitor", new Vector3(-6, 1, 0), 0.3f);
        f.Body(visitor, kinematic: true);
        f.Step(0.1f);
        shaft.GetComponent<BoxCollider>()!.IsTrigger = false;
        f.Step(0.1f);
        visitor.Transform.Position = new Vector3(0, 1, 0);
        f.Step(0.2f);
        Assert.Equal(0, log.Count("enter Visitor"));
        f.World.Destroy(shaft);
        f.Step(0.1f);
        Assert.Equal(0, f.Physics.TriggerCount);
    }

    /// <summary>
    /// Goes through the ways a visit can end. Whatever the way, the zone must hear one exit for
    /// each enter, no pair may remain and no error may be logged.
    /// </summary>
    [Theory]
    [InlineData(Leave.MoveOut)]
    [InlineData(Leave.DisableVisitor)]
    [InlineData(Leave.DestroyVisitor)]
    [InlineData(Leave.DisableTrigger)]
    [InlineData(Leave.DestroyTrigger)]
    [InlineData(Leave.DisableVisitorCollider)]
    [InlineData(Leave.DestroyVisitorInCallback)]
    public void Enter_and_exit_pair_up_exactly_once(Leave how)
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), Layers.Trigger, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var visitor = f.Sphere("Visitor", new Vector3(-6, 1, 0), 0.3f);
        var body = f.Body(visitor, kinematic: true);
        var visitorLog = visitor.AddComponent<ContactLog>();
        // Steps once with the visitor at -6, outside the zone that spans -2 to 2, so the enter
        // comes from moving in and not from being created inside.
        f.Step(0.1f);
        visitor.Transform.Position = new Vector3(0, 1, 0);
        if (how == Leave.DestroyVisitorInCallback) zone.AddComponent<DestroyOnEnter>();
        f.Step(0.1f);
        // Skipped for the call-back case: there the visitor was destroyed during the step above,
        // so it may never have heard its own enter or stayed for a step.
        if (how != Leave.DestroyVisitorInCallback)
        {
            Assert.Equal(1, zoneLog.Count("enter Visitor"));
            Assert.Equal(1, visitorLog.Count("enter Zone"));
            Assert.True(zoneLog.TriggerStays > 0);
        }
        // DestroyVisitorInCallback has no case here because that visit is already over.
        switch (how)
        {
            case Leave.MoveOut: visitor.Transform.Position = new Vector3(6, 1, 0); break;
            case Leave.DisableVisitor: visitor.SetActive(false); break;
            case Leave.DestroyVisitor: f.World.Destroy(visitor); break;
            case Leave.DisableTrigger: zone.SetActive(false); break;
            case Leave.DestroyTrigger: f.World.Destroy(zone); break;
            case Leave.DisableVisitorCollider: visitor.GetComponent<SphereCollider>()!.Enabled = false; break;
        }
        f.Step(0.2f);
        // Coming back after the object is active again is a new visit.
        if (how is Leave.DisableVisitor) { visitor.SetActive(true); f.Step(0.1f); visitor.SetActive(false); f.Step(0.1f); }
        // The disabled visitor was activated and deactivated once more above, which makes a second
        // full visit; the other ways allow just one.
        int visits = how is Leave.DisableVisitor ? 2 : 1;
        Assert.Equal(visits, zoneLog.Count("enter Visitor"));
        Assert.Equal(visits, zoneLog.Count("exit Visitor"));
        if (how != Leave.DestroyVisitorInCallback)
        {
            // Compares the visitor's enters with its exits, so the side that was disabled or
            // destroyed must have heard its exit as well.
            Assert.Equal(visitorLog.Count("enter Zone"), visitorLog.Count("exit Zone"));
        }
        Assert.Equal(0, f.Physics.TriggerPairCount);
        Assert.Empty(f.Log.Errors);
        _ = body;
    }

    /// <summary>
    /// Destroys the visitor at once, while the physics step is still handing out events, to test
    /// that the exit is still raised and nothing stumbles over the missing object.
    /// </summary>
    private sealed class DestroyOnEnter : Component, ITriggerEnterHandler
    {
        public void OnTriggerEnter(Collider other) => World.DestroyImmediate(other.SceneObject);
    }

    /// <summary>
    /// Each row sets up one kind of visitor inside the zone from the start. What counts is whether
    /// the zone hears it enter, which needs one side that is not static and no filter between the
    /// two.
    /// </summary>
    [Theory]
    [InlineData("static", false)]          // two static colliders never report
    [InlineData("kinematic", true)]
    [InlineData("dynamic", true)]
    [InlineData("controller", true)]
    [InlineData("masked", false)]          // the layer matrix keeps the layers apart
    [InlineData("ignored", false)]         // an ignored pair
    public void Trigger_reports_only_what_may_touch_it(string visitorKind, bool reported)
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), Layers.Trigger, trigger: true);
        var log = zone.AddComponent<ContactLog>();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Collider visitor;
        switch (visitorKind)
        {
            // The controller is renamed because the log is searched by the name of the other side.
            case "controller": visitor = f.Controller(new Vector3(0, 0.1f, 0)); visitor.SceneObject.Name = "Visitor"; break;
            default:
                var o = f.Sphere("Visitor", new Vector3(0, 0.5f, 0), 0.4f, visitorKind == "masked" ? Layers.Item : Layers.Default);
                // The masked and ignored visitors get a kinematic body, which would be reported on
                // its own. That way a missing event is due to the filter and not to a static
                // visitor.
                if (visitorKind is "kinematic" or "masked" or "ignored") f.Body(o, kinematic: true);
                if (visitorKind == "dynamic") f.Body(o);
                visitor = o.GetComponent<SphereCollider>()!;
                break;
        }
        if (visitorKind == "masked") f.Physics.SetLayerCollision(Layers.Trigger, Layers.Item, false);
        if (visitorKind == "ignored") f.Physics.IgnoreCollision(zone.GetComponent<Collider>()!, visitor);
        f.Step(0.2f);
        Assert.Equal(reported ? 1 : 0, log.Count("enter Visitor"));
    }

    /// <summary>
    /// The visitor never moves; ignoring the pair has to end the visit by itself. Comparing the
    /// whole list also rules out a second enter in the steps after it.
    /// </summary>
    [Fact]
    public void Ignoring_a_pair_inside_a_trigger_ends_it_with_an_exit()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), Layers.Trigger, trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var o = f.Sphere("Visitor", new Vector3(0, 1, 0), 0.4f);
        f.Body(o, kinematic: true);
        f.Step(0.1f);
        f.Physics.IgnoreCollision(zone.GetComponent<Collider>()!, o.GetComponent<Collider>()!);
        f.Step(0.1f);
        Assert.Equal(new[] { "enter Visitor", "exit Visitor" }, log.Events);
    }

    /// <summary>
    /// Changing Height or Center alters the controller's shape while it is inside, as when
    /// crouching on a ladder. That may not look like leaving and coming back, so one enter must be
    /// the whole log. The floor does not appear in it, as two static colliders do not report each
    /// other.
    /// </summary>
    [Fact]
    public void Reshaping_a_controller_inside_a_trigger_keeps_the_visit()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ladder = f.Box("Ladder", new Vector3(0, 1.5f, 0), new Vector3(3, 3, 3), Layers.Trigger, trigger: true);
        var log = ladder.AddComponent<ContactLog>();
        var cc = f.Controller(new Vector3(0, 0.05f, 0));
        cc.SceneObject.Name = "Climber";
        f.Step(0.1f);
        cc.Height = 1f;
        cc.Center = new Vector3(0, 0.5f, 0);
        f.Step(0.1f);
        cc.Height = 2f;
        f.Step(0.1f);
        Assert.Equal(new[] { "enter Climber" }, log.Events);
    }

    public enum Change { None, MaskLayers, IgnorePair, ChangeLayer, MoveTrigger }

    /// <summary>
    /// First proves that a motionless visitor keeps getting stays, then parts it from the zone and
    /// joins it again. None is the control, where the same waiting must add no events.
    /// </summary>
    [Theory]
    [InlineData(Change.None, false)]
    [InlineData(Change.None, true)]
    [InlineData(Change.MaskLayers, false)]
    [InlineData(Change.MaskLayers, true)]
    [InlineData(Change.IgnorePair, true)]
    [InlineData(Change.ChangeLayer, false)]
    [InlineData(Change.ChangeLayer, true)]
    [InlineData(Change.MoveTrigger, false)]
    [InlineData(Change.MoveTrigger, true)]
    public void A_visitor_at_rest_stays_every_step_and_what_parts_it_from_the_zone_and_back_is_a_new_visit(Change change, bool asleep)
    {
        // A kinematic visitor standing still, or a dynamic one fallen asleep on the floor.
        using var f = new PhysicsFixture();
        // Set before anything exists, so that moving the visitor to the Item layer later is enough
        // to part it from the zone.
        f.Physics.SetLayerCollision(Layers.Trigger, Layers.Item, false);
        var zone = f.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), Layers.Trigger, trigger: true);
        var log = zone.AddComponent<ContactLog>();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var visitor = f.Sphere("Visitor", new Vector3(0, 0.4f, 0), 0.4f);
        // Awake means kinematic and standing still; asleep means dynamic, resting on the floor
        // until the simulation puts it to sleep.
        var body = f.Body(visitor, kinematic: !asleep);
        f.Step(3f);
        if (asleep) Assert.True(body.IsSleeping);
        int stays = log.TriggerStays;
        f.Step(1f);
        // One second holds 50 steps of 0.02 s, with one more or less allowed for where the steps
        // fall within the frames.
        Assert.InRange(log.TriggerStays - stays, 49, 51);

        Collider zoneCollider = zone.GetComponent<Collider>()!, visitorCollider = visitor.GetComponent<Collider>()!;
        // Makes the chosen change or takes it back, then runs 0.2 s, about ten steps, so that the
        // exit or enter can come before the next change.
        void Apply(bool apart)
        {
            switch (change)
            {
                // The flag here says whether the layers may touch, so it is the opposite of apart,
                // while IgnoreCollision below takes apart as it is.
                case Change.MaskLayers: f.Physics.SetLayerCollision(Layers.Trigger, Layers.Default, !apart); break;
                case Change.IgnorePair: f.Physics.IgnoreCollision(zoneCollider, visitorCollider, apart); break;
                case Change.ChangeLayer: visitor.Layer = apart ? Layers.Item : Layers.Default; break;
                // Ten units to the side puts the zone at 8 to 12, clear of the visitor at 0.
                case Change.MoveTrigger: zone.Transform.Position = apart ? new Vector3(10, 1, 0) : new Vector3(0, 1, 0); break;
            }
            f.Step(0.2f);
        }
        Apply(apart: true);
        Apply(apart: false);
        // Events must reach a sleeping visitor without waking it, even when the zone is changed
        // around it.
        if (asleep) Assert.True(body.IsSleeping);
        Assert.Equal(change == Change.None ? new[] { "enter Visitor" } : new[] { "enter Visitor", "exit Visitor", "enter Visitor" }, log.Events);
    }
    [Theory]
    [InlineData(4f, 0.3f, 0f)]      // a small zone and a small visitor
    [InlineData(4f, 0.3f, -2f)]     // across the line between two of the grid's cells, below zero
    [InlineData(60f, 0.3f, 0f)]     // a zone as large as the sea's
    [InlineData(1f, 30f, 0f)]       // a visitor far larger than the zone
    public void A_moving_visitor_meets_static_zones_of_any_size_wherever_they_stand(float zoneSize, float visitorRadius, float at)
    {
        using var f = new PhysicsFixture();
        // ToArray is needed: a lazy Select would build new boxes each time the zones are walked
        // through.
        var zones = new[] { new Vector3(at, 1, at), new Vector3(at + 100, 1, at - 100) }
            .Select((p, i) => f.Box($"Zone {i}", p, new Vector3(zoneSize, 2, zoneSize), Layers.Trigger, trigger: true).AddComponent<ContactLog>()).ToArray();
        var visitor = f.Sphere("Visitor", new Vector3(at - 200, 1, at), visitorRadius);
        f.Body(visitor, kinematic: true);
        f.Step(0.1f);
        // Visits the zones one after the other and returns to a far parking place in between. The
        // zones are about 141 apart, so even the visitor of radius 30 touches one at a time, and
        // each log must hold exactly one enter and one exit.
        foreach (var zone in zones)
        {
            visitor.Transform.Position = zone.Transform.Position;
            f.Step(0.1f);
            visitor.Transform.Position = new Vector3(at - 200, 1, at);
            f.Step(0.1f);
        }
        Assert.All(zones, z => Assert.Equal(new[] { "enter Visitor", "exit Visitor" }, z.Events));
    }
}
