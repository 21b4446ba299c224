namespace Saltmere.Game;

/// <summary>
/// The content of one slot: at most one stack. It re-sends its item's stack and property changes as
/// <see cref="Updated"/>. An item is in one holder at most: setting it here takes it out of the other.
/// Emptying a holder lets its item go (it is destroyed).
/// </summary>
public sealed class ItemHolder
{
    private readonly Action _onStackChanged;
    private readonly Action<ItemProperty.Value> _onPropertyChanged;

    public ItemHolder()
    {
        _onStackChanged = () => Updated.Send(this);
        _onPropertyChanged = _ => Updated.Send(this);
    }

    /// <summary>Sent with the holder whenever its item is set, its stack is set or one of its values changes.</summary>
    public readonly Message<ItemHolder> Updated = new();

    public SavableItem? CurrentItem { get; private set; }

    public bool HasItem => CurrentItem != null;

    /// <summary>Replaces the content; none empties the holder.</summary>
    public void SetItem(SavableItem? item)
    {
        if (item != null && item.Holder != null && item.Holder != this) item.Holder.SetItem(null);
        Release();
        CurrentItem = item;
        if (item != null) Listen(item);
        Updated.Send(this);
    }

    private void Release()
    {
        if (CurrentItem is not { } old) return;
        old.PropertyChanged.RemoveListener(_onPropertyChanged);
        old.StackChanged.RemoveListener(_onStackChanged);
        if (old.Holder == this) old.Holder = null;
        CurrentItem = null;
    }

    private void Listen(SavableItem item)
    {
        item.Holder = this;
        item.PropertyChanged.AddListener(_onPropertyChanged);
        item.StackChanged.AddListener(_onStackChanged);
    }

    /// <summary>
    /// Adds up to <paramref name="amount"/> units of a kind: into a stack of the same kind up to its stack
    /// size (the incoming values are then not used), or as a new stack with <paramref name="customPropertyValues"/>.
    /// A holder of another kind refuses. True when at least one unit went in.
    /// </summary>
    public bool TryAddItem(ItemData itemData, int amount, out int added, List<ItemProperty.Value>? customPropertyValues = null)
    {
        added = 0;
        if (CurrentItem != null && CurrentItem.Id != itemData.Id) return false;
        // Nothing to add: an empty holder stays empty rather than holding a stack of none.
        if (CurrentItem == null && amount <= 0) return false;
        if (CurrentItem == null)
        {
            var item = new SavableItem(itemData, 1, customPropertyValues);
            CurrentItem = item;
            item.SetStackSilently(0);
            Listen(item);
        }
        int old = CurrentItem.CurrentInStack;
        long sum = (long)old + amount;
        int stack = sum > itemData.StackSize ? itemData.StackSize : (int)Math.Max(sum, 0);
        CurrentItem.CurrentInStack = stack;
        added = stack - old;
        if (stack == 0) { SetItem(null); return false; }
        Updated.Send(this);
        return added > 0;
    }

    /// <summary>Takes up to <paramref name="amount"/> units; the whole stack empties the holder.</summary>
    public void RemoveFromStack(int amount, out int removed)
    {
        removed = 0;
        if (CurrentItem is not { } item || amount <= 0) return;
        if (item.CurrentInStack <= amount)
        {
            removed = item.CurrentInStack;
            SetItem(null);
            return;
        }
        item.CurrentInStack -= amount;
        removed = amount;
        Updated.Send(this);
    }

    public override string ToString() => CurrentItem?.ToString() ?? "empty";
}
