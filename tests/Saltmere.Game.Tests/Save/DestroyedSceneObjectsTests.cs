/*
 * Checks that scene objects destroyed in play stay destroyed after a restore, while objects that a
 * component merely keeps out of the save are left alone. Each test plays one ScreenRig, takes its
 * save text, disposes the rig and restores the text into a second one. Scene builds the same three
 * stones in both rigs, because saved entries are matched to scene objects by id, and Has then
 * tells which stones are still there.
 */
using Saltmere.Engine;
using Saltmere.Game;
using Saltmere.Game.Tests.Screens;

namespace Saltmere.Game.Tests.Save;

/// <summary>A component that keeps its object out of the save.</summary>
public sealed class NeverSaved : Component, IShouldBeSavedInfoProvider
{
    public bool ShouldBeSaved => false;
}

public class DestroyedSceneObjectsTests
{
    private static void Scene(ScreenRig rig)
    {
        // The handler's flag and id are set only after Instantiate, so the whole setup sits inside
        // DeferCallbacks to let the stones' callbacks see the final values.
        rig.World.DeferCallbacks(() =>
        {
            foreach (var id in new[] { "Stone A", "Stone B", "Unsaved" })
            {
                var o = rig.World.Instantiate(rig.Item("Stone").WorldObject!);
                o.Name = id;
                var handler = o.GetComponent<SaveHandler>()!;
                handler.isSceneObject = true;
                handler.id = id;
                if (id == "Unsaved") o.AddComponent<NeverSaved>();
            }
        });
        rig.Step();
    }

    /// <summary>
    /// Inactive objects are searched but do not count as present, nor do those waiting to be
    /// destroyed, so the answer can be used before the next step.
    /// </summary>
    private static bool Has(ScreenRig rig, string id) => rig.World.FindObjectsOfType<SaveHandler>(includeInactive: true).Any(h => h.ID == id && !h.SceneObject.IsPendingDestroy && h.SceneObject.ActiveSelf);

    [Fact]
    public void A_scene_object_destroyed_in_play_is_destroyed_again_by_every_later_restore()
    {
        string save;
        using (var first = new ScreenRig())
        {
            Scene(first);
            var taken = first.World.FindObjectsOfType<SaveHandler>().Single(h => h.ID == "Stone A");
            taken.GetComponent<ItemPickup>()!.OnInteract(first.Player);
            // Stone A goes by being picked up, this one by a direct Destroy. It must land on the
            // list although its ShouldBeSaved is false.
            first.World.Destroy(first.World.FindObjectsOfType<SaveHandler>().Single(h => h.ID == "Unsaved").SceneObject);
            first.Step();
            save = first.World.FindObjectOfType<SaveController>(includeInactive: true)!.GenerateSaveData(true);
            Assert.Equal(1, first.Inventory.GetItemCount("Stone"));
        }
        Assert.Contains("\"DestroyedSceneObjects\": [\n    \"Stone A\",\n    \"Unsaved\"\n  ]", save);

        using var second = new ScreenRig();
        Scene(second);
        var controller = second.World.FindObjectOfType<SaveController>(includeInactive: true)!;
        Assert.Equal(LoadingStatus.Loaded, controller.RestoreWithData(save));
        // No step has run yet: the restore itself must already have taken the stone out of play.
        Assert.False(Has(second, "Stone A"));
        second.Step();
        Assert.Equal((false, true, false), (Has(second, "Stone A"), Has(second, "Stone B"), Has(second, "Unsaved")));
        // Saved again, the object is still on the list, so a third world leaves it out too.
        Assert.Contains("\"Stone A\"", controller.GenerateSaveData(true));
        Assert.Empty(second.Log.Errors);
    }

    [Fact]
    public void An_object_merely_left_out_of_the_save_stays_as_the_scene_built_it()
    {
        string save;
        using (var first = new ScreenRig())
        {
            Scene(first);
            save = first.World.FindObjectOfType<SaveController>(includeInactive: true)!.GenerateSaveData(true);
        }
        Assert.DoesNotContain("DestroyedSceneObjects", save);
        using var second = new ScreenRig();
        Scene(second);
        second.World.FindObjectOfType<SaveController>(includeInactive: true)!.RestoreWithData(save);
        second.Step();
        Assert.True(Has(second, "Unsaved") && Has(second, "Stone A"));
    }
}
