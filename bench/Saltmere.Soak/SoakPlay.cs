using System.Numerics;
using Saltmere.Content.Building;
using Saltmere.Content.Tests.Road;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;
using Saltmere.Game.AI;
using BuildingWheel = Saltmere.Game.GUISystem.BuildingWheel;

namespace Saltmere.Soak;

/// <summary>How often each thing the player did came off, for the summary.</summary>
public sealed class SoakTally
{
    private readonly SortedDictionary<string, (int Done, int Missed)> _acts = new(StringComparer.Ordinal);

    public void Done(string act) => _acts[act] = _acts.GetValueOrDefault(act) is var (d, m) ? (d + 1, m) : (1, 0);

    public void Missed(string act) => _acts[act] = _acts.GetValueOrDefault(act) is var (d, m) ? (d, m + 1) : (0, 1);

    public int Count(string act) => _acts.GetValueOrDefault(act).Done;

    /// <summary>The first few reasons an act was missed, with --why.</summary>
    public readonly List<string> Reasons = new();

    public void Why(string act, string reason)
    {
        if (Reasons.Count < 40) Reasons.Add($"{act}: {reason}");
    }

    public override string ToString() => string.Join("  ", _acts.Select(a => a.Value.Missed > 0 ? $"{a.Key} {a.Value.Done} (missed {a.Value.Missed})" : $"{a.Key} {a.Value.Done}"));
}

/// <summary>
/// The whole game as a player plays it, by keys and the mouse: tools swung at trees and rocks, crafts by
/// hand and at the workbench, the campfire fed, foundations and walls put up and knocked down, the bow and
/// the pistol fired, food and water taken from the bag, a night slept through. The tools, ammunition,
/// materials and food are handed over at the start of a game and topped up when spent, so each act can
/// be done whenever its turn comes.
/// </summary>
public sealed class SoakPlay(RoadPlayer road, Random random, SoakTally tally)
{
    private const string Hotbar = "Hotbar", Bag = ItemContainer.InventoryName;

    /// <summary>Handed over at the start of a game and whenever the player has less than half of it.</summary>
    private static readonly (string Item, int Amount, string Into)[] Kit =
    [
        ("Stone Axe", 1, Hotbar), ("Stone Pickaxe", 1, Hotbar), ("Hammer", 1, Hotbar), ("Bow", 1, Hotbar), ("Pistol", 1, Hotbar),
        ("Arrow", 20, Bag), ("Pistol Ammo", 24, Bag), ("Cooked Meat", 6, Bag), ("Clean Water Bottle", 6, Bag), ("Raw Meat", 2, Bag),
        ("Wood", 20, Bag), ("Stone", 12, Bag), ("Rope", 4, Bag), ("Planks", 14, Bag), ("Stick", 6, Bag), ("Fibre", 10, Bag),
    ];

    /// <summary>Crafted by hand in the bag, one picked at a time among those the bag can pay for.</summary>
    private static readonly string[] HandCrafts = ["Rope", "Stone Axe", "Torch", "Arrow", "Bandage", "Spear"];

    private readonly List<BuildingPiece> _built = new();
    public int HandedOver { get; private set; }

    private World World => road.World;
    private PlayerEventHandler Player => road.Player;
    private InventoryController Inventory => World.FindObjectOfType<InventoryController>() ?? throw new RoadException("no inventory");
    private GUIController Gui => World.FindObjectOfType<GUIController>() ?? throw new RoadException("no interface");
    private ItemContainer Container(string name) => Gui.FindContainer(name) ?? throw new RoadException($"no container '{name}'");
    private int Held(string item) => Container(Bag).GetItemCount(item) + Container(Hotbar).GetItemCount(item);

    /// <summary>A new game: what was built belongs to the game before.</summary>
    public void NewGame() => _built.Clear();

    /// <summary>Gives back what was spent of the kit: tools that broke, arrows shot, food eaten.</summary>
    public void TopUp()
    {
        foreach (var (item, amount, into) in Kit)
        {
            int have = Held(item);
            if (have * 2 >= amount && have > 0) continue;
            if (Inventory.AddItemToCollection(item, amount - have, into, out int added) || added > 0) HandedOver += added;
        }
    }

    /// <summary>Lets go of every key and button and shuts whatever screen a missed act left open.</summary>
    public void Settle()
    {
        foreach (var k in new[] { Key.W, Key.LeftShift }) road.Input.SetKey(k, false);
        road.Input.SetMouseButton(MouseButton.Left, false);
        road.Input.SetMouseButton(MouseButton.Right, false);
        if (Player.SelectBuildable.Active) { road.Seconds(0.1f); Click(MouseButton.Right); }
        if (!Inventory.IsClosed)
        {
            road.Seconds(InventoryController.StateGap + 0.1f);
            road.Press(Key.Tab);
            road.Seconds(0.1f);
        }
    }

    // ---- the mix -------------------------------------------------------------------------------

    public void OneThing()
    {
        if (Player.Hunger.Get() < 45f || Player.Thirst.Get() < 45f) { Try("eat and drink", EatAndDrink); return; }
        if (TimeOfDay.Instance?.State.Get() == ET.TimeOfDay.Night && random.Next(6) == 0) { Try("sleep", Sleep); return; }
        switch (random.Next(20))
        {
            case 0 or 1 or 2: Try("chop", () => Gather<MineableTree>("Stone Axe", 1.2f, 1.4f)); break;
            case 3 or 4: Try("mine", () => Gather<MineableStone>("Stone Pickaxe", 0.3f, 2f)); break;
            case 5: Try("craft by hand", CraftByHand); break;
            case 6: Try("workbench", UseWorkbench); break;
            case 7: Try("campfire", UseCampfire); break;
            case 8 or 9: Try("build", Build); break;
            case 10: Try("knock down", KnockDown); break;
            case 11 or 12: Try("bow", ShootBow); break;
            case 13 or 14: Try("pistol", ShootPistol); break;
            case 15: Try("take an arrow back", TakeArrowBack); break;
            default: Try("wander", Wander); break;
        }
    }

    private void Try(string act, Func<bool> thing)
    {
        Settle();
        TopUp();
        try
        {
            if (thing()) tally.Done(act);
            else tally.Missed(act);
        }
        catch (RoadException e) when (e.Message != RoadPlayer.PlayerGone)
        {
            tally.Missed(act);
            tally.Why(act, e.Message);
        }
    }

    // ---- hands and tools -----------------------------------------------------------------------

    private void Click(MouseButton button)
    {
        road.Input.SetMouseButton(button, true);
        road.Host.Step();
        road.Input.SetMouseButton(button, false);
        road.Host.Step();
    }

    /// <summary>Takes the hotbar slot holding <paramref name="item"/> by its digit and waits out the draw.</summary>
    private bool Equip(string item)
    {
        var slots = Container(Hotbar).Slots ?? throw new RoadException("no hotbar slots");
        int index = slots.FindIndex(s => s.CurrentItem?.Name == item);
        if (index < 0) return false;
        if (World.FindObjectOfType<FPManager>()?.EquippedObject?.ObjectName == item) return true;
        road.Input.SetKey(Key.Alpha1 + index, true);
        road.Input.AddTypedChar((char)('1' + index));
        road.Host.Step();
        road.Input.SetKey(Key.Alpha1 + index, false);
        road.Seconds(1.3f);
        return World.FindObjectOfType<FPManager>()?.EquippedObject?.ObjectName == item;
    }

    /// <summary>
    /// Walks there as <see cref="RoadPlayer.WalkTo"/> does, a few seconds at a time; when a stretch gets
    /// nowhere (a rock, a crate, a fence in the way) steps back and off to one side with a jump, and goes on.
    /// </summary>
    private void Go(Vector3 to, float within, float seconds)
    {
        for (float spent = 0f; spent < seconds; spent += 6f)
        {
            var from = Player.Transform.Position;
            try
            {
                road.WalkTo(to, within, seconds: 6f);
                return;
            }
            catch (RoadException e) when (e.Message != RoadPlayer.PlayerGone)
            {
                if (Vector3.Distance(from, Player.Transform.Position) > 2f) continue;
                var side = random.Next(2) == 0 ? Key.A : Key.D;
                road.Input.SetKey(Key.S, true);
                road.Seconds(0.6f);
                road.Input.SetKey(Key.S, false);
                road.Input.SetKey(side, true);
                road.Input.SetKey(Key.Space, true);
                road.Host.Step();
                road.Input.SetKey(Key.Space, false);
                road.Seconds(1f);
                road.Input.SetKey(side, false);
                road.Host.Step();
            }
        }
        if (road.FlatDistance(to) >= within) throw new RoadException($"could not get within {within} m of {to} in {seconds} s, {road.FlatDistance(to):0.0} m away at {Player.Transform.Position}");
    }

    private T? Nearest<T>(Func<T, bool> which, float within) where T : Component
    {
        var here = Player.Transform.Position;
        T? best = null;
        float bestD = within * within;
        foreach (var t in World.FindObjectsOfType<T>())
        {
            if (t.SceneObject.IsPendingDestroy || !which(t)) continue;
            float d = Vector3.DistanceSquared(t.Transform.Position, here);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    /// <summary>Walks up to the nearest tree or rock, looks at it and swings a few times.</summary>
    private bool Gather<T>(string tool, float height, float within) where T : MineableObject
    {
        if (!Equip(tool)) return false;
        var target = Nearest<T>(t => t.SceneObject.ActiveSelf, 60f);
        if (target == null) return false;
        var at = target.Transform.Position;
        Go(at, within, 30f);
        road.LookAt(at + new Vector3(0f, height, 0f));
        if (Player.RaycastData.Get().HitObject != target.SceneObject) return false;
        // Until it falls (a tree takes 14 stone-axe blows), or a dozen and a half for a rock.
        for (int i = 0; i < 18 && target.SceneObject.ActiveSelf; i++)
        {
            Click(MouseButton.Left);
            road.Seconds(0.9f);
        }
        if (!target.SceneObject.ActiveSelf) tally.Done(typeof(T) == typeof(MineableTree) ? "felled" : "broken");
        return true;
    }

    // ---- crafting ------------------------------------------------------------------------------

    private void OpenBag()
    {
        road.Seconds(InventoryController.StateGap + 0.1f);
        road.Press(Key.Tab);
        road.Seconds(0.3f);
        if (Inventory.State.Get() != ET.InventoryState.Normal) throw new RoadException("the bag did not open");
    }

    private void CloseScreen()
    {
        road.Seconds(InventoryController.StateGap + 0.1f);
        road.Press(Key.Tab);
        road.Seconds(0.1f);
    }

    private bool CanPay(ItemData item)
    {
        foreach (var r in item.Recipe.RequiredItems)
            if (Container(Bag).GetItemCount(r.Name) < r.Amount) return false;
        return true;
    }

    private bool CraftByHand()
    {
        var db = Inventory.Database ?? throw new RoadException("no item database");
        var payable = HandCrafts.Select(n => db.FindItemByName(n, out var d) ? d : null).Where(d => d != null && CanPay(d)).ToList();
        if (payable.Count == 0) return false;
        var item = payable[random.Next(payable.Count)]!;
        int queued = World.FindObjectOfType<CraftingQueue>()?.Count ?? 0;
        OpenBag();
        try
        {
            var menu = World.FindObjectOfType<CraftingMenu>() ?? throw new RoadException("no crafting menu");
            road.Click(road.Reachable(menu.Categories.First(c => c.HasCategory(item.Category))));
            var slot = World.FindObjectsOfType<RecipeSlot>().FirstOrDefault(s => s.Result == item && s.SceneObject.ActiveInHierarchy)
                ?? throw new RoadException($"no recipe of '{item.Name}' shows");
            road.Click(road.Reachable(slot));
            var inspector = World.FindObjectOfType<RecipeInspector>() ?? throw new RoadException("no recipe inspector");
            road.Click(road.Reachable(inspector.m_CraftButton ?? throw new RoadException("no craft button")));
            return (World.FindObjectOfType<CraftingQueue>()?.Count ?? 0) > queued;
        }
        finally { CloseScreen(); }
    }

    /// <summary>Drags a whole stack from the bag onto a station's slot, answering the count dialogue with "All".</summary>
    private bool DragAll(string item, ItemHolder to)
    {
        var from = Container(Bag).Slots!.FirstOrDefault(s => s.CurrentItem?.Name == item);
        var target = World.FindObjectsOfType<Slot>().FirstOrDefault(s => s.ItemHolder == to && s.SceneObject.ActiveInHierarchy);
        if (from == null || target == null || target.HasItem) return false;
        int stack = from.CurrentItem!.CurrentInStack;
        road.Drag(from, target);
        if (stack > 1)
        {
            road.ClickText("All");
            road.ClickText("OK");
        }
        return to.HasItem;
    }

    /// <summary>Shift-clicks every filled slot bound to these holders, so their items go into the bag.</summary>
    private void TakeAll(IEnumerable<ItemHolder> holders)
    {
        foreach (var h in holders)
        {
            if (!h.HasItem) continue;
            var slot = World.FindObjectsOfType<Slot>().FirstOrDefault(s => s.ItemHolder == h && s.SceneObject.ActiveInHierarchy);
            if (slot == null) continue;
            road.Input.SetKey(Key.LeftShift, true);
            road.Click(road.Reachable(slot));
            road.Input.SetKey(Key.LeftShift, false);
            road.Host.Step();
        }
    }

    private bool UseStation(InteractableObject station, ET.InventoryState expected)
    {
        Go(station.Transform.Position, 1.9f, 60f);
        road.Use(station, within: 1.6f);
        road.Seconds(0.3f);
        return Inventory.State.Get() == expected;
    }

    private bool UseWorkbench()
    {
        var bench = Nearest<Workbench>(_ => true, 80f);
        if (bench == null || !UseStation(bench, ET.InventoryState.Workbench)) return false;
        try
        {
            TakeAll(bench.OutputHolders);
            if (bench.IsCrafting) return true;
            TakeAll(bench.InputHolders);
            if (!DragAll("Wood", bench.InputHolders[0])) return false;
            var screen = World.FindObjectOfType<WorkbenchGUI>() ?? throw new RoadException("no workbench screen");
            if (screen.CreateStopButton is not { Interactable: true } create) return false;
            road.Click(road.Reachable(create));
            return bench.IsCrafting;
        }
        finally { CloseScreen(); }
    }

    private bool UseCampfire()
    {
        var fire = Nearest<SmeltingStation>(s => s.Type == SmeltingStationType.Campfire, 80f);
        if (fire == null || !UseStation(fire, ET.InventoryState.Campfire)) return false;
        try
        {
            TakeAll(fire.LootSlots);
            if (fire.IsBurning.Get()) return true;
            if (!fire.InputSlot.HasItem && !DragAll("Raw Meat", fire.InputSlot)) return false;
            if (!fire.FuelSlot.HasItem) DragAll("Wood", fire.FuelSlot);
            return fire.IsBurning.Get();
        }
        finally { CloseScreen(); }
    }

    // ---- building ------------------------------------------------------------------------------

    private BuildingWheel Wheel => World.FindObjectOfType<BuildingWheel>() ?? throw new RoadException("no building wheel");
    private PlayerBuilder Builder => World.FindObjectOfType<PlayerBuilder>() ?? throw new RoadException("no builder");

    /// <summary>Opens the wheel with the right button, scrolls to the piece's group and into it, and takes it.</summary>
    private void Choose(string piece)
    {
        int category = Array.FindIndex(BuildingWheelLook.Categories, c => c.Pieces.Contains(piece));
        int entry = Array.IndexOf(BuildingWheelLook.Categories[category].Pieces, piece);
        Click(MouseButton.Right);
        if (!Player.SelectBuildable.Active) throw new RoadException("the wheel did not open");
        // The wheel stands on no group until the first turn of the mouse wheel.
        if (Wheel.SelectedCategory == null) { road.Input.AddWheel(1f); road.Host.Step(); }
        for (int i = 0; i < 12 && Wheel.CategoryIndex != category; i++) { road.Input.AddWheel(1f); road.Host.Step(); }
        Click(MouseButton.Left);
        for (int i = 0; i < entry; i++) { road.Input.AddWheel(1f); road.Host.Step(); }
        Click(MouseButton.Left);
        Click(MouseButton.Right);
        if (Player.SelectedBuildable.Get()?.Name != piece) throw new RoadException($"the wheel gave '{Player.SelectedBuildable.Get()?.Name}', not '{piece}'");
    }

    private List<BuildingPiece> Standing()
        => World.FindObjectsOfType<BuildingPiece>().Where(p => p.State == PieceState.Placed && !p.SceneObject.IsPendingDestroy && !p.IsDying).ToList();

    private BuildingPiece? Place()
    {
        road.Seconds(0.3f);
        if (!Builder.Helpers.PlacementAllowed)
        {
            var p = Builder.Helpers.CurrentPreviewPiece;
            tally.Why("build", $"{p?.Name ?? "no preview"} may not go at {p?.Transform.Position}: terrain {p?.IsBlockedByTerrain()}, snapped {Builder.Helpers.HasSocket}");
            return null;
        }
        var before = Standing();
        Click(MouseButton.Left);
        road.Host.Step(3);
        var added = Standing().Except(before).FirstOrDefault();
        if (added != null) _built.Add(added);
        return added;
    }

    /// <summary>A foundation on the ground a few metres ahead, and now and then a wall on one of its edges.</summary>
    private bool Build()
    {
        _built.RemoveAll(p => !p.IsAlive() || p.SceneObject.IsPendingDestroy || p.IsDying);
        if (_built.Count >= 12) return KnockDown();
        if (!Equip("Hammer")) return false;
        var terrain = World.FindObjectOfType<Terrain>() ?? throw new RoadException("no terrain");
        Choose("Foundation");
        BuildingPiece? foundation = null;
        // Ahead, or to one side or behind when something stands in the way or the ground is too steep there.
        float turn = random.Next(360);
        for (int i = 0; i < 4 && foundation == null; i++, turn += 90f)
        {
            var eye = road.Eye.Position;
            var ahead = eye + Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, turn, 0f)) * 4f;
            road.LookAt(ahead with { Y = terrain.SampleHeight(ahead) });
            foundation = Place();
        }
        if (foundation == null) return false;
        if (random.Next(2) == 0)
        {
            var socket = foundation.Sockets.Where(s => s.SceneObject.Name.StartsWith("Edge", StringComparison.Ordinal)).OrderBy(_ => random.Next()).First();
            Choose("Wall");
            road.LookAt(socket.Transform.Position);
            Place();
        }
        return true;
    }

    /// <summary>Takes the axe to the oldest piece built and swings until it falls (what stood on it falls with it).</summary>
    private bool KnockDown()
    {
        _built.RemoveAll(p => !p.IsAlive() || p.SceneObject.IsPendingDestroy || p.IsDying);
        var piece = (_built.FirstOrDefault(p => p.Name == "Foundation") ?? _built.FirstOrDefault()) ?? throw new RoadException("nothing built to knock down");
        if (!Equip("Stone Axe")) throw new RoadException("no axe to hand");
        // The near edge of the deck, within the axe's two metres.
        var toPlayer = MathX.NormalizeSafe((Player.Transform.Position - piece.Transform.Position) with { Y = 0f });
        var at = piece.Transform.Position + toPlayer * 1.2f + new Vector3(0f, 0.2f, 0f);
        Go(at, 1.1f, 30f);
        for (int i = 0; i < 40 && piece.IsAlive() && !piece.IsDying; i++)
        {
            road.LookAt(at);
            Click(MouseButton.Left);
            road.Seconds(0.9f);
        }
        road.Seconds(1f);
        if (piece.IsAlive() && !piece.IsDying) throw new RoadException($"{piece.Name} still stands after 40 blows, health {piece.GetComponent<EntityEventHandler>()?.Health.Get()}, view on {Player.RaycastData.Get().HitObject?.Name} at {Player.RaycastData.Get().HitInfo.Distance:0.00} m, in hand {World.FindObjectOfType<FPManager>()?.EquippedObject?.ObjectName}, hit box {piece.GetComponent<HitBox>()?.IsActiveAndEnabled}");
        return true;
    }

    // ---- shooting ------------------------------------------------------------------------------

    /// <summary>Something to shoot at: a creature in range now and then, else a tree, else the ground ahead.</summary>
    private Vector3 Mark(float range)
    {
        if (random.Next(3) == 0 && Nearest<AIBrain>(_ => true, range) is { } creature) return creature.Transform.Position + new Vector3(0f, 0.6f, 0f);
        if (random.Next(2) == 0 && Nearest<MineableTree>(t => t.SceneObject.ActiveSelf, range) is { } tree) return tree.Transform.Position + new Vector3(0f, 1.5f, 0f);
        var eye = road.Eye;
        var terrain = World.FindObjectOfType<Terrain>();
        var ahead = eye.Position + MathX.NormalizeSafe(eye.Forward with { Y = 0f }) * 8f;
        return ahead with { Y = terrain?.SampleHeight(ahead) ?? ahead.Y - 1.6f };
    }

    private bool ShootBow()
    {
        if (!Equip("Bow")) return false;
        int arrows = Container(Bag).GetItemCount("Arrow");
        var mark = Mark(25f);
        road.LookAt(mark, within: 1f);
        road.Input.SetMouseButton(MouseButton.Right, true);
        road.Seconds(0.6f);
        Click(MouseButton.Left);
        road.Seconds(0.8f);
        road.Input.SetMouseButton(MouseButton.Right, false);
        road.Host.Step();
        var shot = ProjectileRegistry.Of(World).Projectiles.LastOrDefault();
        road.Seconds(2f);
        if (shot.IsAlive() && !shot!.Stuck)
            tally.Why("bow", $"an arrow at {mark} from {Player.Transform.Position} is loose at {shot.Transform.Position}, speed {shot.Rigidbody?.Velocity.Length():0.0}, seen {Player.RaycastData.Get().HitObject?.Name}");
        return Container(Bag).GetItemCount("Arrow") < arrows;
    }

    private bool ShootPistol()
    {
        if (!Equip("Pistol")) return false;
        road.LookAt(Mark(40f), within: 1f);
        bool aim = random.Next(2) == 0;
        road.Input.SetMouseButton(MouseButton.Right, aim);
        road.Seconds(0.4f);
        int shots = 2 + random.Next(5);
        for (int i = 0; i < shots; i++)
        {
            Click(MouseButton.Left);
            road.Seconds(0.35f);
        }
        road.Input.SetMouseButton(MouseButton.Right, false);
        // Time for a reload when the magazine ran dry.
        road.Seconds(2.5f);
        return true;
    }

    private bool TakeArrowBack()
    {
        var stuck = Nearest<ShaftedProjectile>(p => p.Stuck, 30f);
        if (stuck?.GetComponent<ItemPickup>() is not { } pickup) throw new RoadException($"no stuck arrow near ({ProjectileRegistry.Of(World).Projectiles.Count} in the world)");
        int before = Held(stuck.m_ItemName);
        Go(pickup.Transform.Position, 1.5f, 30f);
        road.Use(pickup, within: 1.2f);
        return Held(stuck.m_ItemName) > before;
    }

    // ---- needs ---------------------------------------------------------------------------------

    /// <summary>Opens the bag, clicks the food (or water) and its use button.</summary>
    private bool Consume(string item)
    {
        var slot = Container(Bag).Slots!.FirstOrDefault(s => s.CurrentItem?.Name == item);
        if (slot == null) return false;
        int before = Held(item);
        road.Click(road.Reachable(slot));
        road.ClickText("Use");
        road.Seconds(0.2f);
        return Held(item) < before;
    }

    private bool EatAndDrink()
    {
        OpenBag();
        try
        {
            bool ate = Player.Hunger.Get() >= 45f || Consume("Cooked Meat");
            bool drank = Player.Thirst.Get() >= 45f || Consume("Clean Water Bottle");
            return ate && drank;
        }
        finally { CloseScreen(); }
    }

    /// <summary>At night: to the nearest sleeping bag, E, and the night slept away.</summary>
    private bool Sleep()
    {
        var bag = Nearest<SleepingBag>(_ => true, 400f);
        if (bag == null) return false;
        Go(bag.Transform.Position, 2f, 120f);
        road.Use(bag, within: 1.4f);
        road.Seconds(0.5f);
        if (!Player.Sleep.Active) return false;
        road.WaitUntil(() => !Player.Sleep.Active, 120f, "the morning");
        return TimeOfDay.Instance?.State.Get() != ET.TimeOfDay.Night;
    }

    // ---- wandering -----------------------------------------------------------------------------

    /// <summary>Somewhere a little way off, running half the time, a jump now and then; or what lies near, or a look in the bag.</summary>
    private bool Wander()
    {
        int roll = random.Next(10);
        if (roll == 0)
        {
            OpenBag();
            road.Seconds(1f);
            CloseScreen();
            return true;
        }
        var near = Nearest<ItemPickup>(p => p.GetComponent<ShaftedProjectile>() == null, 40f);
        if (near != null && roll < 5)
        {
            var id = near.SceneObject;
            Go(near.Transform.Position, 1.5f, 30f);
            road.Use(near);
            road.Seconds(0.2f);
            if (id.IsPendingDestroy || !id.ActiveInHierarchy) tally.Done("pickup");
            return true;
        }
        var here = Player.Transform.Position;
        float a = (float)(random.NextDouble() * Math.Tau), r = 8f + (float)random.NextDouble() * 20f;
        var to = here + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
        road.Input.SetKey(Key.LeftShift, random.Next(2) == 0);
        try { Go(to, 1.5f, 15f); }
        finally { road.Input.SetKey(Key.LeftShift, false); }
        if (random.Next(4) == 0) road.Press(Key.Space);
        return true;
    }
}
