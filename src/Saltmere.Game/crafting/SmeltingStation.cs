using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;
using Saltmere.Engine.Particles;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

public enum SmeltingStationType { Furnace = 0, Campfire = 1, Distiller = 2 }

/// <summary>
/// A furnace, campfire or distiller: a fuel slot, an input slot and a small output store. While both
/// slots hold suitable items and the store has room for the result it burns, every tenth of a second of
/// game time counting down the input's "Burn Time" and the fuel's "Fuel Time" in the items' own values;
/// each spent input unit becomes one unit of its "Burn Result". A full store puts the fire out and
/// consumes nothing. Fire, sound, light and the damage area follow the burning state.
/// </summary>
public sealed class SmeltingStation : InteractableObject
{
    public const string BurnTime = "Burn Time", FuelTime = "Fuel Time", BurnResult = "Burn Result";

    public readonly Value<bool> IsBurning = new(false);
    public readonly Value<float> Progress = new(0f);

    public SmeltingStationType m_Type;
    public int m_LootContainerSize = 6;
    public ParticleSystem? m_Fire;
    public AudioSource? m_FireSource;
    public Firelight? m_FireLight;
    public float m_FireVolume = 0.6f;
    public DamageArea? m_DamageArea;
    public float m_UpdateInterval = 0.1f;

    private Routine? m_BurningHandler;
    private ItemProperty.Value? m_BurnTimeProperty;
    private ItemProperty.Value? m_FuelTimeProperty;
    private string m_ItemResult = "";
    // The stacks whose values were captured: another stack put in while burning is captured anew.
    private SavableItem? _capturedInput, _capturedFuel;

    private ItemHolder? _fuel, _input;
    private List<ItemHolder>? _loot;
    private readonly Action<ItemHolder> _onHolderUpdated;
    private readonly Action _onBurningChanged;

    public SmeltingStation()
    {
        _onHolderUpdated = On_HolderUpdated;
        _onBurningChanged = OnChanged_IsBurning;
    }

    public ItemHolder FuelSlot { get { EnsureHolders(); return _fuel!; } }
    public ItemHolder InputSlot { get { EnsureHolders(); return _input!; } }
    public List<ItemHolder> LootSlots { get { EnsureHolders(); return _loot!; } }
    public SmeltingStationType Type => m_Type;
    public bool IsBurningRoutineRunning => m_BurningHandler is { IsRunning: true };

    protected override void OnCreated()
    {
        EnsureHolders();
        IsBurning.AddChangeListener(_onBurningChanged);
        IsBurning.SetAndForceUpdate(false);
    }

    private void EnsureHolders()
    {
        if (_fuel != null) return;
        _fuel = new ItemHolder();
        _input = new ItemHolder();
        _fuel.Updated.AddListener(_onHolderUpdated);
        _input.Updated.AddListener(_onHolderUpdated);
        _loot = new List<ItemHolder>(m_LootContainerSize);
        for (int i = 0; i < m_LootContainerSize; i++)
        {
            var h = new ItemHolder();
            // Room made in a full store lets the fire start again.
            h.Updated.AddListener(_onHolderUpdated);
            _loot.Add(h);
        }
    }

    protected override void OnDestroyed() => IsBurning.RemoveChangeListener(_onBurningChanged);

    public override void OnInteract(PlayerEventHandler player)
    {
        if (InventoryController.Instance is not { } inventory) return;
        switch (m_Type)
        {
            case SmeltingStationType.Furnace: inventory.OpenFurnace.Try(this); break;
            case SmeltingStationType.Campfire: inventory.OpenCampfire.Try(this); break;
            case SmeltingStationType.Distiller: inventory.OpenDistiller.Try(this); break;
        }
    }

    private ItemDatabase? Database() => InventoryController.Instance?.Database ?? ItemDatabase.Of(World);

    /// <summary>After any change of a slot, its stack or its values, and of the output store.</summary>
    public void On_HolderUpdated(ItemHolder holder)
    {
        if (CanBurn())
        {
            if (!IsBurning.Get())
            {
                Capture();
                IsBurning.Set(true);
                if (IsActiveAndEnabled) m_BurningHandler = StartRoutine(C_Burn());
            }
            else if (_input!.CurrentItem != _capturedInput || _fuel!.CurrentItem != _capturedFuel) Capture();
        }
        else if (IsBurning.Get()) StopBurning();
    }

    /// <summary>Fuel with "Fuel Time", input with "Burn Time" and "Burn Result", and room for one unit of the result.</summary>
    private bool CanBurn()
    {
        EnsureHolders();
        if (_fuel!.CurrentItem is not { } fuel || _input!.CurrentItem is not { } input) return false;
        if (fuel.GetPropertyValue(FuelTime) is not { Type: ItemProperty.Type.Float }) return false;
        if (input.GetPropertyValue(BurnTime) is not { Type: ItemProperty.Type.Float } || input.GetPropertyValue(BurnResult) is not { } result) return false;
        // A result the database lacks is warned about when the unit is done; it needs no room.
        if (Database() is { } db && db.FindItemByName(result.String ?? "", out var made) && HolderRoom.Room(made!, _loot!) < 1) return false;
        return true;
    }

    private void Capture()
    {
        _capturedInput = _input!.CurrentItem;
        _capturedFuel = _fuel!.CurrentItem;
        m_FuelTimeProperty = _capturedFuel?.GetPropertyValue(FuelTime);
        m_BurnTimeProperty = _capturedInput?.GetPropertyValue(BurnTime);
        m_ItemResult = _capturedInput?.GetPropertyValue(BurnResult)?.String ?? "";
    }

    public void StopBurning()
    {
        m_ItemResult = "";
        m_BurnTimeProperty = null;
        m_FuelTimeProperty = null;
        _capturedInput = null;
        _capturedFuel = null;
        IsBurning.Set(false);
        if (m_BurningHandler != null) { StopRoutine(m_BurningHandler); m_BurningHandler = null; }
    }

    // Ticks keep to game time: a frame longer than the interval runs every tick it covers.
    private IEnumerator C_Burn()
    {
        double next = World.Time.Time + m_UpdateInterval;
        while (IsBurning.Get())
        {
            yield return null;
            while (World.Time.Time + 1e-6 >= next)
            {
                next += m_UpdateInterval;
                if (!Tick()) yield break;
            }
        }
    }

    /// <summary>One tick of the fire; false when it went out.</summary>
    private bool Tick()
    {
        // Each write below is a holder update that may put the fire out: the values are held here.
        var burnValue = m_BurnTimeProperty;
        var fuelValue = m_FuelTimeProperty;
        var input = _input!.CurrentItem;
        var fuel = _fuel!.CurrentItem;
        if (input == null || fuel == null || burnValue == null || fuelValue == null)
        {
            StopBurning();
            return false;
        }
        var burn = burnValue.Float;
        float current = MathF.Max(0f, burn.Current - m_UpdateInterval);
        burnValue.SetValue(new ItemProperty.Float(current, burn.Default));
        if (!IsBurning.Get()) return false;
        Progress.Set(1f - current / burn.Default);
        if (current <= Spent)
        {
            if (!Produce()) return false;
            if (input.CurrentInStack <= 1)
            {
                _input.SetItem(null);
                StopBurning();
                return false;
            }
            burnValue.SetValue(new ItemProperty.Float(burn.Default, burn.Default));
            input.CurrentInStack -= 1;
            // The unit just made may have filled the store.
            if (!IsBurning.Get()) return false;
        }
        var fuelTime = fuelValue.Float;
        float fuelLeft = MathF.Max(0f, fuelTime.Current - m_UpdateInterval);
        fuelValue.SetValue(new ItemProperty.Float(fuelLeft, fuelTime.Default));
        if (fuelLeft <= Spent)
        {
            if (fuel.CurrentInStack <= 1)
            {
                _fuel.SetItem(null);
                StopBurning();
                return false;
            }
            fuelValue.SetValue(new ItemProperty.Float(fuelTime.Default, fuelTime.Default));
            fuel.CurrentInStack -= 1;
        }
        return IsBurning.Get();
    }

    // Tenths taken from a float drift by a few millionths: what is left below this is spent.
    private const float Spent = 1e-4f;

    /// <summary>Adds the spent unit's result; with no room the fire goes out and the unit stays in the slot, spent, until there is.</summary>
    private bool Produce()
    {
        if (Database() is { } db && db.FindItemByName(m_ItemResult, out var result))
        {
            if (HolderRoom.Room(result!, _loot!) < 1)
            {
                StopBurning();
                return false;
            }
            CollectionUtils.AddItem(result!, 1, _loot!);
            return true;
        }
        World.Log.Warning("The item has burned but no result was given, make sure the item has the 'Burn Result' property, so we know what to add as a result of burning / smelting.", this);
        return true;
    }

    private void OnChanged_IsBurning()
    {
        bool burning = IsBurning.Get();
        if (m_Fire != null && !m_Fire.IsDestroyed)
        {
            if (burning) m_Fire.Play(true);
            else m_Fire.Stop(true);
        }
        if (m_FireSource.IsAlive())
        {
            if (burning && !m_FireSource.IsPlaying) { m_FireSource.Loop = true; m_FireSource.Play(); }
            if (GameController.Audio is { } audio) audio.LerpVolumeOverTime(m_FireSource, burning ? m_FireVolume : 0f, 3f);
            else m_FireSource.Volume = burning ? m_FireVolume : 0f;
        }
        if (m_DamageArea.IsAlive()) m_DamageArea.Active = burning;
        if (!burning) Progress.Set(0f);
        if (m_FireLight.IsAlive()) m_FireLight.Toggle(burning);
    }

    // ---- the saved record ---------------------------------------------------------------------

    /// <summary>The saved station; the field names are the saved keys.</summary>
    public sealed class State
    {
        public float progress;
        public ItemReference fuel = new();
        public ItemReference input = new();
        public SerializedItemsList loot = new();
    }

    [GetSaveData]
    public State GetSaveData() => new()
    {
        progress = Progress.Get(),
        fuel = FuelSlot.CurrentItem is { } f ? new ItemReference(f) : new ItemReference(),
        input = InputSlot.CurrentItem is { } i ? new ItemReference(i) : new ItemReference(),
        loot = SerializedItemsList.Serialize(LootSlots),
    };

    /// <summary>The store first, then the input, then the fuel: filling the slots in this order lights the fire again by itself.</summary>
    [SetSaveData]
    public void SetSaveData(State state)
    {
        var db = Database();
        var log = World.Log;
        (state.loot ?? new SerializedItemsList()).Deserialize(LootSlots, db, World.Random, log);
        InputSlot.SetItem(Generate(state.input, db, log));
        FuelSlot.SetItem(Generate(state.fuel, db, log));
        float p = state.progress;
        Progress.Set(float.IsFinite(p) ? Math.Clamp(p, 0f, 1f) : 0f);
    }

    private SavableItem? Generate(ItemReference? reference, ItemDatabase? db, Log log)
    {
        if (reference == null || db == null || reference.m_CustomName == null) return null;
        if (reference.TryGenerate(db, World.Random, log, out var item)) return item;
        log.Warning($"[SmeltingStation] - The saved slot names \"{reference.m_CustomName}\", which is not an item; the slot stays empty", this);
        return null;
    }
}

/// <summary>
/// The screen of one kind of smelting station: it opens on the station the player uses (through the
/// inventory's open request of its kind) and shows its input, fuel and output holders, its progress and
/// whether it burns, until the inventory closes.
/// </summary>
public sealed class SmeltingStationGUI : Component
{
    public readonly Value<bool> IsBurning = new(false);

    public SmeltingStationType m_Type;
    public ItemContainer? m_LootContainer;
    public Image? m_ProgressBar;

    private SmeltingStation? m_CurrentStation;
    private ItemContainer? m_Input;
    private ItemContainer? m_Fuel;
    private InventoryController? _inventory;
    private readonly Action _onProgress, _onBurning, _onState;

    public SmeltingStationGUI()
    {
        _onProgress = OnChanged_Progress;
        _onBurning = OnChanged_Burning;
        _onState = OnChanged_InventoryState;
    }

    public SmeltingStation? CurrentStation => m_CurrentStation;

    protected override void OnCreated()
    {
        m_Input = StationScreens.ContainerUnder(this, "Input");
        m_Fuel = StationScreens.ContainerUnder(this, "Fuel");
    }

    protected override void OnFirstFrame()
    {
        _inventory = InventoryController.Instance;
        if (_inventory == null) return;
        Request(_inventory).SetTryer(Try_OpenSmeltingStation);
        _inventory.State.AddChangeListener(_onState);
    }

    protected override void OnDestroyed()
    {
        if (_inventory.IsAlive()) _inventory.State.RemoveChangeListener(_onState);
        Forget();
    }

    private Attempt<SmeltingStation> Request(InventoryController inventory) => m_Type switch
    {
        SmeltingStationType.Campfire => inventory.OpenCampfire,
        SmeltingStationType.Distiller => inventory.OpenDistiller,
        _ => inventory.OpenFurnace,
    };

    private ET.InventoryState ScreenState => m_Type switch
    {
        SmeltingStationType.Campfire => ET.InventoryState.Campfire,
        SmeltingStationType.Distiller => ET.InventoryState.Distiller,
        _ => ET.InventoryState.Furnace,
    };

    public bool Try_OpenSmeltingStation(SmeltingStation station)
    {
        var inventory = _inventory ?? InventoryController.Instance;
        if (inventory == null || station == null || !inventory.IsClosed) return false;
        if (!inventory.SetState.Try(ScreenState)) return false;
        Forget();
        m_CurrentStation = station;
        station.IsBurning.AddChangeListener(_onBurning);
        station.Progress.AddChangeListener(_onProgress);
        OnChanged_Progress();
        m_Input?.Setup(station.InputSlot);
        m_Fuel?.Setup(station.FuelSlot);
        m_LootContainer?.Setup(station.LootSlots);
        IsBurning.Set(station.IsBurning.Get());
        return true;
    }

    private void OnChanged_Progress()
    {
        if (m_ProgressBar.IsAlive() && m_CurrentStation != null) m_ProgressBar.FillAmount = Math.Clamp(m_CurrentStation.Progress.Get(), 0f, 1f);
    }

    private void OnChanged_Burning()
    {
        if (m_CurrentStation != null) IsBurning.Set(m_CurrentStation.IsBurning.Get());
    }

    private void OnChanged_InventoryState()
    {
        if (_inventory != null && _inventory.IsClosed) Forget();
    }

    private void Forget()
    {
        if (m_CurrentStation == null) return;
        m_CurrentStation.IsBurning.RemoveChangeListener(_onBurning);
        m_CurrentStation.Progress.RemoveChangeListener(_onProgress);
        m_CurrentStation = null;
    }
}

/// <summary>The animated flames of a station screen: they loop while the shown station burns and the screen is open.</summary>
public sealed class FlamesIcon : Component
{
    public SmeltingStationGUI? m_SmeltingStationGUI;
    public Animator? m_Animator;

    private static readonly int LoopHash = Animator.StringToHash("Loop");
    private InventoryController? _inventory;
    private readonly Action _onBurning, _onState;

    public FlamesIcon()
    {
        _onBurning = OnChanged_Burning;
        _onState = OnChanged_InventoryState;
    }

    protected override void OnFirstFrame()
    {
        m_Animator ??= GetComponent<Animator>();
        m_SmeltingStationGUI?.IsBurning.AddChangeListener(_onBurning);
        _inventory = InventoryController.Instance;
        _inventory?.State.AddChangeListener(_onState);
        OnChanged_Burning();
    }

    protected override void OnDestroyed()
    {
        m_SmeltingStationGUI?.IsBurning.RemoveChangeListener(_onBurning);
        if (_inventory.IsAlive()) _inventory.State.RemoveChangeListener(_onState);
    }

    private void OnChanged_Burning() => m_Animator?.SetBool(LoopHash, m_SmeltingStationGUI?.IsBurning.Get() ?? false);

    private void OnChanged_InventoryState()
    {
        if (_inventory == null || !m_Animator.IsAlive()) return;
        if (_inventory.IsClosed) m_Animator.SetBool(LoopHash, false);
        else if (m_SmeltingStationGUI?.IsBurning.Get() == true) m_Animator.SetBool(LoopHash, true);
    }
}

/// <summary>Helpers shared by the station screens.</summary>
internal static class StationScreens
{
    /// <summary>The container on or below the first child (at any depth) of that name.</summary>
    public static ItemContainer? ContainerUnder(Component screen, string childName)
    {
        var child = Find(screen.Transform, childName);
        return child?.SceneObject.GetComponentInChildren<ItemContainer>(includeInactive: true);
    }

    private static Transform? Find(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == name) return c;
            if (Find(c, name) is { } deeper) return deeper;
        }
        return null;
    }
}
