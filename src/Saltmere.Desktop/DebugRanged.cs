/*
 * Runs one weapon demonstration from a per-frame update that is both its set-up and its script.
 * Frames count only while a player and an inventory exist; on the third, Setup arms and places the
 * player once, and the clock for the schedule starts. Two seconds later the branch picked by the
 * demo's name begins to send aim and attack tries to the player's event handler, repeating on
 * later frames what was refused.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Desktop;

/// <summary>
/// For looking at the ranged weapons: stands the player eight metres before the straw dummy with the
/// weapon drawn and its ammunition in the bag, then aims, shoots or reloads on a fixed schedule.
/// "bow": drawn and aimed; "arrows": three arrows into the dummy, aimed again; "tree": the same into the
/// nearest tree from six metres; "pistol": aimed and firing;
/// "reload": the magazine emptied and reloading.
/// </summary>
public sealed class DebugRanged : Component
{
    public static readonly string[] Demos = ["bow", "arrows", "tree", "spear", "pistol", "reload"];

    /// <summary>
    /// A name outside the list gets a bow from Setup, then matches no branch of the schedule, so
    /// nothing is aimed or shot.
    /// </summary>
    public string m_Demo = "bow";
    private int _frame;
    private double _start = -1;
    private int _shots;

    protected override void OnUpdate()
    {
        if (World.FindObjectOfType<PlayerEventHandler>() is not { } player || World.FindObjectOfType<InventoryController>() is not { } inventory) return;
        if (++_frame == 3) Setup(player, inventory);
        if (_frame < 3) return;
        if (_start < 0) _start = World.Time.Time;
        double t = World.Time.Time - _start;
        if (t < 2.0) return;
        switch (m_Demo)
        {
            case "bow" or "spear":
                if (!player.Aim.Active) player.Aim.TryStart();
                break;
            case "arrows" or "tree":
                // Shot n is aimed after 2.0 + 1.3n seconds and loosed after 2.6 + 1.3n: the second
                // at 3.3 and 3.9. Only an accepted attack raises the count, so a refused one is
                // tried again next frame.
                if (_shots < 3 && t > 2.0 + _shots * 1.3)
                {
                    if (!player.Aim.Active) player.Aim.TryStart();
                    else if (t > 2.6 + _shots * 1.3 && player.AttackOnce.Try()) _shots++;
                }
                else if (_shots >= 3 && !player.Aim.Active) player.Aim.TryStart();
                break;
            case "pistol":
                if (!player.Aim.Active) player.Aim.TryStart();
                // Paced by frames, not seconds: at 60 frames a second, a try every 0.15 s.
                if (t > 2.5 && _frame % 9 == 0) player.AttackOnce.Try();
                break;
            case "reload":
                if (_frame % 5 == 0) player.AttackOnce.Try();
                break;
        }
    }

    private void Setup(PlayerEventHandler player, InventoryController inventory)
    {
        string weapon = m_Demo switch { "spear" => "Spear", "pistol" or "reload" => "Pistol", _ => "Bow" };
        inventory.AddItemToCollection(weapon, 1, ItemContainer.HotbarName, out _);
        if (weapon == "Bow") inventory.AddItemToCollection("Arrow", 20, ItemContainer.InventoryName, out _);
        if (weapon == "Pistol") inventory.AddItemToCollection("Pistol Ammo", 24, ItemContainer.InventoryName, out _);
        foreach (var c in inventory.AllCollections)
        {
            if (c.Name != ItemContainer.HotbarName) continue;
            foreach (var h in c.ItemHolders)
                if (h.CurrentItem?.Name == weapon) player.ChangeEquippedItem.Try(h.CurrentItem, true);
        }
        // Must follow the equipping above, since it reads the item in hand. Two loaded rounds run
        // out after a couple of shots.
        if (m_Demo == "reload" && player.EquippedItem.Get()?.GetPropertyValue("Ammo loaded") is { } loaded)
            loaded.SetValue(ItemProperty.Type.Int, new ItemProperty.Int(2, loaded.Int.Default));

        var dummy = World.FindObjectsOfType<EntityEventHandler>().FirstOrDefault(e => e.Name == "Straw Dummy");
        // Without a dummy the player is armed but neither moved nor turned, even for "tree", whose
        // search starts from the dummy's spot.
        if (dummy == null) return;
        Transform target = dummy.Transform;
        var at = dummy.Transform.Position + dummy.Transform.Forward * 8f;
        if (m_Demo == "tree" && World.FindObjectsOfType<MineableTree>().OrderBy(t => Vector3.Distance(t.Transform.Position, at)).FirstOrDefault() is { } tree)
        {
            target = tree.Transform;
            // Flattened, so a height difference doesn't shorten the six metres.
            var away = MathX.NormalizeSafe(new Vector3(at.X - tree.Transform.Position.X, 0f, at.Z - tree.Transform.Position.Z));
            at = tree.Transform.Position + away * 6f;
        }
        float y = World.FindObjectOfType<Terrain>() is { } terrain ? terrain.SampleHeight(at) : at.Y;
        player.Transform.Position = new Vector3(at.X, y + 0.05f, at.Z);
        var look = target.Position + new Vector3(0f, 1.2f, 0f) - (player.Transform.Position + new Vector3(0f, 1.7f, 0f));
        float yaw = MathF.Atan2(look.X, look.Z) * MathX.Rad2Deg;
        // Positive pitch looks down: on level ground at eight metres the eye is 0.55 m above the
        // aim point, giving about 3.9 degrees.
        float pitch = MathF.Atan2(-look.Y, new Vector2(look.X, look.Z).Length()) * MathX.Rad2Deg;
        player.GetComponent<MouseLook>()?.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new SerializableVector2(pitch, yaw) });
    }
}
