/*
 * Checks how FPManager turns a change of equipped item into an object in the player's hands, and
 * how it passes on or refuses attacks and aim. HandKit builds the player, cameras and manager, and
 * its callback hangs the test objects under the holder: an axe, a pistol and a sleeping bag, which
 * is no weapon. A change goes through Player.ChangeEquippedItem; the old object is holstered
 * within that call and the new one appears on a later frame, so the tests step the host before
 * they look. Attacks and aim also need the draw time to pass. FPManagerDataTests builds its own
 * kits to try objects that are set up wrongly.
 */
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Combat;

public class FPManagerTests : GameFixture
{
    private readonly HandKit _kit;
    private ProbeWeapon _axe = null!;
    private ProbeGun _gun = null!;
    private FPObject _bag = null!;
    private Animator _animator = null!;

    public FPManagerTests()
    {
        // The order of the Add calls matters: the first test compares Manager.Objects with axe,
        // pistol and bag in this order.
        _kit = new HandKit(World, (_, holder) =>
        {
            _axe = HandKit.Add<ProbeWeapon>(holder, "Stone Axe");
            _axe.SceneObject.AddComponent<FPAnimator>(a => a.m_Animator = _animator = a.SceneObject.AddComponent<Animator>(x => x.m_Controller = Controller()));
            _gun = HandKit.Add<ProbeGun>(holder, "Pistol");
            _bag = HandKit.Add<FPObject>(holder, "Sleeping Bag");
        });
        Host.Step();
    }

    private PlayerEventHandler Player => _kit.Player;
    private FPManager Manager => _kit.Manager;

    /// <summary>
    /// The triggers lead into Draw and Holster from any state. Holster passes on to Hidden when its
    /// clip ends, while Draw has no exit of its own, so only the holster trigger ends it.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Hands").AddFloat("Draw Speed", 1f).AddFloat("Holster Speed", 1f).AddTrigger("Draw").AddTrigger("Holster");
        var hidden = c.AddState("Hidden", new AnimationClip("Hidden"));
        var draw = c.AddState("Draw", new AnimationClip("Draw") { Length = 0.5f });
        draw.SpeedParameter = "Draw Speed";
        var holster = c.AddState("Holster", new AnimationClip("Holster") { Length = 0.5f });
        c.AddAnyStateTransition(draw).When("Draw");
        c.AddAnyStateTransition(holster).When("Holster");
        holster.AddTransition(hidden).AfterExitTime();
        return c;
    }

    /// <summary>
    /// Checks only that the change is accepted. The model follows in a later frame, so callers step
    /// the host before they look at it.
    /// </summary>
    private void Equip(string name, bool instantly = false) => Assert.True(Player.ChangeEquippedItem.Try(_kit.Item(name), instantly));

    private bool Shown(FPObject o) => o.SceneObject.ActiveSelf;

    [Fact]
    public void Every_object_below_the_manager_starts_hidden_and_holstered()
    {
        Assert.Equal(new FPObject[] { _axe, _gun, _bag }, Manager.Objects);
        foreach (var o in Manager.Objects)
        {
            Assert.False(Shown(o));
            Assert.False(o.IsEnabled);
        }
    }

    [Fact]
    public void From_empty_hands_the_item_is_drawn_on_the_next_frame_with_its_camera_field_of_view()
    {
        var item = _kit.Item("Stone Axe");
        Assert.True(Player.ChangeEquippedItem.Try(item, false));
        // The equipped item changes inside the attempt, the model only with the next frame;
        // between the two the item is in hand while nothing is seen.
        Assert.Same(item, Player.EquippedItem.Get());
        Assert.False(Shown(_axe));
        Host.Step();
        Assert.True(Shown(_axe));
        Assert.True(_axe.IsEnabled);
        Assert.Same(item, _axe.CorrespondingItem);
        Assert.Same(_axe, Manager.EquippedWeapon);
        // This is the camera of the hands. The world camera is another one, which stays at 75
        // unless a gun is aimed.
        Assert.Equal(45f, _kit.FPCamera.FieldOfView);
        Assert.NotNull(_axe.DurabilityValue);
    }

    /// <summary>
    /// The numbers are frames since the switch. An ordinary switch must still show the old model
    /// after 29 and the new one after 32, three frames of margin around the holster time; an
    /// instant one must have changed after a single frame.
    /// </summary>
    [Theory]
    [InlineData(false, 29, 32)]
    [InlineData(true, 0, 1)]
    public void Switching_holsters_the_old_object_at_once_and_shows_the_new_one_after_the_holster_time(bool instantly, int stillOld, int newShown)
    {
        Equip("Stone Axe");
        Host.Step(60);
        int holsters = 0;
        _axe.Holster.AddListener(() => holsters++);

        Equip("Pistol", instantly);
        // The event, the enabled flag and the item all go within the attempt, for an instant
        // switch too. Only the visible model lags behind.
        Assert.Equal(1, holsters);
        Assert.False(_axe.IsEnabled);
        Assert.Null(_axe.CorrespondingItem);
        Host.Step(stillOld);
        Assert.True(Shown(_axe));
        Assert.False(Shown(_gun));
        Host.Step(newShown - stillOld);
        Assert.False(Shown(_axe));
        Assert.True(Shown(_gun));
        Assert.Same(_gun, Manager.EquippedObject);
    }

    [Fact]
    public void Equipping_what_is_held_does_nothing_and_succeeds()
    {
        Equip("Stone Axe");
        Host.Step();
        var item = Player.EquippedItem.Get();
        // A second draw would move this time forward. Five frames pass before the repeated
        // request, so a new value could not be equal to the old one by chance.
        float drawn = _axe.LastDrawTime;
        Host.Step(5);
        Assert.True(Player.ChangeEquippedItem.Try(item, false));
        Host.Step();
        Assert.True(_axe.IsEnabled);
        Assert.Equal(drawn, _axe.LastDrawTime);
        Assert.False(Manager.WaitingToEquip);
    }

    [Fact]
    public void An_item_without_an_object_leaves_the_hands_empty_and_refuses_attacks_and_aim()
    {
        Equip("Stone Axe");
        Host.Step(60);
        // An item that has no object is still accepted: the axe is put away and nothing takes its
        // place.
        Equip("Wood");
        Host.StepSeconds(1f);
        Assert.Null(Manager.EquippedObject);
        Assert.All(Manager.Objects, o => Assert.False(Shown(o)));
        Assert.False(Player.AttackOnce.Try());
        Assert.False(Player.Aim.TryStart());
    }

    [Fact]
    public void Empty_hands_hide_the_object_and_draw_nothing()
    {
        Equip("Stone Axe");
        Host.Step(60);
        // A null item is a valid request and means empty hands.
        Assert.True(Player.ChangeEquippedItem.Try(null, true));
        Host.Step();
        Assert.False(Shown(_axe));
        Assert.Null(Manager.EquippedObject);
    }

    [Fact]
    public void Attack_types_reach_the_matching_call_and_return_its_answer()
    {
        Equip("Stone Axe");
        // 0.8 s is past the time after a draw in which attacks are refused; the JustDrawn case
        // below shows that 0.6 s is too early.
        Host.StepSeconds(0.8f);
        Assert.True(Player.AttackOnce.Try());
        Assert.True(Player.AttackContinuously.Try());
        Assert.True(Player.AttackLate.Try());
        // The probe notes its calls in order, so the list proves that each attempt reached its own
        // method and no other.
        Assert.Equal(new[] { "down", "held", "up" }, _axe.Calls);
        _axe.Answer = false;
        Assert.False(Player.AttackOnce.Try());
    }

    public enum Refusal { JustDrawn, Running, OnLadder, InventoryOpen, CloseAndNotAllowed }

    [Theory]
    [InlineData(Refusal.JustDrawn)]
    [InlineData(Refusal.Running)]
    [InlineData(Refusal.OnLadder)]
    [InlineData(Refusal.InventoryOpen)]
    [InlineData(Refusal.CloseAndNotAllowed)]
    public void Attacks_are_refused_and_never_reach_the_weapon(Refusal why)
    {
        Equip("Stone Axe");
        // JustDrawn has no case in the switch below, because the shorter wait is itself the
        // reason. The others wait 0.8 s, so that their refusal cannot come from the draw.
        Host.StepSeconds(why == Refusal.JustDrawn ? 0.6f : 0.8f);
        switch (why)
        {
            case Refusal.Running: Player.Run.ForceStart(); break;
            // A transform in this queue is enough to count as being on a ladder, so the player's
            // own serves.
            case Refusal.OnLadder: Player.NearLadders.Enqueue(Player.Transform); break;
            case Refusal.InventoryOpen: OpenInventory(); break;
            // Both settings are needed: the next test shows that closeness alone does not refuse
            // an attack.
            case Refusal.CloseAndNotAllowed: _axe.m_UseWhileNearObjects = false; Player.IsCloseToAnObject.Set(true); break;
        }
        Assert.False(Player.AttackOnce.Try());
        // A false answer could also have come from the weapon itself. The empty list shows that
        // the refusal came before it was asked.
        Assert.Empty(_axe.Calls);
    }

    [Fact]
    public void Close_to_an_object_a_weapon_that_may_be_used_there_still_attacks()
    {
        Equip("Stone Axe");
        Host.StepSeconds(0.8f);
        Player.IsCloseToAnObject.Set(true);
        Assert.True(Player.AttackOnce.Try());
    }

    [Fact]
    public void A_drawn_object_that_is_no_weapon_never_attacks()
    {
        Equip("Sleeping Bag");
        Host.StepSeconds(1f);
        Assert.Same(_bag, Manager.EquippedObject);
        // The bag counts as the equipped object but not as a weapon, and attacks need the latter.
        Assert.Null(Manager.EquippedWeapon);
        Assert.False(Player.AttackOnce.Try());
    }

    private void OpenInventory()
    {
        var inventory = World.CreateObject("Inventory").AddComponent<InventoryController>(i => i.m_ItemDatabase = ItemDatabase.Of(World));
        Host.StepSeconds(0.6f);
        // Asserted so that an inventory that failed to open cannot pass unnoticed as the cause of
        // the refusal.
        Assert.True(inventory.SetState.Try(ET.InventoryState.Normal));
    }

    [Fact]
    public void Aiming_a_gun_zooms_from_75_to_45_at_30_degrees_a_second_and_back_when_it_stops()
    {
        Equip("Pistol");
        Host.StepSeconds(0.8f);
        Assert.True(Player.Aim.TryStart());
        // The slowdown comes with the start of the aim and ends with its stop, with no frame in
        // between, whereas the zoom takes time.
        Assert.Equal(0.6f, Player.MovementSpeedFactor.Get());
        Host.StepSeconds(0.5f);
        // The whole way is (75 - 45) / 30 = 1 s. After 0.5 s the view is at 75 - 15 = 60, with 0.6
        // to either side for about a frame more or less. After 1.1 s it must have stopped at
        // exactly 45.
        Assert.InRange(_kit.WorldCamera.FieldOfView, 59.4f, 60.6f);
        Host.StepSeconds(0.6f);
        Assert.Equal(45f, _kit.WorldCamera.FieldOfView);
        Player.Aim.ForceStop();
        Assert.Equal(1f, Player.MovementSpeedFactor.Get());
        Host.StepSeconds(1.1f);
        Assert.Equal(75f, _kit.WorldCamera.FieldOfView);
    }

    [Fact]
    public void Aiming_another_weapon_only_slows_the_player()
    {
        Equip("Stone Axe");
        Host.StepSeconds(0.8f);
        Assert.True(Player.Aim.TryStart());
        Host.StepSeconds(0.5f);
        // A zooming gun would be at about 60 by now, so half a second is enough to tell the
        // difference.
        Assert.Equal(75f, _kit.WorldCamera.FieldOfView);
        Assert.Equal(0.6f, Player.MovementSpeedFactor.Get());
    }

    [Fact]
    public void Aim_is_refused_while_drawing_running_on_a_ladder_or_with_nothing_drawn()
    {
        Assert.False(Player.Aim.TryStart());
        Equip("Pistol");
        // After 0.5 s the pistol is still being drawn. The 0.3 s further down make it the usual
        // 0.8 s, so the later refusals are due to the run and the ladder.
        Host.StepSeconds(0.5f);
        Assert.False(Player.Aim.TryStart());
        Host.StepSeconds(0.3f);
        Player.Run.ForceStart();
        Assert.False(Player.Aim.TryStart());
        Player.Run.ForceStop();
        Player.NearLadders.Enqueue(Player.Transform);
        Assert.False(Player.Aim.TryStart());
        Player.NearLadders.Clear();
        // The aim is accepted once each obstacle is gone, which shows that no earlier refusal left
        // anything behind.
        Assert.True(Player.Aim.TryStart());
    }

    [Fact]
    public void Coming_close_to_a_wall_ends_the_aim_of_a_weapon_that_may_not_be_used_there()
    {
        Equip("Pistol");
        Host.StepSeconds(0.8f);
        _gun.m_UseWhileNearObjects = false;
        Assert.True(Player.Aim.TryStart());
        Host.StepSeconds(0.3f);
        Player.IsCloseToAnObject.Set(true);
        // The aim ends within the Set call, before a frame has run.
        Assert.False(Player.Aim.Active);
        Assert.Equal(1f, Player.MovementSpeedFactor.Get());
        // The zoom was under way when the wall ended the aim. It has to run back to 75 just as if
        // the player had let go.
        Host.StepSeconds(1.5f);
        Assert.Equal(75f, _kit.WorldCamera.FieldOfView);
    }

    [Fact]
    public void Waking_up_replays_the_draw_of_the_object_in_hand()
    {
        Equip("Stone Axe");
        Host.StepSeconds(1f);
        float first = _axe.LastDrawTime;
        int draws = 0;
        // The listener is added after the first draw, so the count of 1 comes from waking up
        // alone.
        _axe.Draw.AddListener(() => draws++);
        Player.Sleep.ForceStart();
        Host.StepSeconds(1f);
        Player.Sleep.ForceStop();
        Assert.Equal(1, draws);
        Assert.True(_axe.LastDrawTime > first);
        Assert.False(Player.AttackOnce.Try()); // a fresh draw time again
    }

    [Fact]
    public void The_animator_gets_the_draw_and_holster_triggers_with_its_speeds()
    {
        Equip("Stone Axe");
        // One frame is for the draw, the other lets the animator enter the state that the trigger
        // asks for.
        Host.Step(2);
        Assert.Equal("Draw", _animator.GetCurrentStateInfo().Name);
        Assert.Equal(1f, _animator.GetFloat("Draw Speed"));
        Equip("Pistol");
        Host.Step(2);
        Assert.Equal("Holster", _animator.GetCurrentStateInfo().Name);
    }
}

public class FPManagerDataTests : GameFixture
{
    [Fact]
    public void An_object_for_an_item_the_database_lacks_is_named_once_and_the_others_still_work()
    {
        ProbeWeapon axe = null!;
        // The object with the unknown item is added before the axe, so the axe shows that the
        // manager goes on past it.
        var kit = new HandKit(World, (_, holder) =>
        {
            HandKit.Add<FPObject>(holder, "Golden Axe");
            axe = HandKit.Add<ProbeWeapon>(holder, "Stone Axe");
        });
        Host.Step();
        // Single looks at all warnings in the log, so it fails on a repeat and also on a warning
        // about the axe.
        var warning = Assert.Single(Log.Warnings);
        Assert.Equal(string.Format(FPManager.UnknownItemWarning, "Golden Axe", "Golden Axe"), warning.Message);
        Assert.True(kit.Player.ChangeEquippedItem.Try(kit.Item("Stone Axe"), true));
        Host.Step();
        Assert.True(axe.IsEnabled);
    }

    [Fact]
    public void A_melee_animator_on_something_that_does_not_swing_says_so_once()
    {
        // The bag is a plain FPObject with no swing, so the melee animator finds nothing to follow
        // on it.
        var kit = new HandKit(World, (_, holder) => HandKit.Add<FPObject>(holder, "Sleeping Bag").SceneObject.AddComponent<FPMeleeAnimator>());
        Host.Step();
        Assert.True(kit.Player.ChangeEquippedItem.Try(kit.Item("Sleeping Bag"), true));
        // Several frames run with the bag in hand, so an error written in each frame would show up
        // more than once and fail the assert.
        Host.Step(3);
        Assert.Single(Log.Errors, e => e.Message == FPMeleeAnimator.NoMeleeError);
    }
}
