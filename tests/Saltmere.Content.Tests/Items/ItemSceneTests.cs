/*
 * Loads the item scene in a host, steps it three times and checks that the first inventory slot's
 * item, icon, count and name label agree and that no error was recorded.
 */
using Saltmere.Content.Scenes;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Items;

public class ItemSceneTests
{
    [Fact]
    public void The_first_slot_shows_wood_with_its_icon_name_and_count()
    {
        using var host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-items-" + Environment.ProcessId)) });
        host.LoadScene(ItemScene.Name);
        host.Step(3);
        // Single throws unless exactly one active container has this name, so a duplicate
        // inventory fails here.
        var inventory = host.World.FindObjectsOfType<ItemContainer>().Single(c => c.Name == "Inventory");
        var slot = inventory.Slots![0];
        Assert.Equal("Wood", slot.CurrentItem!.Name);
        Assert.True(slot.m_ItemIcon!.Enabled, "icon enabled");
        Assert.NotNull(slot.m_ItemIcon.Sprite);
        Assert.True(slot.m_ItemIcon.SceneObject.ActiveInHierarchy, "icon active");
        Assert.False(slot.m_ItemIcon.SceneObject.IsTemplate, "icon is the copy's");
        // The expected text is built from the live stack, so a stack of 20 must read x20.
        Assert.Equal("x" + slot.CurrentItem.CurrentInStack, slot.m_StackDisplayer!.Value);
        Assert.Equal("Wood", slot.GetComponent<SlotName>()!.m_Label!.Value);
        Assert.Empty(host.Recorded!.Errors);
    }
}
