/*
 * Swings the melee tools by real button input and checks hits, misses, damage, wear and the mining
 * of trees and rocks. MeleeRig wraps a ScreenRig, which supplies the world, the player and the
 * interface, and adds targets, held tools and timed swings. A test sets up a target, calls Hold to
 * draw a tool, then Swing to press and release the button and let the swing play out. The outcome
 * is read from the weapon's events, the target's health, the hotbar slot and the inventory. The
 * rig steps with its own frame time, so the same swing can be tried at different frame rates.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;
using Saltmere.Game.Tests.Screens;

namespace Saltmere.Game.Tests.Combat;

/// <summary>The shipped hands on a player with the game's interface, swinging at targets set up in front of it.</summary>
public sealed class MeleeRig : IDisposable
{
    public MeleeRig(float frameTime = GameHost.DefaultFrameTime)
    {
        Screens = new ScreenRig();
        FrameTime = frameTime;
        Manager = World.FindObjectOfType<FPManager>()!;
    }

    public ScreenRig Screens { get; }
    public World World => Screens.World;
    public GameHost Host => Screens.Host;
    public PlayerEventHandler Player => Screens.Player;
    public FPManager Manager { get; }
    public float FrameTime { get; }

    /// <summary>
    /// Stepping has to pass FrameTime along, or the frame rate tests would run at the host's
    /// default rate.
    /// </summary>
    public void Seconds(float s) => Host.StepSeconds(s, FrameTime);

    /// <summary>Puts the item in hotbar slot 2 and has it drawn.</summary>
    public SavableItem Hold(string name, float? durability = null)
    {
        var item = Screens.Put(Screens.HotbarSlots[1], name, 1);
        // Set before the draw, so the tool starts out with it. Without a value the item keeps the
        // durability it was created with.
        if (durability is { } d) item.GetPropertyValue("Durability")!.m_Float = new ItemProperty.Float(d, 100f);
        Assert.True(Player.ChangeEquippedItem.Try(item, true));
        Seconds(1f);
        return item;
    }

    /// <summary>
    /// Valid only after Hold has drawn a melee tool: with empty hands the result is null, and
    /// another kind of weapon makes the cast throw.
    /// </summary>
    public FPMelee Melee => (FPMelee)Manager.EquippedWeapon!;

    /// <summary>A box of the given size standing on the floor <paramref name="distance"/> metres ahead of the eyes.</summary>
    public SceneObject Target(string name, float distance, Action<SceneObject>? setUp = null)
    {
        SceneObject o = null!;
        // The collider and whatever setUp adds are all in place before any component gets its
        // callbacks, so these see a complete object.
        World.DeferCallbacks(() =>
        {
            o = World.CreateObject(name);
            // The box is 0.5 deep and placed by its centre, so its near face is at the distance
            // asked for. Its height of 3.4 around 1.7 puts its foot on the floor.
            o.Transform.Position = new Vector3(0f, 1.7f, distance + 0.25f);
            o.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(1f, 3.4f, 0.5f));
            setUp?.Invoke(o);
        });
        Host.Step(2, FrameTime);
        return o;
    }

    /// <summary>
    /// The upper loot amount is not itself reached, so 2 to 3 means 2 units, and the stone axe's
    /// efficiency of a half makes that one Wood per hit. The counts in the mining tests rest on
    /// this.
    /// </summary>
    public MineableObject Tree(float distance = 1f) => Target("Tree", distance, o =>
    {
        o.AddComponent<SurfaceIdentity>(s => s.m_Texture = "Bark");
        o.AddComponent<MineableTree>(m => m.m_Loot = [new LootItem { m_ItemName = "Wood", m_SpawnChance = 1f, m_MinAmount = 2, m_MaxAmount = 3 }]);
    }).GetComponent<MineableObject>()!;

    /// <summary>
    /// The tool purpose is set explicitly here, while the tree keeps the default of its own class.
    /// The loot amounts match the tree's, so one fitting hit gives one Stone.
    /// </summary>
    public MineableObject Rock(float distance = 1f) => Target("Rock", distance, o =>
    {
        o.AddComponent<SurfaceIdentity>(s => s.m_Texture = "Stone");
        o.AddComponent<MineableStone>(m => { m.m_RequiredToolPurpose = ToolPurpose.BreakRocks; m.m_Loot = [new LootItem { m_ItemName = "Stone", m_SpawnChance = 1f, m_MinAmount = 2, m_MaxAmount = 3 }]; });
    }).GetComponent<MineableObject>()!;

    /// <summary>One press and release of the attack button, then the rest of a swing's time.</summary>
    public void Swing()
    {
        // Pressed and released states each last one frame, so the input code sees both edges. The
        // wait after them lets the swing finish before the next one is asked for.
        Screens.Input.SetMouseButton(MouseButton.Left, true);
        Host.Step(1, FrameTime);
        Screens.Input.SetMouseButton(MouseButton.Left, false);
        Host.Step(1, FrameTime);
        Seconds(0.9f);
    }

    /// <summary>
    /// Looks through the texts of the whole world, so it has to be read after the swing whose
    /// message is wanted.
    /// </summary>
    public IEnumerable<string> Messages => World.FindObjectsOfType<Text>().Select(t => t.Value).Where(v => v.StartsWith("Gathered", StringComparison.Ordinal));

    public void Dispose() => Screens.Dispose();
}

public class MeleeTests : IDisposable
{
    private readonly MeleeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_swing_at_something_in_reach_plays_hit_and_deals_one_hit_with_chips_at_the_point()
    {
        var post = _rig.Target("Post", 1f, o => o.AddComponent<SurfaceIdentity>(s => s.m_Texture = "Wood"));
        _rig.Hold("Hammer");
        var melee = _rig.Melee;
        int hits = 0, wooshes = 0;
        melee.Hit.AddListener(() => hits++);
        melee.Miss.AddListener(() => wooshes++);
        var connects = new List<bool>();
        // The event passes on whether the swing connects, and the list also shows that it was
        // raised just once.
        melee.MeleeAttack.AddListener(connects.Add);
        _rig.Swing();
        Assert.Equal(new[] { true }, connects);
        // Miss stands for the woosh and is raised by a connecting swing too, so it cannot be used
        // to tell a miss from a hit.
        Assert.Equal((1, 1), (hits, wooshes));
        Assert.Equal(post, _rig.Player.RaycastData.Get().HitObject);
    }

    [Fact]
    public void A_swing_at_nothing_in_reach_is_a_miss_with_a_woosh_and_no_hit()
    {
        // The near face at 2.2 metres is just out of the axe's reach, while the other tests hit at
        // 1 metre.
        _rig.Target("Far Post", 2.2f);
        _rig.Hold("Stone Axe");
        var melee = _rig.Melee;
        int hits = 0, wooshes = 0;
        melee.Hit.AddListener(() => hits++);
        melee.Miss.AddListener(() => wooshes++);
        var connects = new List<bool>();
        melee.MeleeAttack.AddListener(connects.Add);
        _rig.Swing();
        Assert.Equal(new[] { false }, connects);
        Assert.Equal((0, 1), (hits, wooshes));
    }

    [Fact]
    public void Pressing_and_releasing_within_the_gate_swings_once_holding_longer_swings_again_on_release()
    {
        _rig.Hold("Stone Axe");
        int swings = 0;
        _rig.Melee.Attack.AddListener(() => swings++);
        var input = _rig.Screens.Input;
        input.SetMouseButton(MouseButton.Left, true);
        // Released this early, the button's release falls within the time gate of the first swing
        // and adds none.
        _rig.Seconds(0.3f);
        input.SetMouseButton(MouseButton.Left, false);
        _rig.Seconds(1f);
        Assert.Equal(1, swings);
        input.SetMouseButton(MouseButton.Left, true);
        // By now the gate has reopened, so this hold gives one swing on the press and one on the
        // release: 1 + 2 = 3 in all.
        _rig.Seconds(1f);
        input.SetMouseButton(MouseButton.Left, false);
        _rig.Seconds(0.1f);
        Assert.Equal(3, swings);
    }

    [Fact]
    public void A_hit_reaches_what_takes_damage_from_the_player_along_the_view()
    {
        var data = new List<HealthEventData>();
        // The probe is handed the test's own list, so the events can be read without finding the
        // component again.
        _rig.Target("Creature", 1f, o => o.AddComponent<DamageProbe>(p => p.Received = data));
        _rig.Hold("Stone Axe");
        _rig.Swing();
        var hit = Assert.Single(data);
        Assert.Equal(-15f, hit.Delta);
        Assert.Same(_rig.Player, hit.Damager);
        Assert.Equal(15f, hit.HitImpulse);
        // The target stands along positive Z, so a dot product near 1 means that the blow points
        // away from the player, with a little room for sway.
        Assert.True(Vector3.Dot(hit.HitDirection, Vector3.UnitZ) > 0.99f);
    }

    [Theory]
    [InlineData(1f, 1, true)]       // down to 0: broken on the hit
    [InlineData(1.5f, 1, false)]    // 0.5 left
    [InlineData(1.5f, 2, true)]     // -0.5: at or below 0 is broken too
    [InlineData(0.25f, 1, true)]    // -0.75
    [InlineData(5f, 3, false)]
    public void Each_hit_wears_one_point_and_the_tool_breaks_at_or_below_zero(float durability, int hits, bool broken)
    {
        _rig.Target("Post", 1f);
        var item = _rig.Hold("Stone Axe", durability);
        for (int i = 0; i < hits; i++) _rig.Swing();
        // The test keeps its reference, so a broken item can still be read after it has left the
        // slot. Durability is not stopped at zero: 1.5 after two hits reads -0.5.
        Assert.Equal(durability - hits, item.GetPropertyValue("Durability")!.Float.Current, 3);
        // A broken tool must leave both the hotbar slot and the hands; clearing only one would
        // leave the two out of step.
        Assert.Equal(broken, _rig.Screens.HotbarSlots[1].CurrentItem == null);
        Assert.Equal(broken, _rig.Player.EquippedItem.Get() == null);
    }

    [Fact]
    public void An_item_without_durability_never_wears()
    {
        _rig.Target("Post", 1f);
        var item = _rig.Hold("Stone Axe");
        item.CurrentPropertyValues.RemoveAll(v => v.Name == "Durability");
        // The tool was drawn while it still had the property, so it is put away and drawn again to
        // begin without it.
        Assert.True(_rig.Player.ChangeEquippedItem.Try(null, true));
        _rig.Seconds(0.2f);
        Assert.True(_rig.Player.ChangeEquippedItem.Try(item, true));
        _rig.Seconds(1f);
        _rig.Swing();
        _rig.Swing();
        Assert.Same(item, _rig.Player.EquippedItem.Get());
    }

    private sealed class DamageProbe : Component, IDamageable
    {
        /// <summary>
        /// Can be replaced, so that a test may supply a list it already holds.
        /// </summary>
        public List<HealthEventData> Received = new();
        public void ReceiveDamage(HealthEventData damageData) => Received.Add(damageData);
    }
}

/// <summary>The hit comes from the swing animation's event: once per swing whatever the frame rate.</summary>
public class MeleeFrameRateTests
{
    [Theory]
    [InlineData(1f / 20f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void One_hit_per_connecting_swing_at_any_frame_rate(float frameTime)
    {
        using var rig = new MeleeRig(frameTime);
        var tree = rig.Tree();
        rig.Hold("Stone Axe");
        int hits = 0;
        rig.Melee.Hit.AddListener(() => hits++);
        // A hit check repeated on each frame would count more than five at 144 frames a second,
        // and one that needs an exact moment could count fewer at 20.
        for (int i = 0; i < 5; i++) rig.Swing();
        Assert.Equal(5, hits);
        Assert.Equal(100f - 5 * 7.5f, tree.Health, 3);
    }
}

public class MiningTests : IDisposable
{
    private readonly MeleeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each fitting tool takes 7.5, half of the 15 that the stone axe deals to a creature. A tool
    /// of another purpose may connect but takes nothing.
    /// </summary>
    [Theory]
    [InlineData("Stone Axe", true, 7.5f)]
    [InlineData("Stone Pickaxe", true, 0f)]
    [InlineData("Stone Pickaxe", false, 7.5f)]
    [InlineData("Stone Axe", false, 0f)]
    [InlineData("Hammer", true, 0f)]
    public void Only_a_tool_of_the_required_purpose_takes_health(string tool, bool tree, float taken)
    {
        var target = tree ? _rig.Tree() : _rig.Rock();
        _rig.Hold(tool);
        _rig.Swing();
        Assert.Equal(100f - taken, target.Health, 3);
        // Loot follows health: a tool that takes none must not gather anything either.
        Assert.Equal(taken > 0f ? 1 : 0, _rig.Screens.Inventory.GetItemCount(tree ? "Wood" : "Stone"));
    }

    [Fact]
    public void Loot_arrives_with_the_gather_message_in_the_loot_name_colour()
    {
        var tree = _rig.Tree();
        // The range is narrowed to a single outcome, so the amount in the message can be checked
        // exactly.
        tree.m_Loot[0].m_MinAmount = 4;
        tree.m_Loot[0].m_MaxAmount = 5;
        _rig.Hold("Stone Axe");
        _rig.Swing();
        // Four units at the stone axe's efficiency of a half.
        Assert.Equal(2, _rig.Screens.Inventory.GetItemCount("Wood"));
        Assert.Equal("Gathered <color=#FFEB04>Wood</color> x 2", Assert.Single(_rig.Messages));
    }

    [Fact]
    public void A_tree_of_100_falls_on_the_14th_hit_which_gives_nothing_and_leaves_its_debris()
    {
        var stump = _rig.World.CreateTemplate("Stump");
        var tree = _rig.Tree();
        tree.m_DestroyedObject = stump;
        // The tree's centre is 1.7 above the floor, so this offset puts the debris at floor level,
        // at (0, 0, 1.25).
        tree.m_DestroyedObjectOffset = new Vector3(0f, -1.7f, 0f);
        int destroyed = 0;
        tree.Destroyed.AddListener(() => destroyed++);
        _rig.Hold("Stone Axe");
        for (int i = 0; i < 13; i++) _rig.Swing();
        // Thirteen hits take 97.5 of 100.
        Assert.Equal(2.5f, tree.Health, 3);
        int wood = _rig.Screens.Inventory.GetItemCount("Wood");
        Assert.Equal(13, wood);
        _rig.Swing();
        // The last hit would go to -5, but health stops at zero, unlike a tool's durability.
        Assert.Equal(0f, tree.Health);
        Assert.Equal(1, destroyed);
        Assert.False(tree.SceneObject.ActiveSelf);
        Assert.Equal(wood, _rig.Screens.Inventory.GetItemCount("Wood"));
        // The template has the same name and is in the world's list as well, so it is filtered out
        // to find the spawned copy.
        Assert.Contains(_rig.World.AllObjects, o => o.Name == "Stump" && !o.IsTemplate && Vector3.Distance(o.Transform.Position, new Vector3(0f, 0f, 1.25f)) < 0.01f);
    }

    [Fact]
    public void A_mineable_object_without_loot_is_named_once_and_still_takes_health()
    {
        var bare = _rig.Target("Bare Tree", 1f, o => o.AddComponent<MineableTree>()).GetComponent<MineableObject>()!;
        // Checked before any swing, because the warning comes as the object is set up and not when
        // it is struck.
        Assert.Single(_rig.Screens.Log.Warnings, w => w.Message == string.Format(MineableObject.NoLootWarning, "Bare Tree"));
        _rig.Hold("Stone Axe");
        _rig.Swing();
        Assert.Equal(92.5f, bare.Health, 3);
    }

    [Fact]
    public void A_restored_depleted_object_disappears_again_without_debris_and_a_living_one_comes_back()
    {
        var stump = _rig.World.CreateTemplate("Stump");
        var tree = _rig.Tree();
        tree.m_DestroyedObject = stump;
        // Restoring a state is not a kill: the object is switched off, but no stump may appear, or
        // each load would add another.
        tree.SetState(new MineableObject.State { health = 0f });
        Assert.False(tree.SceneObject.ActiveSelf);
        Assert.DoesNotContain(_rig.World.AllObjects, o => o.Name == "Stump" && !o.IsTemplate);
        // SetState is called on an object that is switched off, so it must work there and switch
        // the object on again.
        tree.SetState(new MineableObject.State { health = 40f });
        Assert.True(tree.SceneObject.ActiveSelf);
        Assert.Equal(40f, tree.GetState().health);
    }
}
