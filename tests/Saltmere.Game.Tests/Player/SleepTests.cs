/*
 * Checks sleeping in a bag: how many hours a night is planned for, what a whole night does to the
 * clock and the player, and when the bag refuses. The fixture starts at noon, so a test that needs
 * a working bag first moves the clock into the night and steps the host. Interacting with the bag
 * then starts the hub's Sleep activity, which the tests follow frame by frame.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

public class SleepTests : NightFixture
{
    public SleepTests() : base(hour: 12) { }

    private SleepingBag Bag()
    {
        var o = World.CreateObject("Sleeping Bag");
        o.Transform.Position = new Vector3(2f, 0f, 1f);
        o.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        o.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(0.8f, 0.2f, 2f));
        return o.AddComponent<SleepingBag>(b => { b.m_SleepPosOffset = new Vector3(0f, 0.2f, 0f); b.m_SleepRotOffset = new Vector3(0f, 0f, 90f); });
    }

    /// <summary>
    /// The plan counts forward to the wake hour, wrapping at midnight when the start is later: 22
    /// gives 24 - 22 + 8 = 10, while 2 gives 8 - 2 = 6.
    /// </summary>
    [Theory]
    [InlineData(22, 10f)]
    [InlineData(2, 6f)]
    [InlineData(19, 13f)]
    [InlineData(18, 14f)]   // the night begins at 18: across midnight too, never a negative plan
    public void The_night_is_planned_up_to_eight(int hour, float planned)
        => Assert.Equal(planned, PlayerSleepHandler.PlanHours(hour, 8));

    [Theory]
    [InlineData(22)]
    [InlineData(2)]
    public void A_night_in_the_bag_ends_at_eight_with_the_player_healed_and_standing_where_they_lay_down(int hour)
    {
        Clock.NormalizedTime = hour / 24f;
        Host.Step(2);
        Hub.ChangeHealth.Try(new HealthEventData(-60f));
        float wounded = Hub.Health.Get();
        // The pose is taken before the bag is used, because sleeping moves the player to the bag
        // and waking must bring back exactly this position and rotation.
        var standing = Hub.Transform.Position;
        var facing = Hub.Transform.Rotation;
        var bag = Bag();

        bag.OnInteract(Hub);
        Assert.True(Hub.Sleep.Active);
        Assert.Equal(hour == 22 ? 10f : 6f, Rig.Sleep.HoursToSleep);
        // Asleep, the keys do nothing.
        Host.Input.SetKey(Key.W, true);
        Host.StepSeconds(1f);
        Assert.True(Vector3.Distance(Hub.Transform.Position, bag.SleepPosition) < 0.05f);
        Assert.False(Rig.Motor.Enabled);

        float seconds = 0f;
        // The limit of 60 simulated seconds turns a sleep that never ends into a failed assertion
        // instead of an endless loop.
        while (Hub.Sleep.Active && seconds < 60f) { Host.Step(); seconds += GameHost.DefaultFrameTime; }
        Host.Input.SetKey(Key.W, false);

        Assert.False(Hub.Sleep.Active);
        Assert.Equal(8, Clock.CurrentHour);
        Assert.InRange(Clock.NormalizedTime * 24f, 8f, 8.2f);
        // The run slows towards the morning and rests 2 s there: more than a plain 0.33 days/s dash.
        Assert.InRange(seconds, 4f, 20f);
        Assert.True(Vector3.Distance(standing, Hub.Transform.Position) < 1e-3f);
        Assert.True(Quaternion.Dot(facing, Hub.Transform.Rotation) > 0.9999f);
        Assert.True(wounded < 50f);
        Assert.Equal(100f, Hub.Health.Get());
        Assert.True(Rig.Motor.Enabled && Rig.Capsule.Enabled && Rig.Look.Enabled);
        Assert.Equal(bag.SpawnPosOffset, Hub.LastSleepPosition.Get());
    }

    [Fact]
    public void The_bag_does_nothing_by_day_nor_while_asleep()
    {
        var bag = Bag();
        bag.OnInteract(Hub);
        Assert.False(Hub.Sleep.Active);

        Clock.NormalizedTime = 23f / 24f;
        Host.Step(2);
        // Two interactions in a row must raise a single start, so the second one, made while
        // asleep, is refused.
        int starts = 0;
        Hub.Sleep.AddStartListener(() => starts++);
        bag.OnInteract(Hub);
        bag.OnInteract(Hub);
        Assert.Equal(1, starts);
        Assert.False(Hub.StartSleeping.Try(bag));
    }
}
