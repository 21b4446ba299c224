/*
 * Checks the crosshair and the pose of the held model against what the player holds, does and
 * looks at. CrosshairTests and FPMotionTests run in a full MeleeRig that they own and dispose:
 * Hold equips an item, Target sets an object at a given distance, and the asserts read the current
 * crosshair or offset. DynamicCrosshairTests builds only a player and four arm images and calls
 * CrosshairData.Update itself, so that the frame time and the number of updates are exact.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Combat;

public class CrosshairTests : IDisposable
{
    private readonly MeleeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private CrosshairManager Manager => _rig.World.FindObjectOfType<CrosshairManager>()!;
    private DynamicCrosshair Arms => Manager.m_DefaultCrosshair.m_Crosshair!;
    private Image Dot => Manager.m_CustomCrosshairs[0].m_Image!;
    /// <summary>
    /// One arm stands for the whole cross here; the tests take it that the four are switched
    /// together.
    /// </summary>
    private bool ArmsShown => Arms.m_Left!.Enabled;

    [Fact]
    public void Empty_hands_and_items_without_their_own_show_the_default_and_the_torch_its_dot()
    {
        Assert.Same(Manager.m_DefaultCrosshair, Manager.CurrentCrosshair);
        Assert.True(ArmsShown);
        _rig.Hold("Torch");
        Assert.Same(Manager.m_CustomCrosshairs[0], Manager.CurrentCrosshair);
        Assert.True(Dot.Enabled);
        Assert.False(ArmsShown);
        // The axe has no crosshair of its own, so the manager must fall back from the dot to the
        // default. No step follows: the crosshair has to change within the attempt.
        Assert.True(_rig.Player.ChangeEquippedItem.Try(_rig.Screens.Put(_rig.Screens.HotbarSlots[2], "Stone Axe", 1), true));
        Assert.Same(Manager.m_DefaultCrosshair, Manager.CurrentCrosshair);
        Assert.True(ArmsShown);
        Assert.False(Dot.Enabled);
    }

    [Fact]
    public void On_a_hit_box_the_crosshair_turns_red_and_white_again_off_it()
    {
        var creature = _rig.Target("Creature", 1.2f, o =>
        {
            o.AddComponent<EntityEventHandler>();
            o.AddComponent<HitBox>();
        });
        // The colour follows what the player looks at, which is worked out during frames, so a
        // step is needed before each reading.
        _rig.Host.Step(2);
        Assert.Equal(Manager.m_DefaultCrosshair.m_OnEntityColor, Arms.m_Up!.Color);
        // Hiding the creature empties the view without turning the player, so nothing else changes
        // between the two readings.
        creature.SetActive(false);
        _rig.Host.Step(2);
        Assert.Equal(Manager.m_DefaultCrosshair.m_NormalColor, Arms.m_Up!.Color);
    }

    [Fact]
    public void An_open_screen_hides_the_crosshair_and_both_prompts_and_closing_brings_the_crosshair_back_unless_aiming()
    {
        _rig.Screens.OpenInventory();
        Assert.False(ArmsShown);
        Assert.False(Manager.m_GrabMessage.m_Root!.ActiveSelf);
        _rig.Seconds(0.6f);
        Assert.True(_rig.Screens.Inventory.SetState.Try(ET.InventoryState.Closed));
        Assert.True(ArmsShown);
        // The aim is forced, so no drawn weapon is needed to allow it; only its being active can
        // hide the arms here.
        _rig.Player.Aim.ForceStart();
        Assert.False(ArmsShown);
        _rig.Player.Aim.ForceStop();
        Assert.True(ArmsShown);
    }

    [Fact]
    public void Over_an_interactable_the_prompt_takes_the_crosshair_s_place()
    {
        // Two components share the work: InteractableObject makes the crate something to interact
        // with, and Sign on the same object supplies the words of the prompt.
        _rig.Target("Crate", 1.2f, o =>
        {
            o.AddComponent<InteractableObject>();
            o.AddComponent<Sign>();
        });
        _rig.Host.Step(2);
        Assert.True(Manager.m_GrabMessage.m_Root!.ActiveSelf);
        Assert.Equal("Open the crate", Manager.m_GrabMessage.m_Text!.Value);
        Assert.False(ArmsShown);
        // Taking up a tool there does not bring the crosshair out over the prompt.
        _rig.Hold("Stone Axe");
        Assert.False(ArmsShown);
    }

    /// <summary>
    /// Gives the prompt a fixed text to compare with.
    /// </summary>
    private sealed class Sign : Component, IInteractableTextProvider
    {
        public string Text => "Open the crate";
    }
}

public class DynamicCrosshairTests : GameFixture
{
    private readonly PlayerEventHandler _player;
    private readonly CrosshairData _data;

    /// <summary>
    /// No CrosshairManager is created here, so nothing but the test calls Update and the number of
    /// frames is known.
    /// </summary>
    public DynamicCrosshairTests()
    {
        _player = World.CreateObject("Player").AddComponent<PlayerEventHandler>();
        var arms = World.CreateObject("Arms").AddComponent<DynamicCrosshair>(d =>
        {
            d.m_Left = World.CreateObject("L", d.Transform).AddComponent<Image>();
            d.m_Right = World.CreateObject("R", d.Transform).AddComponent<Image>();
            d.m_Down = World.CreateObject("D", d.Transform).AddComponent<Image>();
            d.m_Up = World.CreateObject("U", d.Transform).AddComponent<Image>();
        });
        _data = new CrosshairData { m_Type = CrosshairType.Dynamic, m_Crosshair = arms };
    }

    [Theory]
    [InlineData("crouch walk", 24f)]
    [InlineData("walk run", 36f)]
    [InlineData("run jump", 48f)]
    [InlineData("jump", 54f)]
    [InlineData("", 32f)]
    public void The_spread_settles_on_the_distance_of_what_the_player_does_first_in_order(string doing, float expected)
    {
        // Two activities at once show which is asked first. Walking alone aims at 36 (see the next
        // test), so "walk run" at 36 puts walk before run, and "crouch walk" at 24 puts crouch
        // before walk. "run jump" gives 48 and jump alone 54, so run comes before jump.
        foreach (var a in doing.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            (a switch { "crouch" => _player.Crouch, "walk" => _player.Walk, "run" => _player.Run, _ => _player.Jump }).ForceStart();
        // At this frame time each update leaves 5/6 of the gap. After 300 of them nothing
        // measurable is left of even the widest gap, 54 - 32 = 22.
        for (int i = 0; i < 300; i++) _data.Update(_player, 1f / 60f);
        Assert.Equal(expected, _data.m_Crosshair!.Distance, 2);
        // The arms move apart from the centre: the same distance is negative x for the left one
        // and positive y for the upper one.
        Assert.Equal(new Vector2(-expected, 0f), _data.m_Crosshair.m_Left!.RectTransform.AnchoredPosition, new Vec2Comparer());
        Assert.Equal(new Vector2(0f, expected), _data.m_Crosshair.m_Up!.RectTransform.AnchoredPosition, new Vec2Comparer());
    }

    [Fact]
    public void Each_frame_closes_the_frame_time_times_ten_of_the_gap()
    {
        _player.Walk.ForceStart();
        _data.Update(_player, 1f / 60f);
        // The spread starts at 32 and walking asks for 36, a gap of 4. The frame closes 10/60 =
        // 1/6 of it, which gives about 32.667.
        Assert.Equal(32f + 4f / 6f, _data.m_Crosshair!.Distance, 3);
    }

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        public int GetHashCode(Vector2 v) => 0;
    }
}

public class FPMotionTests : IDisposable
{
    private readonly MeleeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Valid only while something is held, since EquippedObject is null with empty hands. The
    /// running test therefore keeps the motion in a local before it holsters.
    /// </summary>
    private FPMotion Motion => _rig.Manager.EquippedObject!.GetComponent<FPMotion>()!;

    [Theory]
    [InlineData(Layers.Default, "Untagged", true)]
    [InlineData(Layers.Hitbox, "Untagged", false)]
    [InlineData(Layers.Default, TagNames.Ladder, false)]
    public void A_weapon_that_may_not_be_used_near_things_takes_its_too_close_pose_at_a_wall_only(int layer, string tag, bool tooClose)
    {
        _rig.Target("Wall", 0.6f, o => { o.Layer = layer; o.Tag = tag; });
        _rig.Hold("Stone Axe");
        _rig.Melee.m_UseWhileNearObjects = false;
        _rig.Host.Step(3);
        // The player is close to something in all three cases, so the difference in pose comes
        // from the layer and the tag and not from the distance.
        Assert.True(_rig.Player.IsCloseToAnObject.Get());
        var motion = Motion;
        Assert.Equal(tooClose, motion.CurrentOffset == motion.m_TooCloseOffset);
    }

    [Fact]
    public void Running_eases_the_model_into_the_run_pose_and_holstering_back_to_idle()
    {
        _rig.Hold("Stone Axe");
        var motion = Motion;
        // The run is brought about by keys and not forced, so the test first confirms below that
        // the player really runs.
        _rig.Screens.Input.SetKey(Key.W, true);
        _rig.Screens.Input.SetKey(Key.LeftShift, true);
        _rig.Seconds(1f);
        Assert.True(_rig.Player.Run.Active);
        Assert.Same(motion.m_RunOffset, motion.CurrentOffset);
        // The chosen offset and its eased position are separate: the first names the pose, the
        // second must have come within 0.01 of it by now.
        Assert.True(Vector3.Distance(motion.m_RunOffset.CurrentPosition, motion.m_RunOffset.m_Position) < 0.01f);
        // The keys are still down, so it is the empty hands that bring the idle pose back and not
        // a released key.
        Assert.True(_rig.Player.ChangeEquippedItem.Try(null, false));
        _rig.Host.Step(2);
        Assert.Same(motion.m_IdleOffset, motion.CurrentOffset);
    }
}
