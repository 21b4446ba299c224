/*
 * Builds the island, goes to the main menu and builds the island again within one world, to catch
 * state that outlives its scene. The first test compares the contents of both islands, the second
 * uses the shared templates, surface effects and audio after the rebuild, and the third checks
 * that the garbage collector can reclaim the first island. The passage through MainMenu matters,
 * since that is where the first island is left.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Saltmere.Content.Ranged;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Menus;

/// <summary>The island built a second time in the same world, as after a death and a new game from the menu.</summary>
public class IslandAgainTests
{
    [Fact]
    public void A_second_island_has_its_player_pickups_and_no_errors()
    {
        using var m = new MenuHost();
        m.Open("Level4T");
        int pickups = m.World.FindObjectsOfType<ItemPickup>().Count;
        m.Open("MainMenu");
        m.Open("Level4T");

        Assert.NotNull(m.World.Find("World Camera")?.GetComponent<Camera>());
        Assert.Equal(pickups, m.World.FindObjectsOfType<ItemPickup>().Count);
        // Without this the comparison above would also pass with no pickups on either island, as 0
        // equals 0.
        Assert.True(pickups > 0);
        Assert.Empty(m.Host.Recorded!.Errors);
    }

    [Fact]
    public void A_second_island_shoots_and_strikes_with_live_templates_and_hears_through_its_own_audio()
    {
        using var m = new MenuHost();
        m.Open("Level4T");
        var firstAudio = GameController.Audio;
        m.Open("MainMenu");
        // The static reference must be cleared in the menu; otherwise the second island could go
        // on using the first one's audio.
        Assert.Null(GameController.Audio);
        m.Open("Level4T");

        var audio = GameController.Audio;
        Assert.NotNull(audio);
        Assert.NotSame(firstAudio, audio);
        var shots = RangedWeapons.Templates(m.World);
        Assert.All(new Component[] { shots.Arrow, shots.Spear, shots.Tracer, shots.Shell }, t => Assert.True(t.IsAlive(), $"{t.Name} is gone"));
        // Every effect a surface shows, shown once in the second island.
        var surfaces = GameController.SurfaceDatabase!;
        foreach (var s in surfaces.m_Surfaces.Prepend(surfaces.m_DefaultSurface))
        {
            // A surface with an empty effect list has nothing to create, so each kind is asked for
            // only where the list has entries.
            if (s.m_ChopFX.Length > 0) Assert.NotNull(s.CreateChopFX(Vector3.Zero, Quaternion.Identity));
            if (s.m_HitFX.Length > 0) Assert.NotNull(s.CreateHitFX(Vector3.Zero, Quaternion.Identity));
            if (s.m_BulletDecals.Length > 0) Assert.NotNull(s.CreateBulletDecal(Vector3.Zero, Quaternion.Identity));
            if (s.m_BulletImpactFX.Length > 0) Assert.NotNull(s.CreateBulletImpactFX(Vector3.Zero, Quaternion.Identity));
        }
        var arrow = m.World.Instantiate(shots.Arrow.SceneObject, new Vector3(0f, 30f, 0f), Quaternion.Identity).GetComponent<ShaftedProjectile>();
        Assert.NotNull(arrow);
        // Half a second of frames lets the arrow and the effects run, so that trouble in their
        // updates is recorded before the two checks below.
        m.Seconds(0.5f);
        Assert.Empty(m.Host.Recorded!.Warnings);
        Assert.Empty(m.Host.Recorded!.Errors);
    }

    /// <summary>The first island, its singletons looked up, a decal in a tree, a craft queued, and a handle on it that does not keep it alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference FirstIslandWithACraft(MenuHost m)
    {
        // The strong references to the tree, the inventory and the planks live only in this
        // method's frame. NoInlining keeps them out of the caller's frame, where they could hold
        // the island in memory during the collection and fail the test for no real reason.
        m.Open("Level4T");
        m.Seconds(1f);
        Assert.NotNull(MessageDisplayer.Instance);
        // A bullet hole left in a tree.
        var tree = m.World.FindObjectOfType<MineableTree>()!;
        Assert.NotNull(GameController.SurfaceDatabase!.m_DefaultSurface.CreateBulletDecal(tree.Transform.Position, Quaternion.Identity, tree.Transform));
        var inventory = InventoryController.Instance!;
        Assert.True(inventory.AddItemToCollection("Wood", 4, ItemContainer.InventoryName, out _));
        Assert.True(inventory.Database!.FindItemByName("Planks", out var planks));
        Assert.True(inventory.CraftItem.Try(new CraftData(planks!, 1)));
        m.Seconds(1f);
        return new WeakReference(m.World.FindObjectOfType<Terrain>());
    }

    [Fact]
    public void The_island_before_is_let_go_of_once_the_next_one_is_built_even_with_its_singletons_known_a_decal_left_and_a_craft_under_way()
    {
        using var m = new MenuHost();
        var first = FirstIslandWithACraft(m);
        m.Open("MainMenu");
        m.Open("Level4T");
        GC.Collect();
        // The first collection can leave objects waiting for their finalizers; once those have
        // run, the second collection takes what only they still held.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The host and its world are still in use here, so a failure means that something
        // longer-lived, such as the world or a static field, still reaches the old terrain.
        Assert.False(first.IsAlive, "something still holds the first island");
        Assert.Empty(m.Host.Recorded!.Errors);
    }
}
