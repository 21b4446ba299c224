/*
 * Plays one long road through the island: take an axe and a pickaxe, fell the nearest tree, mine
 * the nearest rock, save, then continue from the same folder and compare. Nearest picks the
 * target, GoTo walks up and aims, and SwingUntil clicks until a condition holds. IDs, counts and
 * the tree's position are kept in locals outside the first game, because that game is disposed
 * before the second one loads the save.
 */
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Content.Tests.Interface;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Tools;

/// <summary>From the spawn to the nearest tree and rock with the stone axe and pickaxe, then a save and a continue.</summary>
public class ToolRoadTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-tool-road-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never written does
        // not fail the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static T Nearest<T>(IslandPlay game) where T : Component
    {
        // Measured from where the player stands at the time of the call, so the rock is the one
        // nearest to the felled tree's surroundings, not to the spawn. First throws if there is
        // none.
        var at = game.Player.Transform.Position;
        return game.World.FindObjectsOfType<T>().OrderBy(t => Vector3.Distance(t.Transform.Position, at)).First();
    }

    private static void SwingUntil(IslandPlay game, Func<bool> done, int most)
    {
        // The condition is tested before each swing, so nothing is swung if it already holds.
        // Running out of swings raises no error; callers must assert the result themselves.
        for (int i = 0; i < most && !done(); i++)
        {
            // The button is down for one frame and then released, which makes one click. The 0.9 s
            // that follow let the swing play out before the next.
            game.Input.SetMouseButton(MouseButton.Left, true);
            game.Step();
            game.Input.SetMouseButton(MouseButton.Left, false);
            game.Host.StepSeconds(0.9f);
        }
    }

    /// <summary>Walks up to a trunk or rock and looks at it at chest height.</summary>
    private static void GoTo(IslandPlay game, Vector3 at, float height)
    {
        // The walk comes first because the view angle depends on where the player stops, within
        // 1.4 of the target.
        game.WalkTo(at, within: 1.4f);
        game.LookAt(at + new Vector3(0f, height, 0f));
    }

    [Fact]
    public void Chop_the_nearest_tree_mine_a_rock_save_and_continue_with_the_tree_down_and_the_loot_kept()
    {
        string treeId, rockId;
        int wood, stone, trees;
        Vector3 treeAt;
        using (var game = new IslandPlay(_data, continueGame: false))
        {
            trees = game.World.FindObjectsOfType<MineableTree>().Count;
            Assert.Equal(game.World.FindObjectOfType<Terrain>()!.Data!.Trees.Count, trees);
            Assert.True(game.Inventory.AddItemToCollection("Stone Axe", 1, "Hotbar", out _));
            Assert.True(game.Inventory.AddItemToCollection("Stone Pickaxe", 1, "Hotbar", out _));
            // The first hotbar slot holds the start-up torch, so the axe lands in slot 2 and the
            // pickaxe in slot 3.
            game.Press(Key.Alpha2, '2');
            // Gives the change of tool time to finish before the equipped object is read.
            game.Host.StepSeconds(1.5f);
            var manager = game.World.FindObjectOfType<FPManager>()!;
            Assert.Equal("Stone Axe", manager.EquippedObject?.ObjectName);

            var tree = Nearest<MineableTree>(game);
            treeId = tree.GetComponent<SaveHandler>()!.ID;
            treeAt = tree.Transform.Position;
            GoTo(game, treeAt, 1.2f);
            // Confirms that the view ray meets this very tree, so a failure to aim shows up here
            // and not as twenty wasted swings.
            Assert.Equal(tree.SceneObject, game.Player.RaycastData.Get().HitObject);
            SwingUntil(game, () => !tree.SceneObject.ActiveSelf, 20);
            Assert.False(tree.SceneObject.ActiveSelf);
            wood = game.Inventory.GetItemCount("Wood");
            Assert.True(wood >= 5, $"{wood} wood");
            // Templates are skipped, since a "Felled" template could exist without any tree having
            // come down.
            Assert.Contains(game.World.AllObjects, o => o.Name.StartsWith("Felled", StringComparison.Ordinal) && !o.IsTemplate);
            var painted = game.World.FindObjectOfType<Terrain>()!.Data!.Trees;
            // The painted tree stays in the terrain data and is hidden by a width of 0. Exactly
            // one such entry means that no neighbour vanished with it.
            Assert.Single(painted, p => p.WidthScale == 0f);

            game.Press(Key.Alpha3, '3');
            game.Host.StepSeconds(1.5f);
            Assert.Equal("Stone Pickaxe", manager.EquippedObject?.ObjectName);
            var rock = Nearest<MineableStone>(game);
            rockId = rock.GetComponent<SaveHandler>()!.ID;
            GoTo(game, rock.Transform.Position, 0.3f);
            Assert.Equal(rock.SceneObject, game.Player.RaycastData.Get().HitObject);
            // Stops at four stones or after 12 swings, whichever comes first; the assert below
            // tells the two apart.
            SwingUntil(game, () => game.Inventory.GetItemCount("Stone") >= 4, 12);
            stone = game.Inventory.GetItemCount("Stone");
            Assert.True(stone >= 4, $"{stone} stone");
            // Leaves the rock damaged, which gives the save a value to bring back.
            Assert.True(rock.Health < 100f);

            Assert.True(game.Save());
            // Counted again at the time of the save, because the first count dates from before the
            // walk to the rock.
            wood = game.Inventory.GetItemCount("Wood");
        }

        using var continued = new IslandPlay(_data, continueGame: true);
        // Inactive objects are included because the felled tree is still there, only switched off.
        // An equal total shows that none was lost or added on loading.
        var again = continued.World.FindObjectsOfType<MineableTree>(includeInactive: true);
        Assert.Equal(trees, again.Count);
        var felled = again.Single(t => t.GetComponent<SaveHandler>()!.ID == treeId);
        Assert.False(felled.SceneObject.ActiveSelf);
        // No second tree stands where the felled one stood.
        Assert.DoesNotContain(again, t => t.SceneObject.ActiveSelf && Vector3.Distance(t.Transform.Position, treeAt) < 0.5f);
        // The hidden entry in the painted trees must come back as well, or the terrain would draw
        // a tree that the game treats as felled.
        Assert.Single(continued.World.FindObjectOfType<Terrain>()!.Data!.Trees, p => p.WidthScale == 0f);
        // The fallen trunk is looked up by position, within half a unit of where the tree stood.
        Assert.Contains(continued.World.FindObjectsOfType<FelledTree>(), f => Vector3.Distance(f.Transform.Position, treeAt) < 0.5f);
        // Found again by its saved ID, so the health compared is that of the rock mined before. It
        // must still be below 100, not reset.
        var rockAgain = continued.World.FindObjectsOfType<MineableStone>().Single(r => r.GetComponent<SaveHandler>()!.ID == rockId);
        Assert.True(rockAgain.Health < 100f);
        Assert.Equal(wood, continued.Inventory.GetItemCount("Wood"));
        Assert.Equal(stone, continued.Inventory.GetItemCount("Stone"));
        Assert.Empty(continued.Host.Recorded!.Errors);
    }
}
