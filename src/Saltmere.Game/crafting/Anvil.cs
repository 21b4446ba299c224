using System.Collections;
using System.Globalization;
using System.Text;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using UiButton = Saltmere.Engine.UI.Button;

namespace Saltmere.Game;

/// <summary>
/// Repairs worn items: an item with "Durability" below full in the input needs a share of its own recipe,
/// scaled by its wear, and the recipe's duration scaled the same way. The repair runs on the task runner
/// in tenths of a second; at the end the item moves to the result holder, full again, and the materials
/// leave the inventory. Nothing starts or finishes while the result holder still holds an item.
/// </summary>
public sealed class Anvil : InteractableObject, IPostLoadingProcessor
{
    public const string DurabilityName = "Durability";

    public readonly Activity Repairing = new();
    public readonly Value<float> RepairProgress = new(0f);
    public readonly Value<bool> InputItemReadyForRepair = new(false);
    public readonly Message RepairFinished = new();

    public float m_RequirementRatio = 0.6f;
    public float m_UpdateInterval = 0.1f;
    public ItemContainer? m_Inventory;

    private ItemHolder? _input, _result;
    private Routine? repairingProcess;
    private SavableItem? _repairing;
    private bool _restartAfterLoad;
    private InventoryController? _controller;
    private readonly Action<Slot> _onSlotRefreshed;
    private readonly Action<ItemHolder> _onInputUpdated;
    private readonly Action _onStop, _onFinished;

    public Anvil()
    {
        _onSlotRefreshed = On_InventorySlotRefreshed;
        _onInputUpdated = On_InputHolderUpdated;
        _onStop = OnStop_Repairing;
        _onFinished = On_RepairFinished;
    }

    /// <summary>The recipe and the durability value of the item in the input.</summary>
    public sealed class ItemToRepair
    {
        public Recipe? Recipe;
        public ItemProperty.Value? DurabilityProperty;
    }

    /// <summary>One material of a repair: what it needs and what the inventory has.</summary>
    public struct RequiredItem
    {
        public string Name;
        public int Needs;
        public int Has;

        public readonly bool HasEnough() => Has >= Needs;
    }

    public ItemHolder InputHolder { get { EnsureHolders(); return _input!; } }
    public ItemHolder ResultHolder { get { EnsureHolders(); return _result!; } }
    public ItemToRepair InputItem { get; } = new();
    public RequiredItem[] RequiredItems { get; private set; } = Array.Empty<RequiredItem>();
    private float requiredTime, elapsedTime;

    /// <summary>Seconds the repair takes, and seconds spent on it.</summary>
    public float RequiredTime => requiredTime;
    public float ElapsedTime => elapsedTime;
    public bool IsRepairing => repairingProcess != null;

    protected override void OnCreated()
    {
        EnsureHolders();
        Repairing.AddStartTryer(TryStart_Repairing);
        Repairing.AddStopListener(_onStop);
        RepairFinished.AddListener(_onFinished);
        Inventory();
    }

    private void EnsureHolders()
    {
        if (_input != null) return;
        _input = new ItemHolder();
        _result = new ItemHolder();
        _input.Updated.AddListener(_onInputUpdated);
    }

    protected override void OnFirstFrame() => Inventory();

    protected override void OnDestroyed()
    {
        if (m_Inventory.IsAlive()) m_Inventory.Slot_Refreshed.RemoveListener(_onSlotRefreshed);
        repairingProcess?.Stop();
    }

    /// <summary>The container "Inventory", found when first needed (the interface may be built after the anvil).</summary>
    private ItemContainer? Inventory()
    {
        if (m_Inventory.IsAlive() && _listening) return m_Inventory;
        m_Inventory ??= GUIController.Instance?.FindContainer(ItemContainer.InventoryName);
        if (m_Inventory.IsAlive() && !_listening)
        {
            m_Inventory.Slot_Refreshed.AddListener(_onSlotRefreshed);
            _listening = true;
        }
        return m_Inventory;
    }

    private bool _listening;

    public override void OnInteract(PlayerEventHandler player) => (_controller ??= InventoryController.Instance)?.OpenAnvil.Try(this);

    // ---- readiness and materials ----------------------------------------------------------------

    private static ItemProperty.Value? Durability(SavableItem? item) => item?.GetPropertyValue(DurabilityName) is { Type: ItemProperty.Type.Float } d ? d : null;

    private static float Ratio(ItemProperty.Value durability) => durability.Float.Default > 0f ? durability.Float.Current / durability.Float.Default : 1f;

    public void On_InputHolderUpdated(ItemHolder holder)
    {
        var item = holder.CurrentItem;
        // Another item put in while repairing is not the one the repair was timed and priced for.
        if (IsRepairing && item != _repairing) Repairing.ForceStop();
        if (Durability(item) is { } durability && Ratio(durability) < 1f)
        {
            InputItem.Recipe = item!.ItemData.Recipe;
            InputItem.DurabilityProperty = durability;
            CalculateRequiredItems(InputItem.Recipe, Ratio(durability));
            InputItemReadyForRepair.SetAndForceUpdate(true);
        }
        else
        {
            InputItemReadyForRepair.SetAndForceUpdate(false);
            if (Repairing.Active) Repairing.ForceStop();
        }
    }

    private void On_InventorySlotRefreshed(Slot slot)
    {
        if (!InputItemReadyForRepair.Get() || InputItem.Recipe == null || InputItem.DurabilityProperty == null) return;
        CalculateRequiredItems(InputItem.Recipe, Ratio(InputItem.DurabilityProperty));
        InputItemReadyForRepair.SetAndForceUpdate(true);
        if (Repairing.Active) HasRequiredItems();
    }

    /// <summary>
    /// One entry per ingredient: a share of <see cref="m_RequirementRatio"/> of the amount for a fully
    /// broken item, scaled by the wear, rounded to the nearest whole number (a half to the even one), plus one.
    /// </summary>
    public void CalculateRequiredItems(Recipe recipe, float durabilityRatio)
    {
        var ingredients = recipe.RequiredItems;
        if (RequiredItems.Length != ingredients.Length) RequiredItems = new RequiredItem[ingredients.Length];
        var inventory = Inventory();
        for (int i = 0; i < ingredients.Length; i++)
        {
            RequiredItems[i] = new RequiredItem
            {
                Name = ingredients[i].Name,
                Needs = Needs(m_RequirementRatio, durabilityRatio, ingredients[i].Amount),
                Has = inventory?.GetItemCount(ingredients[i].Name) ?? 0,
            };
        }
    }

    /// <summary>ratio × (1 − durability) × amount to the nearest whole number, halves to even, plus one.</summary>
    public static int Needs(float requirementRatio, float durabilityRatio, int amount)
    {
        double share = (double)(decimal)requirementRatio * (1.0 - (double)(decimal)Math.Clamp(durabilityRatio, 0f, 1f)) * amount;
        // Decimal figures like 0.6 are not exact in binary: a half must still be seen as a half.
        return (int)Math.Round(Math.Round(share, 6), MidpointRounding.ToEven) + 1;
    }

    /// <summary>True when every material is there; the first one short stops a running repair.</summary>
    public bool HasRequiredItems()
    {
        foreach (var r in RequiredItems)
        {
            if (r.HasEnough()) continue;
            if (Repairing.Active) Repairing.ForceStop();
            return false;
        }
        return true;
    }

    // ---- the repair ---------------------------------------------------------------------------

    public bool TryStart_Repairing()
    {
        if (!InputItemReadyForRepair.Get() || !HasRequiredItems() || ResultHolder.HasItem) return false;
        _repairing = InputHolder.CurrentItem;
        repairingProcess = Tasks.Begin(this, C_Repair());
        return repairingProcess != null;
    }

    private IEnumerator C_Repair()
    {
        var durability = InputItem.DurabilityProperty;
        float ratio = durability != null ? Ratio(durability) : 1f;
        requiredTime = Math.Max(1, InputItem.Recipe?.Duration ?? 1) * (1f - ratio);
        elapsedTime = 0f;
        double next = World.Time.Time + m_UpdateInterval;
        while (elapsedTime < requiredTime - 1e-4f)
        {
            yield return null;
            while (elapsedTime < requiredTime - 1e-4f && World.Time.Time + 1e-6 >= next)
            {
                next += m_UpdateInterval;
                elapsedTime += m_UpdateInterval;
                RepairProgress.Set(Math.Min(1f, elapsedTime / requiredTime));
            }
        }
        // A result left in its holder is never overwritten: the repaired item waits until it is taken.
        while (ResultHolder.HasItem) yield return null;
        RepairProgress.Set(0f);
        RepairFinished.Send();
        durability?.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(durability.Float.Default, durability.Float.Default));
        repairingProcess = null;
    }

    private void On_RepairFinished()
    {
        var item = InputHolder.CurrentItem;
        var materials = RequiredItems;
        InputHolder.SetItem(null);
        ResultHolder.SetItem(item);
        var inventory = Inventory();
        foreach (var m in materials) inventory?.RemoveItems(m.Name, m.Needs);
    }

    private void OnStop_Repairing()
    {
        Tasks.StopAll(this);
        repairingProcess?.Stop();
        repairingProcess = null;
        _repairing = null;
        RepairProgress.Set(0f);
    }

    // ---- the saved record ---------------------------------------------------------------------

    /// <summary>The saved anvil; the field names are the saved keys.</summary>
    public sealed class State
    {
        public ItemReference input = new();
        public ItemReference result = new();
        public float progress;
        public float requiredTime;
        public float elapsedTime;
        public bool isRepairing;
    }

    [GetSaveData]
    public State GetState() => new()
    {
        input = InputHolder.CurrentItem is { } i ? new ItemReference(i) : new ItemReference(),
        result = ResultHolder.CurrentItem is { } r ? new ItemReference(r) : new ItemReference(),
        progress = RepairProgress.Get(),
        requiredTime = requiredTime,
        elapsedTime = elapsedTime,
        isRepairing = IsRepairing,
    };

    /// <summary>The holders and times come back at once; a repair that was running starts again once the whole save (the inventory with its materials) is back.</summary>
    [SetSaveData]
    public void SetState(State state)
    {
        if (Repairing.Active) Repairing.ForceStop();
        var db = InventoryController.Instance?.Database ?? ItemDatabase.Of(World);
        InputHolder.SetItem(Generate(state.input, db));
        ResultHolder.SetItem(Generate(state.result, db));
        RepairProgress.Set(Finite(state.progress, 0f, 1f));
        requiredTime = Finite(state.requiredTime, 0f, 1e6f);
        elapsedTime = Finite(state.elapsedTime, 0f, 1e6f);
        _restartAfterLoad = state.isRepairing;
    }

    public void HandlePostLoading()
    {
        if (!_restartAfterLoad) return;
        _restartAfterLoad = false;
        // Materials gone meanwhile: the repair does not go on, and shows no progress of its own.
        if (!Repairing.TryStart()) RepairProgress.Set(0f);
    }

    private static float Finite(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : min;

    private SavableItem? Generate(ItemReference? reference, ItemDatabase? db)
    {
        if (reference?.m_CustomName == null || db == null) return null;
        if (reference.TryGenerate(db, World.Random, World.Log, out var item)) return item;
        World.Log.Warning($"[Anvil] - The saved holder names \"{reference.m_CustomName}\", which is not an item; it stays empty", this);
        return null;
    }
}

/// <summary>The anvil screen: input and result, a progress bar, the repair button and the coloured list of materials.</summary>
public sealed class AnvilGUI : Component
{
    public LocalizedStringReference thisItemDoesntRequireRepairingText = new();
    public LocalizedStringReference placeAnItemHereText = new();
    public LocalizedStringReference requiredItemsText = new();
    /// <summary>The list's first line, "Requires: " and a line break in English.</summary>
    public LocalizedStringReference requiresText = new();
    public Text? m_RequiredItemsText;
    public Color m_HasEnoughColor = new(1f, 0.92f, 0.016f);
    public Color m_NotEnoughColor = new(1f, 0f, 0f);
    public Image? m_ProgressBar;
    public UiButton? m_RepairButton;

    private ItemContainer? m_InventoryContainer, m_InputContainer, m_ResultContainer;
    private string m_EnoughHex = "", m_NotEnoughHex = "";
    private Anvil? m_CurrentAnvil;
    private InventoryController? _inventory;
    private bool _installed;
    private readonly StringBuilder _list = new(128);
    private readonly Action _onProgress, _onReady, _onState;
    private readonly Action<Slot> _onSlot;

    public AnvilGUI()
    {
        _onProgress = OnChanged_Progress;
        _onReady = RefreshList;
        _onState = OnChanged_InventoryState;
        _onSlot = _ => RefreshList();
    }

    public Anvil? CurrentAnvil => m_CurrentAnvil;
    public string MaterialsText => m_RequiredItemsText?.Value ?? "";

    protected override void OnCreated()
    {
        m_InputContainer = StationScreens.ContainerUnder(this, "Input");
        m_ResultContainer = StationScreens.ContainerUnder(this, "Result");
        m_RepairButton?.OnClick.AddListener(OnRepairClicked);
        Install();
    }

    protected override void OnFirstFrame()
    {
        Install();
        m_EnoughHex = ColorUtils.ColorToHex(m_HasEnoughColor);
        m_NotEnoughHex = ColorUtils.ColorToHex(m_NotEnoughColor);
        m_InventoryContainer = GUIController.Instance?.FindContainer(ItemContainer.InventoryName);
        m_InventoryContainer?.Slot_Refreshed.AddListener(_onSlot);
        RefreshList();
    }

    // The screen may be made before the inventory controller: it installs itself on its first frame then.
    private void Install()
    {
        if (_installed) return;
        _inventory = InventoryController.Instance;
        if (_inventory == null) return;
        _inventory.OpenAnvil.SetTryer(Try_OpenAnvil);
        _inventory.State.AddChangeListener(_onState);
        _installed = true;
    }

    protected override void OnDestroyed()
    {
        if (_inventory.IsAlive()) _inventory.State.RemoveChangeListener(_onState);
        if (m_InventoryContainer.IsAlive()) m_InventoryContainer.Slot_Refreshed.RemoveListener(_onSlot);
        Forget();
    }

    private void OnRepairClicked() => m_CurrentAnvil?.Repairing.TryStart();

    public bool Try_OpenAnvil(Anvil anvil)
    {
        if (_inventory == null || anvil == null || !_inventory.IsClosed || !_inventory.SetState.Try(ET.InventoryState.Anvil)) return false;
        Forget();
        m_CurrentAnvil = anvil;
        m_InputContainer?.Setup(anvil.InputHolder);
        m_ResultContainer?.Setup(anvil.ResultHolder);
        anvil.RepairProgress.AddChangeListener(_onProgress);
        anvil.InputItemReadyForRepair.AddChangeListener(_onReady);
        OnChanged_Progress();
        RefreshList();
        return true;
    }

    private void OnChanged_Progress()
    {
        if (m_ProgressBar.IsAlive()) m_ProgressBar.FillAmount = Math.Clamp(m_CurrentAnvil?.RepairProgress.Get() ?? 0f, 0f, 1f);
    }

    private void OnChanged_InventoryState()
    {
        if (_inventory != null && _inventory.IsClosed) Forget();
    }

    private void Forget()
    {
        if (m_CurrentAnvil == null) return;
        m_CurrentAnvil.RepairProgress.RemoveChangeListener(_onProgress);
        m_CurrentAnvil.InputItemReadyForRepair.RemoveChangeListener(_onReady);
        m_CurrentAnvil = null;
    }

    /// <summary>What to put in, that the item needs no repair, or the materials in the colour of whether there are enough.</summary>
    public void RefreshList()
    {
        if (!m_RequiredItemsText.IsAlive()) return;
        var language = LanguageHelper.Of(World);
        var anvil = m_CurrentAnvil;
        if (anvil == null || m_InputContainer?.Slots is not { Count: > 0 } slots || !slots[0].HasItem)
        {
            m_RequiredItemsText.Value = placeAnItemHereText.String[language];
            return;
        }
        if (!anvil.InputItemReadyForRepair.Get())
        {
            m_RequiredItemsText.Value = thisItemDoesntRequireRepairingText.String[language];
            return;
        }
        var db = _inventory?.Database;
        _list.Clear();
        _list.Append(requiresText.String[language]);
        var format = requiredItemsText.String[language];
        foreach (var r in anvil.RequiredItems)
        {
            string name = db != null && db.FindItemByName(r.Name, out var item) ? ItemNames.Display(item!, language) : r.Name;
            _list.AppendFormat(CultureInfo.InvariantCulture, format, r.HasEnough() ? m_EnoughHex : m_NotEnoughHex, name, r.Needs);
        }
        m_RequiredItemsText.Value = _list.ToString();
    }
}
