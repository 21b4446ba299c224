/*
 * Checks how the bow and the spear are aimed and fired through the player's attempts: what a shot
 * costs, when it is refused and where the projectile ends up. The constructor builds a RangedKit
 * in the fixture's world and puts up a wall ahead as a target. A test then draws an item, adds
 * arrows if the bow should have them, and waits a second before it aims, since an aim during the
 * draw is refused. Without touch input the bow shoots on AttackOnce and the spear on AttackLate;
 * the kit's Flying list shows what was launched.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Combat;

public class BowAndSpearTests : GameFixture
{
    private readonly RangedKit _kit;

    public BowAndSpearTests()
    {
        _kit = new RangedKit(World);
        Host.StepSeconds(1f);
        _kit.Wall(new Vector3(0f, 1.7f, 6f), new Vector3(6f, 6f, 0.3f));
    }

    private PlayerEventHandler Player => _kit.Player;

    [Fact]
    public void Without_arrows_the_bow_neither_aims_nor_shoots()
    {
        _kit.Draw(_kit.Item("Bow"));
        // The wait gets the draw time out of the way, so both refusals below come from the missing
        // arrows.
        Host.StepSeconds(1f);
        Assert.False(Player.Aim.TryStart());
        Assert.False(Player.AttackOnce.Try());
        Assert.Empty(_kit.Flying);
        // Having no arrows is an ordinary answer and not an error, so the refusals must leave no
        // warning in the log.
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_shot_spends_one_arrow_wears_the_bow_and_waits_a_second_before_the_next_draw()
    {
        var bow = _kit.Draw(_kit.Item("Bow"));
        _kit.Bag.TryAddItem("Arrow", 3);
        int attacks = 0;
        _kit.Bow.Attack.AddListener(() => attacks++);
        Host.StepSeconds(1f);

        Assert.True(Player.Aim.TryStart());
        Assert.True(Player.AttackOnce.Try());
        // The attempt does the whole shot at once: arrows, projectile, aim, event and wear are all
        // checked before another frame passes.
        Assert.Equal(2, _kit.Inventory.GetItemCount("Arrow"));
        Assert.Single(_kit.Flying);
        Assert.False(Player.Aim.Active);
        Assert.Equal(1, attacks);
        Assert.Equal(149f, bow.GetPropertyValue("Durability")!.Float.Current);

        Assert.False(Player.Aim.TryStart());
        // The aim is refused straight after the shot and allowed 1.05 s later, just past the
        // second of waiting.
        Host.StepSeconds(1.05f);
        Assert.True(Player.Aim.TryStart());
        Host.StepSeconds(0.5f);
        // The arrow has had 1.05 + 0.5 = 1.55 s by now to reach the wall.
        Assert.True(_kit.Flying[0].Stuck);
    }

    [Theory]
    [InlineData("Bow", 0.2f)]
    [InlineData("Bow", 0.35f)]
    [InlineData("Bow", 0.7f)]
    [InlineData("Spear", 0.15f)]
    [InlineData("Spear", 0.4f)]
    public void A_shot_at_a_trunk_nearer_than_the_weapon_reaches_sticks_in_the_trunk(string weapon, float distance)
    {
        var camera = _kit.Camera.Transform;
        // The trunk is 0.3 thick and its centre lies 0.15 beyond the distance, so its near face is
        // at the distance itself: for 0.2 the centre is at 0.35.
        var trunk = _kit.Wall(camera.Position + camera.Forward * (distance + 0.15f), new Vector3(0.6f, 4f, 0.3f), "Trunk");
        Host.Step();
        _kit.Draw(_kit.Item(weapon));
        if (weapon == "Bow") _kit.Bag.TryAddItem("Arrow", 1);
        Host.StepSeconds(1f);
        Assert.True(Player.Aim.TryStart());
        Host.StepSeconds(0.5f);
        // The spear flies on the release, the bow on the press.
        Assert.True(weapon == "Bow" ? Player.AttackOnce.Try() : Player.AttackLate.Try());
        // The spear leaves the hand some time after the accepted attempt, so this wait covers the
        // throw delay as well as the flight.
        Host.StepSeconds(1.5f);
        var shot = Assert.Single(_kit.Flying);
        Assert.True(shot.Stuck, $"the {weapon} is loose at {shot.Transform.Position}");
        // Being stuck is not enough, because the wall further back could also have stopped the
        // shot. The parent proves that it was the trunk.
        Assert.Same(trunk.Transform, shot.Transform.Parent);
    }

    [Fact]
    public void A_bow_worn_to_nothing_is_destroyed_with_its_last_shot()
    {
        var bow = _kit.Item("Bow");
        // One point of 150 is left, which the single shot below uses up.
        bow.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(1f, 150f));
        _kit.Draw(bow);
        _kit.Bag.TryAddItem("Arrow", 3);
        int destroyed = 0;
        // The tryer counts the request and answers yes, so the test sees that the worn bow asks
        // for its own removal; what the removal does is not tested here.
        Player.DestroyEquippedItem.SetTryer(() => { destroyed++; return true; });
        Host.StepSeconds(1f);
        Player.Aim.TryStart();
        Assert.True(Player.AttackOnce.Try());
        Assert.Equal(1, destroyed);
    }

    [Fact]
    public void Without_an_arrow_template_the_shot_says_so_and_the_arrow_is_still_spent()
    {
        _kit.Bow.m_ArrowTemplate = null;
        _kit.Draw(_kit.Item("Bow"));
        _kit.Bag.TryAddItem("Arrow", 2);
        Host.StepSeconds(1f);
        Player.Aim.TryStart();
        // The attempt still succeeds and the arrows go from 2 to 1: the arrow is taken whether or
        // not a projectile can be made.
        Assert.True(Player.AttackOnce.Try());
        Assert.Equal(1, _kit.Inventory.GetItemCount("Arrow"));
        Assert.Empty(_kit.Flying);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("No arrow template"));
    }

    [Fact]
    public void The_bow_pulls_only_while_the_player_aims()
    {
        _kit.Draw(_kit.Item("Bow"));
        _kit.Bag.TryAddItem("Arrow", 2);
        Host.StepSeconds(1f);
        // There are arrows and the draw is over, so only the missing aim can refuse this. The
        // refusal must cost nothing.
        Assert.False(Player.AttackOnce.Try());
        Assert.Equal(2, _kit.Inventory.GetItemCount("Arrow"));
    }

    [Fact]
    public void A_slot_switch_inside_the_throw_delay_throws_the_spear_and_leaves_the_new_item_alone()
    {
        // Spears do not stack in the shipped items: the thrown one leaves its slot.
        _kit.Draw(_kit.Item("Spear"));
        var stones = _kit.Item("Stone", 5);
        _kit.Hotbar.ItemHolders[1].SetItem(stones);
        Host.StepSeconds(1f);
        Assert.True(Player.Aim.TryStart());
        Assert.True(Player.AttackLate.Try());
        // Three frames are fewer than the throw delay takes, so the switch falls between the
        // accepted attempt and the release. The throw must therefore keep to the spear and its
        // slot instead of asking what is in hand.
        Host.Step(3);
        Assert.True(Player.ChangeEquippedItem.Try(stones, false));
        Host.StepSeconds(1f);

        Assert.Null(_kit.Hotbar.ItemHolders[0].CurrentItem);
        Assert.Same(stones, _kit.Hotbar.ItemHolders[1].CurrentItem);
        // If the release took one from whatever is equipped at that moment, this would read 4.
        Assert.Equal(5, stones.CurrentInStack);
        Assert.Same(stones, Player.EquippedItem.Get());
        var thrown = Assert.Single(_kit.Flying);
        Assert.True(thrown.Launched);
        Assert.Equal(1, thrown.ItemToGiveBack!.CurrentInStack);
    }

    [Fact]
    public void A_spear_holstered_before_the_release_is_not_thrown()
    {
        var spear = _kit.Draw(_kit.Item("Spear"));
        _kit.Hotbar.ItemHolders[1].SetItem(_kit.Item("Stone", 5));
        Host.StepSeconds(1f);
        Assert.True(Player.Aim.TryStart());
        Assert.True(Player.ChangeEquippedItem.Try(_kit.Hotbar.ItemHolders[1].CurrentItem, false));
        // The spear is called directly, because through the player the attempt would go to the
        // hands as they are now. Once holstered, the weapon itself has to refuse.
        Assert.False(_kit.SpearInHand.OnShootButtonUpAction(_kit.Camera));
        Host.StepSeconds(1f);
        Assert.Equal(1, spear.CurrentInStack);
        Assert.Same(spear, _kit.Hotbar.ItemHolders[0].CurrentItem);
        Assert.Empty(_kit.Flying);
    }

    [Fact]
    public void Throwing_the_last_spear_empties_the_hands_and_its_slot()
    {
        _kit.Draw(_kit.Item("Spear"));
        Host.StepSeconds(1f);
        Player.Aim.TryStart();
        Assert.True(Player.AttackLate.Try());
        // This is off from the accepted attempt on, before the spear has left the hand, so a
        // second throw cannot start during the delay.
        Assert.False(_kit.SpearInHand.CanThrow);
        Host.StepSeconds(0.5f);
        Assert.Null(Player.EquippedItem.Get());
        Assert.Null(_kit.Hotbar.ItemHolders[0].CurrentItem);
        // The slot and the hands are already empty, so the wear is read from the item the
        // projectile will give back: it has to travel with the spear.
        Assert.Equal(79f, _kit.Flying[0].ItemToGiveBack!.GetPropertyValue("Durability")!.Float.Current);
        Host.StepSeconds(1f);
        Assert.True(_kit.Flying[0].Stuck);
    }

    [Fact]
    public void By_touch_a_tap_starts_the_aim_and_the_release_shoots_once_a_second_has_passed()
    {
        // With simulateWithMouse set, the same attempts follow the touch rules: the press aims and
        // the release shoots.
        World.DeferCallbacks(() => World.CreateObject("Input").AddComponent<InputManager>(m => m.simulateWithMouse = true));
        _kit.Draw(_kit.Item("Bow"));
        _kit.Bag.TryAddItem("Arrow", 3);
        Host.StepSeconds(1f);

        Assert.True(Player.AttackOnce.Try());        // the press only starts the aim
        Assert.True(Player.Aim.Active);
        Assert.Equal(3, _kit.Inventory.GetItemCount("Arrow"));
        Assert.True(Player.AttackLate.Try());        // the release shoots
        Assert.Equal(2, _kit.Inventory.GetItemCount("Arrow"));

        Assert.False(Player.AttackOnce.Try());       // within the second the aim is refused
        Host.StepSeconds(1.05f);
        // The finger need not be lifted and pressed again: a held press starts the aim once the
        // second is over, and the release below spends the second arrow, 2 to 1.
        Assert.True(Player.AttackContinuously.Try()); // holding starts the aim once allowed
        Assert.True(Player.AttackLate.Try());
        Assert.Equal(1, _kit.Inventory.GetItemCount("Arrow"));
    }
}
