/*
 * Tests the player's and other entities' vitals, and the event hub that the vitals work through.
 * Health, stamina, hunger and thirst are values on the hub; vitals components answer its attempts,
 * such as ChangeHealth, and react to its activities, such as Run, Jump and Sleep. A typical test
 * adds hub and vitals, steps one frame so that the handlers are registered, sets values, and then
 * steps simulated time to watch draining, pauses and regeneration. The second class covers the hub
 * itself: starting values, load order, saving, and how behaviours find their hub and get their
 * scheduled updates.
 */
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Player;

public class VitalsTests : GameFixture
{
    /// <summary>
    /// Builds a bare player with only hub and vitals, without a motor or input. The setup callback
    /// goes to AddComponent, so the settings are in place before the first frame. Without that
    /// frame ChangeHealth has nobody to answer it and Try returns false.
    /// </summary>
    private PlayerEventHandler MakePlayer(out PlayerVitals vitals, Action<PlayerVitals>? setup = null)
    {
        var obj = World.CreateObject("Player");
        var hub = obj.AddComponent<PlayerEventHandler>();
        vitals = setup == null ? obj.AddComponent<PlayerVitals>() : obj.AddComponent(setup);
        Host.Step(); // first frame: tryers and listeners in place
        return hub;
    }

    /// <summary>
    /// Damage is cut by armour and then by the resistance of 0.1, healing by armour alone. With
    /// defense 50, -20 becomes -20 * 0.5 * 0.9 = -9 and leaves 91, while +20 on 50 becomes +10 and
    /// gives 60. The result is kept between 0 and 100.
    /// </summary>
    public static TheoryData<float, float, int, bool, float> PlayerDamageCases => new()
    {
        // start health, delta, defense, accepted, expected health
        { 100f, 20f, 0, false, 100f },                 // nothing to heal
        { 100f, -20f, 0, true, 82f },                  // resistance 0.1
        { 100f, -20f, 50, true, 91f },                 // and half by armour
        { 50f, 20f, 50, true, 60f },                   // armour slows healing too
        { 10f, -30f, 0, true, 0f },                    // clamped at zero
        { 95f, 20f, 0, true, 100f },                   // clamped at a hundred
        { 50f, float.MinValue, 0, true, 0f },          // the most negative float kills
        { 50f, float.MinValue, 100, true, 0f },        // whatever the armour
        { 50f, float.NegativeInfinity, 100, true, 0f },
        { 50f, float.NaN, 0, false, 50f },             // not a number changes nothing
        { 100f, -20f, 150, true, 100f },               // armour beyond 100 protects, never heals
    };

    [Theory]
    [MemberData(nameof(PlayerDamageCases))]
    public void Player_damage_is_scaled_and_clamped(float start, float delta, int defense, bool accepted, float expected)
    {
        var hub = MakePlayer(out _);
        hub.Health.Set(start);
        hub.Defense.Set(defense);
        // The listener must be called once for an accepted change and not at all for a refused
        // one, so the count mirrors the result of Try.
        int heard = 0;
        hub.ChangeHealth.AddListener(_ => heard++);
        Assert.Equal(accepted, hub.ChangeHealth.Try(new HealthEventData(delta)));
        Assert.Equal(expected, hub.Health.Get(), 3);
        Assert.Equal(accepted ? 1 : 0, heard);
    }

    /// <summary>
    /// Damage is multiplied by one minus the resistance: 30 * 0.9 = 27 leaves 73, and 30 * 0.5 = 15
    /// leaves 85. At 1.5 the factor would be -0.5 and turn damage into healing, so the loss has to
    /// stop at zero.
    /// </summary>
    [Theory]
    [InlineData(0.1f, -30f, 73f)]
    [InlineData(0.5f, -30f, 85f)]
    [InlineData(1.5f, -30f, 100f)] // a designer's resistance above 1 never heals
    [InlineData(0.5f, 10f, 100f)]  // healing is not resisted
    public void Generic_vitals_resist_damage(float resistance, float delta, float expected)
    {
        var obj = World.CreateObject("Wall");
        var hub = obj.AddComponent<EntityEventHandler>();
        obj.AddComponent<PieceVitals>(v => v.m_Resistance = resistance);
        Host.Step();
        // Healing starts from 90 to leave room for it: the full 10 reaches 100, whereas a resisted
        // 5 would stop at 95. The attempt is expected to be accepted in each case, even when the
        // damage comes to nothing.
        hub.Health.Set(delta > 0 ? 90f : 100f);
        Assert.True(hub.ChangeHealth.Try(new HealthEventData(delta)));
        Assert.Equal(expected, hub.Health.Get(), 3);
    }

    [Fact]
    public void The_dead_neither_heal_nor_take_damage()
    {
        var hub = MakePlayer(out _);
        hub.ChangeHealth.Try(new HealthEventData(-500f));
        Assert.Equal(0f, hub.Health.Get());
        Assert.False(hub.ChangeHealth.Try(new HealthEventData(10f)));
        Assert.False(hub.ChangeHealth.Try(new HealthEventData(-10f)));
        // Five seconds is well past the two-second pause after damage, so this shows that
        // regeneration does not revive the dead.
        Host.StepSeconds(5f);
        Assert.Equal(0f, hub.Health.Get());
    }

    [Fact]
    public void Change_health_before_any_vitals_fails()
    {
        // No vitals component is added, so nothing answers the attempt: it fails and health keeps
        // its starting value of 100.
        var hub = World.CreateObject("Deer").AddComponent<EntityEventHandler>();
        Assert.False(hub.ChangeHealth.Try(new HealthEventData(-10f)));
        Assert.Equal(100f, hub.Health.Get());
    }

    [Fact]
    public void Health_waits_two_seconds_after_damage_then_regenerates_ten_per_second()
    {
        var hub = MakePlayer(out _);
        hub.ChangeHealth.Try(new HealthEventData(-50f)); // 55 left
        // Still inside the two-second pause, so health has not moved. At 3.0 s about one second of
        // regeneration has added 10, giving some 65; the remaining 35 take 3.5 s, which the last
        // five seconds cover.
        Host.StepSeconds(1.9f);
        Assert.Equal(55f, hub.Health.Get(), 3);
        Host.StepSeconds(1.1f); // ~1 s of regeneration
        Assert.InRange(hub.Health.Get(), 63f, 66f);
        Host.StepSeconds(5f);
        Assert.Equal(100f, hub.Health.Get());
    }

    [Fact]
    public void Armour_slows_regeneration()
    {
        var hub = MakePlayer(out _);
        hub.Defense.Set(50);
        hub.ChangeHealth.Try(new HealthEventData(-50f)); // 50 * 0.5 * 0.9 = 22.5 -> 77.5
        // Two of the three seconds are the pause; the third adds 10 * 0.5 = 5, so health goes from
        // 77.5 to about 82.5.
        Host.StepSeconds(3f);
        Assert.InRange(hub.Health.Get(), 81.5f, 83.5f); // ~5 per second
    }

    [Fact]
    public void Receive_damage_skips_the_change_health_listeners_but_not_the_health_listeners()
    {
        var hub = MakePlayer(out var vitals);
        int changeHeard = 0, healthHeard = 0;
        hub.ChangeHealth.AddListener(_ => changeHeard++);
        hub.Health.AddChangeListener(() => healthHeard++);
        IDamageable target = vitals;
        // Damage through the interface still passes the resistance, 10 * 0.9 = 9, but it does not
        // go through the ChangeHealth attempt. Code that listens only to ChangeHealth will not
        // hear it; the Health value does report the change.
        target.ReceiveDamage(new HealthEventData(-10f));
        Assert.Equal(91f, hub.Health.Get(), 3);
        Assert.Equal(0, changeHeard);
        Assert.Equal(1, healthHeard);
    }

    /// <summary>
    /// From the threshold of 4 up, the damage asked for is 100 * speed / 15, and the resistance
    /// then takes off a tenth. A speed of 4 asks for 26.7 and takes 24, leaving 76.
    /// </summary>
    [Theory]
    [InlineData(3f, 100f)]        // too slow to hurt
    [InlineData(4f, 76f)]         // the threshold hurts: 100 * 4/15 * 0.9
    [InlineData(15f, 10f)]        // -100 asked, 90 taken
    [InlineData(float.NaN, 100f)] // a broken landing speed does nothing
    public void Falls_hurt_from_the_landing_speed(float speed, float expected)
    {
        var clip = TestClips.Make("thud", 0.3f);
        var hub = MakePlayer(out var vitals, v => v.m_FallDamageAudio.m_Sounds = [clip]);
        var source = vitals.SceneObject.AddComponent<AudioSource>();
        vitals.m_AudioSource = source;
        hub.Land.Send(speed);
        Assert.Equal(expected, hub.Health.Get(), 3);
        // Only plays of this clip are counted, and a landing that does no harm must stay silent.
        Assert.Equal(expected < 100f ? 1 : 0, source.History.Count(p => p.Clip == clip));
    }

    [Fact]
    public void Fall_sound_plays_even_when_the_damage_is_refused()
    {
        var clip = TestClips.Make("thud", 0.3f);
        var hub = MakePlayer(out var vitals, v => v.m_FallDamageAudio.m_Sounds = [clip]);
        vitals.m_AudioSource = vitals.SceneObject.AddComponent<AudioSource>();
        // A player at zero health refuses further damage, so this landing changes nothing, yet the
        // sound must still be played once.
        hub.Health.Set(0f);
        hub.Land.Send(20f);
        Assert.Single(vitals.m_AudioSource.History);
    }

    [Fact]
    public void Hurt_reaction_drives_the_animator_and_screams_at_most_once_a_second()
    {
        var scream = TestClips.Make("ouch", 0.3f);
        var obj = World.CreateObject("Wolf");
        var hub = obj.AddComponent<EntityEventHandler>();
        var body = new AnimatorController("Wolf body").AddFloat("Get Hit Amount").AddTrigger("Get Hit");
        var animator = obj.AddComponent<Animator>(a => a.m_Controller = body);
        var source = obj.AddComponent<AudioSource>();
        obj.AddComponent<AnimalVitals>(v => { v.m_Animator = animator; v.m_AudioSource = source; v.m_HurtAudio.m_Sounds = [scream]; });
        Host.Step();

        hub.ChangeHealth.Try(new HealthEventData(-20f)); // 18 after resistance
        Assert.Equal(0.6f, animator.GetFloat("Get Hit Amount"), 4);
        Assert.True(animator.IsTriggerSet("Get Hit"));
        // No time has passed since the first hit, so the one-second limit keeps this one silent.
        // After 1.1 s the next hit is heard again, which makes two plays in all.
        hub.ChangeHealth.Try(new HealthEventData(-5f));
        Assert.Single(source.History);
        Host.StepSeconds(1.1f);
        hub.ChangeHealth.Try(new HealthEventData(-5f));
        Assert.Equal(2, source.History.Count);

        // The earlier hits may have left the trigger set, so it is cleared first; if it is set
        // afterwards, the rise in health did it.
        animator.ResetTrigger("Get Hit");
        hub.Health.Set(hub.Health.Get() + 1f); // healing is no hurt
        Assert.False(animator.IsTriggerSet("Get Hit"));
    }

    [Fact]
    public void Hunger_and_thirst_hurt_independently_at_zero()
    {
        // Regeneration is switched off so that the only changes to health are the hits from hunger
        // and thirst.
        var hub = MakePlayer(out _, v => v.m_HealthRegeneration.m_Enabled = false);
        hub.Hunger.Set(0f);
        hub.Thirst.Set(0f);
        var hits = new List<float>();
        // The listener receives the delta as it was asked for, -3, before resistance. Health
        // itself loses 3 * 0.9 = 2.7 per hit, so six hits leave 83.8.
        hub.ChangeHealth.AddListener(d => hits.Add(d.Delta));
        Host.StepSeconds(10f);
        Assert.Equal(6, hits.Count); // at about 3, 6 and 9 seconds, each
        Assert.All(hits, d => Assert.Equal(-3f, d));
        Assert.Equal(100f - 6 * 3f * 0.9f, hub.Health.Get(), 3);
    }

    [Fact]
    public void Hunger_and_thirst_drain_and_stay_in_range()
    {
        var hub = MakePlayer(out _);
        hub.Hunger.Set(1.5f);
        // Both values lose about 1 per second: hunger goes from 1.5 to 0.5 and thirst from 100 to
        // 99. The next second would take hunger to -0.5, so it has to stop at 0.
        Host.StepSeconds(1f);
        Assert.Equal(0.5f, hub.Hunger.Get(), 1);
        Assert.Equal(99f, hub.Thirst.Get(), 1);
        Host.StepSeconds(1f);
        Assert.Equal(0f, hub.Hunger.Get());
        Assert.Equal(100f, hub.Health.Get()); // not yet: the first hurt comes after a period
    }

    [Fact]
    public void Running_drains_stamina_and_an_empty_runner_may_not_start()
    {
        var hub = MakePlayer(out _);
        hub.Stamina.Set(10f);
        Assert.True(hub.Run.TryStart());
        Host.StepSeconds(0.2f);
        // Running costs about 30 per second: 0.2 s takes 6 and leaves 4. Another 0.2 s would go
        // below zero, so the value stops at 0.
        Assert.InRange(hub.Stamina.Get(), 3.5f, 4.5f);
        Host.StepSeconds(0.2f);
        Assert.Equal(0f, hub.Stamina.Get());

        // The run is ended first, so the refusal on the next line comes from the empty stamina and
        // not from a run already in progress.
        hub.Run.ForceStop();
        Assert.False(hub.Run.TryStart());
        // The refused attempt starts a new two-second pause. At 1.9 s stamina is still 0; at 2.5 s
        // some has come back, and any amount above zero is enough to start running.
        Host.StepSeconds(1.9f);
        Assert.Equal(0f, hub.Stamina.Get()); // the refused try paused regeneration too
        Host.StepSeconds(0.6f);
        Assert.True(hub.Stamina.Get() > 0f);
        Assert.True(hub.Run.TryStart());
    }

    [Fact]
    public void Stamina_refills_after_the_pause()
    {
        var hub = MakePlayer(out _);
        hub.Stamina.Set(50f);
        Assert.True(hub.Run.TryStart()); // pauses regeneration
        hub.Run.ForceStop();
        // The pause lasts two seconds, so nothing has changed after 1.5 s. After 3.5 s about 1.5 s
        // of regeneration at 10 per second has added 15, giving some 65.
        Host.StepSeconds(1.5f);
        Assert.Equal(50f, hub.Stamina.Get(), 3);
        Host.StepSeconds(2f);
        Assert.InRange(hub.Stamina.Get(), 63f, 66f);
        Host.StepSeconds(5f);
        Assert.Equal(100f, hub.Stamina.Get());
    }

    [Fact]
    public void Heavy_breathing_plays_at_most_once_per_eleven_seconds_while_spent()
    {
        var breath = TestClips.Make("gasp", 2f);
        // The breathing is heard through the source returned here and not through one on the
        // player, so this is the history to count. It has to exist before the simulation runs.
        var live2D = AddGameControllerWithAudio();

        var hub = MakePlayer(out _, v => v.m_BreathingHeavyAudio.m_Sounds = [breath]);
        hub.Stamina.Set(0f);
        hub.Run.ForceStart(); // keeps regeneration paused
        // A third breath would be due at 33 s, so 25 s leaves room for exactly two.
        Host.StepSeconds(25f);
        Assert.Equal(2, live2D.History.Count); // after 11 s and after 22 s
    }

    [Fact]
    public void A_jump_costs_stamina_but_never_below_zero()
    {
        var hub = MakePlayer(out _);
        // Only 5 is left, less than a jump costs, so the subtraction must end at 0 and not go
        // negative.
        hub.Stamina.Set(5f);
        hub.Jump.ForceStart();
        Assert.Equal(0f, hub.Stamina.Get());
    }

    /// <summary>
    /// Waking asks for 100 points of healing, not just the missing 60. Without armour, 40 + 100 is
    /// capped at 100; with defense 50 only half arrives, 40 + 50 = 90.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 100f)]
    [InlineData(true, 50, 90f)]
    [InlineData(false, 0, 40f)]
    public void Waking_up_heals(bool restores, int defense, float expected)
    {
        var hub = MakePlayer(out _, v => v.m_SleepRestoresHealth = restores);
        hub.Health.Set(40f);
        hub.Defense.Set(defense);
        // Forcing Sleep on and off raises its start and stop without a bag or a clock; the healing
        // follows from the stop.
        hub.Sleep.ForceStart();
        hub.Sleep.ForceStop();
        Assert.Equal(expected, hub.Health.Get(), 3);
    }

    [Fact]
    public void Defense_is_the_sum_of_worn_defense()
    {
        // Makes an item whose only property is an integer named "Defense", the name under which
        // the sum finds it.
        static SavableItem Armour(int defense) => new(new ItemData { m_Name = "Armour" }, 1, [new ItemProperty.Value { m_Name = "Defense", m_Type = ItemProperty.Type.Int, m_Int = new ItemProperty.Int(defense, defense) }]);
        var inventory = World.CreateObject("Inventory").AddComponent<InventoryController>();
        var helmet = new ItemHolder(); var chest = new ItemHolder(); var hands = new ItemHolder();
        inventory.m_EquipmentHolders.AddRange([helmet, chest, hands]);
        var obj = World.CreateObject("Player");
        var hub = obj.AddComponent<PlayerEventHandler>();
        obj.AddComponent<PlayerStats>();
        Host.Step();

        helmet.SetItem(Armour(10));
        chest.SetItem(Armour(25));
        // An item without the property is worn as well; it must add zero and not break the sum, so
        // the total is 10 + 25 = 35.
        hands.SetItem(new SavableItem(new ItemData { m_Name = "Gloves" }, 1));
        inventory.EquipmentChanged.Send(chest);
        Assert.Equal(35, hub.Defense.Get());
        chest.SetItem(null);
        // Changing a holder is followed by the inventory's event, and the expected total is then
        // that of the holders as they are now: the emptied one adds nothing.
        inventory.EquipmentChanged.Send(chest);
        Assert.Equal(10, hub.Defense.Get());
    }
}

public class HubTests : GameFixture
{
    [Fact]
    public void Members_start_as_the_table_gives()
    {
        // No frame is stepped here, so these are the values the hub has as soon as it is added,
        // before any other component has acted on it.
        var hub = World.CreateObject("Player").AddComponent<PlayerEventHandler>();
        Assert.Equal((100f, 100f, 100f, 100f, 0), (hub.Health.Get(), hub.Stamina.Get(), hub.Thirst.Get(), hub.Hunger.Get(), hub.Defense.Get()));
        Assert.True(hub.IsGrounded.Get());
        Assert.Equal(1f, hub.MovementSpeedFactor.Get());
        Assert.False(hub.ViewLocked.Get());
        Assert.Null(hub.EquippedItem.Get());
        Assert.Empty(hub.NearLadders);
        Assert.False(hub.Run.Active || hub.Sleep.Active || hub.Aim.Active || hub.Crouch.Active);
        Assert.True(hub.InteractOnce.Try()); // heard even when nobody vetoes
        Assert.False(hub.ChangeEquippedItem.Try(null, true)); // does nothing until someone takes charge
    }

    [Fact]
    public void Loading_a_dead_player_sets_health_before_the_rest()
    {
        var hub = World.CreateObject("Player").AddComponent<PlayerEventHandler>();
        var order = new List<string>();
        // The -1 cannot be mistaken for a real value. Reading 100 in the health listener proves
        // that hunger still had its starting value then, so a listener that reacts to a loaded
        // death sees the other values not yet restored.
        float hungerWhenHealthSet = -1f;
        hub.Health.AddChangeListener(() => { order.Add("health"); hungerWhenHealthSet = hub.Hunger.Get(); });
        hub.Hunger.AddChangeListener(() => order.Add("hunger"));
        hub.Thirst.AddChangeListener(() => order.Add("thirst"));
        hub.Stamina.AddChangeListener(() => order.Add("stamina"));
        hub.SetSaveInfo(new PlayerEventHandler.PlayerSaveInfo { health = 0f, hunger = 10f, thirst = 20f, stamina = 30f });
        Assert.Equal(["health", "hunger", "thirst", "stamina"], order);
        Assert.Equal(100f, hungerWhenHealthSet);
        var saved = hub.GetSaveInfo();
        Assert.Equal((0f, 10f, 20f, 30f), (saved.health, saved.hunger, saved.thirst, saved.stamina));
    }

    [Fact]
    public void Entity_save_round_trips_health()
    {
        var hub = World.CreateObject("Deer").AddComponent<EntityEventHandler>();
        hub.Health.Set(42f);
        var other = World.CreateObject("Deer 2").AddComponent<EntityEventHandler>();
        other.SetSaveInfo(hub.GetSaveData());
        Assert.Equal(42f, other.Health.Get());
    }

    [Fact]
    public void The_player_state_goes_through_the_save_handler_under_its_field_names()
    {
        var obj = World.CreateObject("Player");
        // Original and copy are built alike, with a SaveHandler and a hub on the same object. The
        // four values differ from each other and from the starting 100, so a swapped or skipped
        // field would show.
        obj.AddComponent<SaveHandler>();
        var hub = obj.AddComponent<PlayerEventHandler>();
        hub.Health.Set(12.5f);
        hub.Stamina.Set(40f);
        hub.Thirst.Set(60f);
        hub.Hunger.Set(80f);
        var text = obj.GetComponent<SaveHandler>()!.GetSerialized();
        Assert.Contains("PlayerEventHandler", text);
        foreach (var name in new[] { "health", "stamina", "thirst", "hunger" }) Assert.Contains(name, text);

        var copy = World.CreateObject("Player");
        copy.AddComponent<SaveHandler>();
        var restored = copy.AddComponent<PlayerEventHandler>();
        copy.GetComponent<SaveHandler>()!.Deserialize(text);
        Assert.Equal((12.5f, 40f, 60f, 80f), (restored.Health.Get(), restored.Stamina.Get(), restored.Thirst.Get(), restored.Hunger.Get()));
    }

    /// <summary>
    /// Counts its scheduled runs; the returned 0.5 is the number of seconds to wait until the next
    /// one.
    /// </summary>
    private sealed class Ticker : PlayerBehaviour, IScedualedUpdate
    {
        public int Runs;
        public float ScedualedUpdate() { Runs++; return 0.5f; }
    }

    private sealed class Plain : EntityBehaviour { }

    [Fact]
    public void Behaviours_find_their_hub_on_themselves_or_a_parent()
    {
        var root = World.CreateObject("Player");
        var hub = root.AddComponent<PlayerEventHandler>();
        // The second argument makes this a child of the player, and the child has no hub of its
        // own, so the ticker has to look upwards.
        var child = World.CreateObject("Body", root.Transform);
        var ticker = child.AddComponent<Ticker>();
        Assert.Same(hub, ticker.Player);
        Assert.Same(hub, ticker.Entity);
        var lone = World.CreateObject("Lone").AddComponent<Plain>();
        Assert.Null(lone.Entity);
    }

    [Fact]
    public void Scheduled_update_runs_on_real_time_even_when_the_game_is_slowed()
    {
        var obj = World.CreateObject("Player");
        obj.AddComponent<PlayerEventHandler>();
        var ticker = obj.AddComponent<Ticker>();
        // At a tenth of the speed, the two seconds measured below hold only 0.2 s of game time,
        // too little for four runs. Real time gives 2 / 0.5 = 4, or 5 when a run falls on the
        // edge.
        World.Time.TimeScale = 0.1f;
        Host.StepSeconds(1.05f); // the spreading wait is at most a second
        int first = ticker.Runs;
        Assert.True(first >= 1);
        Host.StepSeconds(2f);
        Assert.InRange(ticker.Runs - first, 4, 5);
        Assert.Equal(0.5f, ticker.UpdateDelay);
    }

    [Fact]
    public void Scheduled_update_comes_back_after_the_object_is_switched_off_and_on()
    {
        var obj = World.CreateObject("Player");
        obj.AddComponent<PlayerEventHandler>();
        var ticker = obj.AddComponent<Ticker>();
        Host.StepSeconds(1.5f);
        obj.SetActive(false);
        // The count is taken after switching off, so any later increase would be a run on an
        // inactive object.
        int paused = ticker.Runs;
        Host.StepSeconds(2f);
        Assert.Equal(paused, ticker.Runs);
        obj.SetActive(true);
        // Two seconds cover another spreading wait of up to a second and still leave time for a
        // run.
        Host.StepSeconds(2f);
        Assert.True(ticker.Runs > paused);
    }
}
