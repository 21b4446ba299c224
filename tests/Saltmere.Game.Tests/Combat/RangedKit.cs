/*
 * Builds the world that the ranged combat tests play in and gives them short ways to act in it.
 * The RangedKit constructor first makes the game controller, inventory, containers and projectile
 * templates in one deferred block, then the hands, whose bow and spear take those templates. Tests
 * afterwards draw items, put up walls and launch copies of a template, and a DamageProbe on a wall
 * records what arrives. The world must already have an item database, as the kit only looks it up.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Combat;

/// <summary>Takes hits and keeps them, for the damage tables.</summary>
public sealed class DamageProbe : Component, IDamageable
{
    public readonly List<HealthEventData> Hits = new();

    /// <summary>
    /// Damage arrives as negative deltas, so the sum is negated: -30 and -20 give 50.
    /// </summary>
    public float Total => -Hits.Sum(h => h.Delta);

    public void ReceiveDamage(HealthEventData damageData) => Hits.Add(damageData);
}

/// <summary>
/// A player with the bow, the spear and the pistol in hand's reach, an inventory and a hotbar of the
/// shipped items, one surface that every hit counts as, and the arrow and spear templates.
/// </summary>
public sealed class RangedKit
{
    public RangedKit(World world, Action<FPHitscan>? gun = null)
    {
        World = world;
        var db = ItemDatabase.Of(world)!;
        world.DeferCallbacks(() =>
        {
            // Built as a template with its Audio child and then instantiated, so the live copy
            // starts with its fields already set.
            var gc = world.CreateTemplate("Game controller");
            var audio = world.CreateObject("Audio", gc.Transform);
            var twoD = audio.AddComponent<AudioSource>();
            audio.AddComponent<AudioUtils>(a => a.m_2DAudioSource = twoD);
            gc.AddComponent<GameController>(c => { c.m_ItemDatabase = db; c.m_SurfaceDatabase = new SurfaceDatabase(world, new SurfaceData { m_Name = "Default" }, []); });
            world.Instantiate(gc);

            var canvas = UiBuilder.CreateCanvas(world, "UI");
            Inventory = world.CreateObject("Inventory Controller").AddComponent<InventoryController>(c => c.m_ItemDatabase = db);
            Bag = Container(world, canvas.Transform, ItemContainer.InventoryName, 8);
            Hotbar = Container(world, canvas.Transform, ItemContainer.HotbarName, 4);
            canvas.SceneObject.AddComponent<GUIController>();
            // The holder counts repeat the slot counts passed to Container, so change them
            // together.
            Bag.Setup(Enumerable.Range(0, 8).Select(_ => new ItemHolder()).ToList());
            Hotbar.Setup(Enumerable.Range(0, 4).Select(_ => new ItemHolder()).ToList());

            Arrow = Projectile(world, "Arrow", 50f, "Arrow");
            Spear = Projectile(world, "Spear Projectile", 30f, "Spear");
        });
        // Comes after the block above because the bow and spear callbacks read Arrow and Spear,
        // which would still be null.
        Hands = new HandKit(world, (_, holder) =>
        {
            Bow = HandKit.Add<FPBow>(holder, "Bow", b => b.m_ArrowTemplate = Arrow);
            SpearInHand = HandKit.Add<FPSpear>(holder, "Spear", s => s.m_SpearTemplate = Spear);
            // The caller's hook receives the pistol while it is being added, which lets a test put
            // an animator beside it.
            Gun = HandKit.Add<FPHitscan>(holder, "Pistol", g => gun?.Invoke(g));
        });
    }

    public World World { get; }
    public HandKit Hands { get; }
    public PlayerEventHandler Player => Hands.Player;
    public Camera Camera => Hands.WorldCamera;
    /// <summary>
    /// Assigned inside lambdas, where the compiler cannot see it, hence the null! start values here
    /// and below.
    /// </summary>
    public InventoryController Inventory { get; private set; } = null!;
    public ItemContainer Bag { get; private set; } = null!;
    public ItemContainer Hotbar { get; private set; } = null!;
    public ShaftedProjectile Arrow { get; private set; } = null!;
    public ShaftedProjectile Spear { get; private set; } = null!;
    public FPBow Bow { get; private set; } = null!;
    public FPSpear SpearInHand { get; private set; } = null!;
    public FPHitscan Gun { get; private set; } = null!;

    /// <summary>
    /// Includes projectiles that have already stuck, since the registry keeps those too.
    /// </summary>
    public IReadOnlyList<ShaftedProjectile> Flying => ProjectileRegistry.Of(World).Projectiles;

    /// <summary>A shaft template: a thin trigger box on a light body, the item it gives back, a pickup.</summary>
    public static ShaftedProjectile Projectile(World world, string name, float speed, string item)
    {
        var t = world.CreateTemplate(name);
        t.Layer = Layers.Projectile;
        // The long side lies on Z, the axis that Launch turns into the flight direction.
        t.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(0.02f, 0.02f, 0.7f));
        t.AddComponent<Rigidbody>(r => r.m_Mass = 0.05f);
        t.AddComponent<ItemPickup>();
        var pivot = world.CreateObject("Pivot", t.Transform);
        var model = world.CreateObject("Model", t.Transform);
        return t.AddComponent<ShaftedProjectile>(p =>
        {
            p.m_LaunchSpeed = speed;
            p.m_ItemName = item;
            p.m_Pivot = pivot.Transform;
            p.m_Model = model.Transform;
            // Leaves out the projectiles' own layer, so a shaft does not hit itself or other
            // shafts.
            p.m_Mask = ~Layers.MaskOf(Layers.Projectile);
        });
    }

    private static ItemContainer Container(World world, Transform parent, string name, int slots)
    {
        var grid = UiBuilder.CreateRect(parent, name, Vector2.Zero, new Vector2(400, 100));
        var template = world.CreateTemplate("Slot");
        template.AddComponent<RectTransform>();
        var slot = template.AddComponent<Slot>();
        for (int i = 0; i < slots; i++) world.Instantiate(slot, grid.Transform);
        // Added last, when the parent already holds all the slots.
        return grid.SceneObject.AddComponent<ItemContainer>(c => { c._Name = name; c.m_SlotTemplate = slot; c.m_SlotsParent = grid.Transform; });
    }

    /// <summary>
    /// An unknown name throws, so a misspelt item fails at once. The new item is in no container
    /// until a test puts it there.
    /// </summary>
    public SavableItem Item(string name, int count = 1)
        => ItemDatabase.Of(World)!.FindItemByName(name, out var data) ? new SavableItem(data!, count) : throw new ArgumentException(name);

    /// <summary>Puts the item in a hotbar slot and draws it at once.</summary>
    public SavableItem Draw(SavableItem item, int slot = 0)
    {
        Hotbar.ItemHolders[slot].SetItem(item);
        // The assert makes a refused draw fail here and not in some later check.
        Assert.True(Player.ChangeEquippedItem.Try(item, true));
        return item;
    }

    /// <summary>A static box: a wall, a tree trunk, a crate.</summary>
    public SceneObject Wall(Vector3 centre, Vector3 size, string name = "Wall")
    {
        // Filled in by the callback, which DeferCallbacks runs before it returns.
        SceneObject wall = null!;
        World.DeferCallbacks(() =>
        {
            wall = World.CreateObject(name);
            wall.Transform.Position = centre;
            wall.AddComponent<BoxCollider>(c => c.m_Size = size);
        });
        return wall;
    }

    /// <summary>An arrow of the template placed and launched straight along +Z (or the given direction).</summary>
    public ShaftedProjectile Launch(ShaftedProjectile template, Vector3 from, Vector3? direction = null)
    {
        // The rotation gives the flight direction, and passing the player as launcher makes hits
        // name the player as damager.
        var copy = World.Instantiate(template.SceneObject, from, MathX.LookRotation(direction ?? Vector3.UnitZ)).GetComponent<ShaftedProjectile>()!;
        copy.Launch(Player);
        return copy;
    }
}
