/*
 * Checks how worn equipment reaches the character's model and the player's defence. The first test
 * builds a small model by hand, puts items into the equipment holders through a local helper and
 * reads which model parts are active. The second works on the inventory alone and listens for its
 * announcement. Each test gets a fresh rig, which Dispose tears down, so worn items never carry
 * over.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Screens;

public class CharacterEquipmentTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Worn_pieces_show_on_the_model_and_the_underwear_hides_only_under_what_covers_it()
    {
        var model = _rig.World.CreateObject("Model");
        var underwear = _rig.World.CreateObject("Underwear", model.Transform);
        var hat = _rig.World.CreateObject("Hat Model", model.Transform);
        var jacket = _rig.World.CreateObject("Jacket Model", model.Transform);
        // Both models start hidden, so finding them active later can come from the equipment
        // alone.
        hat.SetActive(false);
        jacket.SetActive(false);
        var equipment = model.AddComponent<CharacterEquipment>(c =>
        {
            c.m_Underwear = underwear;
            c.m_EquipmentPieces = [new EquipmentPiece { m_ItemName = "Hide Hat", m_Object = hat }, new EquipmentPiece { m_ItemName = "Hide Jacket", m_Object = jacket }];
        });
        _rig.Step();
        var head = _rig.Inventory.GetEquipmentHolders()[0];
        var torso = _rig.Inventory.GetEquipmentHolders()[1];
        // SetItem already announces a change, as the second test shows, so listeners hear of each
        // change here twice and must end in the same state both times.
        void Wear(ItemHolder h, string? item)
        {
            h.SetItem(item == null ? null : new SavableItem(_rig.Item(item), 1));
            _rig.Inventory.EquipmentChanged.Send(h);
        }
        Wear(head, "Hide Hat");
        Wear(torso, "Hide Jacket");
        Assert.Equal((true, true, false), (hat.ActiveSelf, jacket.ActiveSelf, underwear.ActiveSelf));
        // With the hat off the jacket is still worn, so the underwear has to stay hidden until the
        // torso is bare too.
        Wear(head, null);
        Assert.Equal((false, false), (hat.ActiveSelf, underwear.ActiveSelf));
        Wear(torso, null);
        Assert.Equal((false, true), (jacket.ActiveSelf, underwear.ActiveSelf));
        _ = equipment;
    }

    [Fact]
    public void A_change_of_an_equipment_slot_is_announced_and_the_defence_follows()
    {
        var heard = new List<ItemHolder>();
        _rig.Inventory.EquipmentChanged.AddListener(heard.Add);
        _rig.Inventory.GetEquipmentHolders()[0].SetItem(new SavableItem(_rig.Item("Hide Hat"), 1));
        Assert.Equal(new[] { _rig.Inventory.GetEquipmentHolders()[0] }, heard);
        // The worn hat's defence reaches the player.
        Assert.Equal(_rig.Item("Hide Hat").m_PropertyValues.First(v => v.Name == "Defense").Int.Current, _rig.Player.Defense.Get());
    }
}
