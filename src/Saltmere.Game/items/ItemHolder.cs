namespace Saltmere.Game;

/// <summary>One place an item can be in. Only holding an item exists yet.</summary>
public class ItemHolder
{
    public SavableItem? CurrentItem { get; private set; }

    public bool HasItem => CurrentItem != null;

    public void SetItem(SavableItem? item) => CurrentItem = item;
}
