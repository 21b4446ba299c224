using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Desktop;

/// <summary>
/// Puts an item in the hotbar and holds it a second in (for looking at a tool in hand); with a swing time,
/// presses attack from then on every that many seconds.
/// </summary>
public sealed class DebugHold : Component
{
    public string m_Item = "Stone Axe";
    /// <summary>Seconds between swings; 0 swings never.</summary>
    public float m_SwingEvery;
    /// <summary>Seconds in of the first swing.</summary>
    public float m_FirstSwing = 2.5f;

    private double _start = -1, _nextSwing;
    private bool _held;

    /// <summary>"ITEM[,SECONDS]": an item's name and, optionally, the seconds between swings.</summary>
    public static bool TryParse(string text, out string item, out float swingEvery)
    {
        item = text;
        swingEvery = 0f;
        int comma = text.LastIndexOf(',');
        if (comma > 0 && float.TryParse(text.AsSpan(comma + 1), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float every))
        {
            if (!(every >= 0.1f && every <= 60f)) return false;
            item = text[..comma];
            swingEvery = every;
        }
        return item.Trim().Length > 0;
    }

    protected override void OnUpdate()
    {
        if (_start < 0) { _start = World.Time.Time; _nextSwing = _start + m_FirstSwing; }
        if (GameController.LocalPlayer is not { } player) return;
        if (!_held && World.Time.Time > _start + 1.0)
        {
            _held = true;
            var inventory = InventoryController.Instance;
            if (inventory == null || !inventory.AddItemToCollection(m_Item, 1, "Hotbar", out _))
            {
                World.Log.Warning($"[DebugHold] - '{m_Item}' could not be put in the hotbar");
                return;
            }
            // Selected in the hotbar, as a player would, so the bar shows what is held.
            var slots = inventory.m_HotbarCollection;
            int index = slots.FindIndex(h => h.CurrentItem?.Name == m_Item);
            if (World.FindObjectOfType<Hotbar>() is { } bar && index >= 0) bar.TrySelectSlot(index);
            else if (index >= 0) player.ChangeEquippedItem.Try(slots[index].CurrentItem, true);
        }
        if (m_SwingEvery > 0f && World.Time.Time >= _nextSwing)
        {
            player.AttackOnce.Try();
            _nextSwing += m_SwingEvery;
        }
    }
}
