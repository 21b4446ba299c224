using Saltmere.Game;

namespace Saltmere.Content.Player;

/// <summary>
/// Answers the player's equip request while nothing else does: the item is simply held, at once, with no
/// hand-held object. The first-person hands, once the player has them, take the request over, and this
/// stays out of their way (it only answers a request nobody has taken charge of).
/// </summary>
public sealed class HeldItemStandIn : PlayerBehaviour
{
    protected override void OnFirstFrame()
    {
        var player = Player;
        if (player == null || player.ChangeEquippedItem.HasTryer) return;
        player.ChangeEquippedItem.SetTryer(Try_ChangeEquippedItem);
    }

    private bool Try_ChangeEquippedItem(SavableItem? item, bool instantly)
    {
        Player?.EquippedItem.Set(item);
        return true;
    }
}
