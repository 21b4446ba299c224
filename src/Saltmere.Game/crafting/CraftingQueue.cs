using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using UiButton = Saltmere.Engine.UI.Button;

namespace Saltmere.Game;

/// <summary>
/// The hand-crafting queue: the tryer of the inventory's <see cref="InventoryController.CraftItem"/>. Each
/// accepted craft takes its whole batch from the inventory at once and becomes an element; one element
/// crafts at a time, first in first out, at most <see cref="m_MaxElements"/> counting the one at work.
/// The queue is saved (each element's result, units left, time into its unit and what it took), and a
/// restored element whose result can no longer be crafted gives back what it took.
/// </summary>
public sealed class CraftingQueue : Component, IPostLoadingProcessor
{
    private const string Prefix = "[CraftingQueue] - ";

    public ItemContainer? m_Inventory;
    public QueueElement? m_QueueElementTemplate;
    public Transform? m_QueueParent;
    public int m_MaxElements = 8;
    /// <summary>Shown when a cancel's refund does not fit into the inventory.</summary>
    public LocalizedStringReference m_NoRoomMessage = new();

    // Waiting elements, newest first: the oldest is the last.
    private readonly List<QueueElement> m_Queue = new();
    private QueueElement? m_ActiveElement;
    private InventoryController? _controller;
    private readonly Action<QueueElement> _onCancel;
    private readonly Action _onComplete;
    // A restore waits for the whole save to be back (the inventory among it) before it refunds or crafts.
    private readonly List<(string Name, int Units)> _pendingRefunds = new();
    private bool _restorePending;

    public CraftingQueue()
    {
        _onCancel = On_CraftingCanceled;
        _onComplete = StartNext;
    }

    public QueueElement? ActiveElement => m_ActiveElement;
    /// <summary>The waiting elements, newest first.</summary>
    public IReadOnlyList<QueueElement> Waiting => m_Queue;
    public int Count => m_Queue.Count + (m_ActiveElement != null ? 1 : 0);

    /// <summary>The active element first, then the waiting ones in the order they will run.</summary>
    public IEnumerable<QueueElement> Elements()
    {
        if (m_ActiveElement != null) yield return m_ActiveElement;
        for (int i = m_Queue.Count - 1; i >= 0; i--) yield return m_Queue[i];
    }

    protected override void OnFirstFrame()
    {
        if (m_Inventory == null)
        {
            World.Log.Error("The inventory is not assigned as a reference in the inspector!", this);
            return;
        }
        _controller = InventoryController.Instance;
        _controller?.CraftItem.SetTryer(Try_CraftItem);
    }

    protected override void OnUpdate()
    {
        // A restore whose objects were not post-processed (this object was out of action then).
        if (_restorePending) HandlePostLoading();
    }

    protected override void OnDestroyed()
    {
        if (_controller.IsAlive()) _controller.CraftItem.SetTryer(null);
    }

    /// <summary>
    /// Queues a craft. Refused when the queue is full, the request names nothing craftable or fewer than one
    /// unit, or the inventory does not hold the whole batch's ingredients (nothing is taken then).
    /// </summary>
    public bool Try_CraftItem(CraftData craftData)
    {
        if (m_Inventory == null || craftData?.Result is not { } result || craftData.Amount < 1) return false;
        if (!result.IsCraftable || result.IsBuildable) return false;
        int count = Count;
        if (count >= m_MaxElements) return false;
        foreach (var ingredient in result.Recipe.RequiredItems)
            if (m_Inventory.GetItemCount(ingredient.Name) < (long)ingredient.Amount * craftData.Amount) return false;
        if (NewElement() is not { } element) return false;
        element.Initialize(craftData, m_Inventory);
        Add(element, startNow: count == 0);
        return true;
    }

    private QueueElement? NewElement()
    {
        if (m_QueueElementTemplate == null)
        {
            World.Log.Error(Prefix + "The queue has no element template; nothing can be queued", this);
            return null;
        }
        var element = World.Instantiate(m_QueueElementTemplate, m_QueueParent);
        element.SceneObject.SetActive(true);
        element.Transform.SetAsFirstSibling();
        element.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        element.Transform.LocalScale = System.Numerics.Vector3.One;
        element.m_NoRoomMessage = m_NoRoomMessage;
        return element;
    }

    private void Add(QueueElement element, bool startNow)
    {
        element.Cancel.AddListener(_onCancel);
        if (startNow) Activate(element);
        else m_Queue.Insert(0, element);
    }

    private void Activate(QueueElement element)
    {
        m_ActiveElement = element;
        element.Complete.AddListener(_onComplete);
        element.StartCrafting();
    }

    /// <summary>The active element completed: the oldest waiting one starts.</summary>
    public void StartNext()
    {
        m_ActiveElement?.Complete.RemoveListener(_onComplete);
        m_ActiveElement = null;
        if (m_Queue.Count == 0) return;
        var next = m_Queue[^1];
        m_Queue.RemoveAt(m_Queue.Count - 1);
        Activate(next);
    }

    private void On_CraftingCanceled(QueueElement element)
    {
        element.Cancel.RemoveListener(_onCancel);
        if (m_Queue.Remove(element)) return;
        if (element == m_ActiveElement) StartNext();
    }

    // ---- the saved record ---------------------------------------------------------------------

    /// <summary>The saved queue: its crafts in the order they run.</summary>
    public sealed class QueueState
    {
        public List<CraftRecord> crafts = new();
    }

    /// <summary>One queued craft: the result's name, units still to make, seconds into the current unit, and what one unit took.</summary>
    public sealed class CraftRecord
    {
        public string result = "";
        public int amount;
        public float elapsed;
        public List<IngredientRecord> ingredients = new();
    }

    public sealed class IngredientRecord
    {
        public string name = "";
        public int amount;
    }

    [GetSaveData]
    public QueueState GetSaveData()
    {
        var state = new QueueState();
        foreach (var e in Elements())
        {
            if (e.Result == null || e.AmountToCraftRemained < 1) continue;
            var record = new CraftRecord { result = e.Result.Name, amount = e.AmountToCraftRemained, elapsed = e.Elapsed };
            foreach (var i in e.Taken) record.ingredients.Add(new IngredientRecord { name = i.Name, amount = i.Amount });
            state.crafts.Add(record);
        }
        return state;
    }

    /// <summary>
    /// Replaces the queue with the saved one. A record that does not make sense is logged and left out; one
    /// whose result is no longer a craftable item is refunded once the whole save is back.
    /// </summary>
    [SetSaveData]
    public void SetSaveData(QueueState state)
    {
        Clear();
        _pendingRefunds.Clear();
        var db = InventoryController.Instance?.Database ?? ItemDatabase.Of(World);
        var crafts = state?.crafts ?? new List<CraftRecord>();
        for (int i = 0; i < crafts.Count; i++)
        {
            var r = crafts[i];
            if (r == null || r.amount < 1 || r.amount > 9999 || !float.IsFinite(r.elapsed) || r.elapsed < 0f || r.ingredients == null)
            {
                World.Log.Warning($"{Prefix}Saved craft {i} does not make sense (units, time or ingredients); it is left out", this);
                continue;
            }
            var taken = new List<RequiredItem>();
            foreach (var ing in r.ingredients)
                if (ing != null && !string.IsNullOrEmpty(ing.name) && ing.amount > 0) taken.Add(new RequiredItem(ing.name, ing.amount));
            if (db == null || !db.FindItemByName(r.result ?? "", out var result) || !result!.IsCraftable || result.IsBuildable)
            {
                World.Log.Warning($"{Prefix}Saved craft {i} makes \"{r.result}\", which can no longer be crafted; what it took is given back", this);
                foreach (var t in taken) _pendingRefunds.Add((t.Name, (int)Math.Min(int.MaxValue, (long)t.Amount * r.amount)));
                continue;
            }
            if (Count >= m_MaxElements || NewElement() is not { } element)
            {
                foreach (var t in taken) _pendingRefunds.Add((t.Name, (int)Math.Min(int.MaxValue, (long)t.Amount * r.amount)));
                continue;
            }
            element.InitializeRestored(result, r.amount, r.elapsed, taken, m_Inventory);
            element.Cancel.AddListener(_onCancel);
            m_Queue.Insert(0, element);
        }
        _restorePending = true;
    }

    /// <summary>The whole save is back: refunds go into the inventory (what finds no room is dropped in front of the player) and the first craft starts.</summary>
    public void HandlePostLoading()
    {
        if (!_restorePending) return;
        _restorePending = false;
        foreach (var (name, units) in _pendingRefunds) Refund(name, units);
        _pendingRefunds.Clear();
        if (m_ActiveElement == null && m_Queue.Count > 0) StartNext();
    }

    private void Refund(string name, int units)
    {
        var db = InventoryController.Instance?.Database ?? ItemDatabase.Of(World);
        if (db == null || !db.FindItemByName(name, out var item))
        {
            World.Log.Warning($"{Prefix}\"{name}\" is no longer an item; {units} of it can't be given back", this);
            return;
        }
        int added = 0;
        m_Inventory?.TryAddItem(item!, units, out added);
        QueueElement.DropInFront(World, item!, units - added);
    }

    /// <summary>Every element goes, without refunds: the restore that called it brings its own queue.</summary>
    private void Clear()
    {
        foreach (var e in Elements().ToList()) e.Discard();
        m_Queue.Clear();
        m_ActiveElement = null;
    }
}

/// <summary>
/// One queued craft on screen: its icon, its count-down "{0}s (x{1})" and a progress bar. It makes its
/// units one after another on the task runner, so it goes on while the inventory is hidden. A finished
/// unit that finds no room in the inventory waits in the element, which pauses, until there is room;
/// cancelling gives back what the units not yet delivered took, and is refused while that does not fit.
/// </summary>
public sealed class QueueElement : Component
{
    public readonly Message<QueueElement> Cancel = new();
    public readonly Message Complete = new();

    public Image? m_Icon;
    public Text? m_RemainedTime;
    public Image? m_ProgressBar;
    public UiButton? m_CancelButton;
    public LocalizedStringReference m_NoRoomMessage = new();

    private CraftData? m_CraftData;
    private ItemData? m_Result;
    private ItemContainer? m_Inventory;
    private int m_AmountToCraftRemained;
    private bool m_Initialized;
    private RequiredItem[] _taken = Array.Empty<RequiredItem>();
    private float _elapsed;
    private Routine? _routine;
    private bool _gone;
    private readonly List<ItemHolder> _scratch = new();

    public ItemData? Result => m_Result;
    public CraftData? CraftData => m_CraftData;
    public int AmountToCraftRemained => m_AmountToCraftRemained;
    /// <summary>Seconds into the unit being made.</summary>
    public float Elapsed => _elapsed;
    /// <summary>What one unit took from the inventory when the craft was queued.</summary>
    public IReadOnlyList<RequiredItem> Taken => _taken;
    public bool IsCrafting => _routine is { IsRunning: true };
    /// <summary>True while a finished unit waits for room in the inventory.</summary>
    public bool IsWaitingForRoom { get; private set; }
    public string TimeText => m_RemainedTime?.Value ?? "";

    /// <summary>Takes the whole batch's ingredients from the inventory's slots and shows the craft; once per element.</summary>
    public void Initialize(CraftData craftData, ItemContainer inventory)
    {
        if (m_Initialized || craftData.Result is not { } result) return;
        var ingredients = result.Recipe.RequiredItems;
        _taken = new RequiredItem[ingredients.Length];
        for (int i = 0; i < ingredients.Length; i++)
        {
            inventory.RemoveItems(ingredients[i].Name, ingredients[i].Amount * craftData.Amount);
            _taken[i] = new RequiredItem(ingredients[i].Name, ingredients[i].Amount);
        }
        Show(craftData, result, inventory, craftData.Amount, 0f);
    }

    /// <summary>A craft brought back by a save: its ingredients left the inventory before it was saved.</summary>
    internal void InitializeRestored(ItemData result, int amount, float elapsed, List<RequiredItem> taken, ItemContainer? inventory)
    {
        if (m_Initialized) return;
        _taken = taken.ToArray();
        Show(new CraftData(result, amount), result, inventory, amount, MathF.Min(elapsed, Math.Max(1, result.Recipe.Duration)));
    }

    private void Show(CraftData craftData, ItemData result, ItemContainer? inventory, int amount, float elapsed)
    {
        m_Result = result;
        if (m_Icon.IsAlive()) m_Icon.Sprite = result.Icon;
        m_CraftData = craftData;
        m_Inventory = inventory;
        m_AmountToCraftRemained = amount;
        _elapsed = elapsed;
        SetText(elapsed > 0f ? Remaining(Duration - elapsed) : Duration);
        SetFill(elapsed / Duration);
        m_CancelButton?.OnClick.AddListener(CancelCrafting);
        m_Initialized = true;
    }

    private int Duration => Math.Max(1, m_Result?.Recipe.Duration ?? 1);

    // Frame times summed in floats leave a few millionths over a whole second: they do not count as one more.
    private static int Remaining(float seconds) => Math.Max(0, (int)MathF.Ceiling(seconds - 1e-3f));

    /// <summary>Runs the crafting routine on the task runner, with this element as its owner.</summary>
    public void StartCrafting()
    {
        if (!m_Initialized || _gone || IsCrafting) return;
        _routine = Tasks.Begin(this, C_Craft());
    }

    private IEnumerator C_Craft()
    {
        while (!_gone)
        {
            if (m_AmountToCraftRemained < 1)
            {
                Finish();
                yield break;
            }
            int duration = Duration;
            float remaining = MathF.Max(0f, duration - _elapsed);
            while (remaining > 0f)
            {
                yield return null;
                if (_gone) yield break;
                remaining = MathF.Max(0f, remaining - World.Time.DeltaTime);
                _elapsed = duration - remaining;
                SetText(Remaining(remaining));
                SetFill(1f - remaining / duration);
            }
            // The unit is made only once it is in the inventory: until then it waits here, and counts as not made.
            while (!TryDeliver())
            {
                IsWaitingForRoom = true;
                yield return null;
                if (_gone) yield break;
            }
            IsWaitingForRoom = false;
            m_AmountToCraftRemained--;
            _elapsed = 0f;
            SetFill(0f);
            SetText(0);
        }
    }

    private bool TryDeliver()
    {
        if (m_Inventory == null || m_Result == null) return false;
        if (HolderRoom.Room(m_Result, m_Inventory.Slots) < 1) return false;
        return m_Inventory.TryAddItem(m_Result, 1);
    }

    private void Finish()
    {
        _gone = true;
        Complete.Send();
        World.Destroy(SceneObject);
    }

    /// <summary>
    /// Gives back the ingredients of the units not delivered and goes. When they would not all fit into
    /// the inventory nothing happens but a message: the player makes room and cancels again.
    /// </summary>
    public void CancelCrafting()
    {
        if (!m_Initialized || _gone) return;
        if (m_AmountToCraftRemained > 0 && !RefundFits())
        {
            if (m_NoRoomMessage.IsAssigned) MessageDisplayer.Instance?.PushMessage(m_NoRoomMessage.String[LanguageHelper.Of(World)]);
            return;
        }
        StopRoutine();
        if (m_AmountToCraftRemained > 0 && m_Inventory != null && Database() is { } db)
            foreach (var t in _taken)
                if (db.FindItemByName(t.Name, out var item)) m_Inventory.TryAddItem(item!, t.Amount * m_AmountToCraftRemained);
        _gone = true;
        Cancel.Send(this);
        World.Destroy(SceneObject);
    }

    private bool RefundFits()
    {
        if (m_Inventory == null || Database() is not { } db) return false;
        Span<int> units = stackalloc int[Math.Max(1, _taken.Length)];
        var items = new ItemData[_taken.Length];
        for (int i = 0; i < _taken.Length; i++)
        {
            if (!db.FindItemByName(_taken[i].Name, out var item)) return false;
            items[i] = item!;
            units[i] = _taken[i].Amount * m_AmountToCraftRemained;
        }
        return HolderRoom.FitsAll(HolderRoom.HoldersOf(m_Inventory, _scratch), items, units[.._taken.Length]);
    }

    /// <summary>Goes without giving anything back: only for a restore that replaces the whole queue.</summary>
    internal void Discard()
    {
        StopRoutine();
        _gone = true;
        World.Destroy(SceneObject);
    }

    private void StopRoutine()
    {
        _routine?.Stop();
        _routine = null;
        Tasks.StopAll(this);
    }

    protected override void OnDestroyed()
    {
        _gone = true;
        _routine?.Stop();
    }

    private ItemDatabase? Database() => InventoryController.Instance?.Database ?? ItemDatabase.Of(World);

    private void SetText(int seconds)
    {
        if (m_RemainedTime.IsAlive()) m_RemainedTime.Value = CraftTimerTexts.Of(World).Get(seconds, m_AmountToCraftRemained);
    }

    private void SetFill(float fill)
    {
        if (m_ProgressBar.IsAlive()) m_ProgressBar.FillAmount = fill;
    }

    /// <summary>Puts units that found no room down in front of the player as pickups; nothing is ever thrown away.</summary>
    internal static void DropInFront(World world, ItemData item, int units)
    {
        var controller = InventoryController.Instance;
        while (units > 0)
        {
            int n = Math.Min(units, Math.Max(1, item.StackSize));
            units -= n;
            if (controller == null || !controller.Try_DropItem(new SavableItem(item, n), null))
                world.Log.Warning($"[CraftingQueue] - {n} {item.Name} found no room and can't be put down", null);
        }
    }
}
