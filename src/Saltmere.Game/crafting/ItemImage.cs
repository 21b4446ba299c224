using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>A recipe icon: the item it stands for, and a click that tells the item inspector to show it.</summary>
public sealed class ItemImage : Component, IPointerClickHandler
{
    [DesignerField] public ItemReference item = new();

    private sealed class Clicks { public readonly Message<ItemImage> Message = new(); }

    public ItemReference Item => item;

    /// <summary>Sent with the icon when it is clicked, in the running world.</summary>
    public static Message<ItemImage> OnItemImageClicked => World.Current is { } w ? ClickedIn(w) : new Message<ItemImage>();

    public static Message<ItemImage> ClickedIn(World world) => world.Services.GetOrAdd(static _ => new Clicks()).Message;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) ClickedIn(World).Send(this);
    }
}
