using System.Numerics;
using Saltmere.Content.Building;
using Saltmere.Content.Interface;
using Saltmere.Content.Player;
using Saltmere.Engine;
using Saltmere.Game;
using Saltmere.Game.GUISystem;

namespace Saltmere.Game.Tests.Building;

/// <summary>
/// The game's interface, its wooden building pieces and the built player on a terrain that is flat round
/// the middle, rises gently east of x = 12 (6 in 100), steeply west of x = −12 (1 in 1) and moderately
/// north of z = 15 between them (30 in 100). The player holds what the tests put in the first hotbar
/// slot; materials go into the inventory.
/// </summary>
public sealed class BuildRig : IDisposable
{
    public const float GentleSlope = 0.06f, SteepSlope = 1f, ModerateSlope = 0.3f;

    private readonly string _dir;

    public BuildRig(Vector3? start = null, float yaw = 0f, string? dir = null, bool ownsDir = true)
    {
        _dir = dir ?? Path.Combine(Path.GetTempPath(), "saltmere-build-" + Guid.NewGuid().ToString("N"));
        OwnsDir = ownsDir && dir == null;
        Host = new GameHost(new HostOptions { Seed = 7, Paths = new DataPaths(_dir) });
        GameStartup.BeforeFirstScene(World);
        World.DeferCallbacks(() =>
        {
            Ground = MakeTerrain();
            BuildingPieces.AddParameters(World);
            Ui = GameInterface.Build(World);
        });
        Rig = PlayerFactory.Create(World, start ?? new Vector3(0f, 0f, -6f), yaw);
        Host.StepSeconds(1f);
    }

    private bool OwnsDir { get; }
    public GameHost Host { get; }
    public World World => Host.World;
    public InputState Input => Host.Input;
    public InterfaceBuild Ui { get; private set; } = null!;
    public Terrain Ground { get; private set; } = null!;
    public PlayerRig Rig { get; }
    public PlayerEventHandler Player => Rig.Hub;
    public PlayerBuilder Builder => Rig.Builder;
    public BuildingHelpers Helpers => Builder.Helpers;
    public BuildingWheel Wheel => Ui.BuildingWheel;
    public ItemContainer Inventory => Ui.InventoryContainer;
    public RecordingLogSink Log => Host.Recorded!;
    public ItemDatabase Db => Ui.Inventory.Database!;
    public string Dir => _dir;

    public static float HeightAt(float x, float z)
        => x > 12f ? GentleSlope * (x - 12f) : x < -12f ? SteepSlope * (-12f - x) : z > 15f ? ModerateSlope * (z - 15f) : 0f;

    private Terrain MakeTerrain()
    {
        const int resolution = 81;
        const float size = 80f, maxHeight = 20f;
        var data = new TerrainData(resolution, new Vector3(size, maxHeight, size), [new TerrainLayer("Grass", Color.White)]);
        float cell = size / (resolution - 1);
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                data.SetHeightNormalized(x, z, HeightAt(x * cell - size / 2f, z * cell - size / 2f) / maxHeight);
        var o = World.CreateObject("Terrain");
        o.Layer = Layers.Terrain;
        o.Transform.Position = new Vector3(-size / 2f, 0f, -size / 2f);
        var t = o.AddComponent<Terrain>(t => t.m_Data = data);
        o.AddComponent<TerrainCollider>();
        return t;
    }

    public void Step(int frames = 1, float frameTime = 1f / 60f) => Host.Step(frames, frameTime);

    public BuildingPiece Template(string name) => BuildingPieces.Template(World, name);

    public ItemData Item(string name) => Db.FindItemByName(name, out var d) ? d! : throw new ArgumentException(name);

    // ---- what the player holds and owns -------------------------------------------------------

    /// <summary>Puts a stack into the first hotbar slot and selects it, as the player would.</summary>
    public SavableItem Hold(string name, int count = 1)
    {
        var item = new SavableItem(Item(name), count);
        Ui.HotbarContainer.Slots![0].ItemHolder!.SetItem(item);
        Ui.Hotbar.TrySelectSlot(0);
        Step();
        return item;
    }

    public void Give(string name, int amount) => Assert.True(Inventory.TryAddItem(name, amount));

    /// <summary>Every material of the piece, <paramref name="times"/> over.</summary>
    public void GiveMaterialsFor(string piece, int times = 1)
    {
        foreach (var r in Template(piece).RequiredItems) Give(r.Name, r.Amount * times);
    }

    public int Count(string name) => Inventory.GetItemCount(name);

    /// <summary>The hammer in hand and the piece chosen, as the wheel would hand it over.</summary>
    public void Choose(string piece)
    {
        if (Player.EquippedItem.Get()?.Name != "Hammer") Hold("Hammer");
        Player.SelectedBuildable.Set(Template(piece));
        Step();
    }

    // ---- looking and standing -----------------------------------------------------------------

    public Vector3 Eye => Rig.Camera.Transform.Position;

    public void StandAt(Vector3 feet, float? yaw = null)
    {
        Player.Transform.Position = feet with { Y = HeightAt(feet.X, feet.Z) + 0.05f };
        Step(3);
        if (yaw is float y) Rig.Look.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(0f, y) });
        Step(2);
    }

    /// <summary>Turns the head to look at <paramref name="target"/>, and waits for the preview to follow.</summary>
    public void LookAt(Vector3 target, int frames = 3)
    {
        for (int i = 0; i < 2; i++)
        {
            var d = target - Eye;
            float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
            float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
            Rig.Look.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(pitch, yaw) });
            Step(frames);
        }
    }

    /// <summary>Clicks the left button, which places the previewed piece.</summary>
    public void ClickPlace()
    {
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    // ---- pieces -------------------------------------------------------------------------------

    public BuildingPiece Place(string piece, Vector3 at, float yaw = 0f)
        => BuildingPiece.PlaceCopy(Template(piece), at, MathX.Euler(0f, yaw, 0f));

    /// <summary>A copy of the piece snapped to a socket of a placed piece, as the hut builder does it.</summary>
    public BuildingPiece Snap(string piece, BuildingPiece on, string socket)
    {
        var s = SocketOf(on, socket);
        Assert.True(s.SupportsPiece(Template(piece)), $"{socket} of {on.Name} takes no {piece}");
        Assert.True(s.GetSnapPose(Template(piece), out var position, out var rotation));
        return BuildingPiece.PlaceCopy(Template(piece), position, rotation);
    }

    public static Socket SocketOf(BuildingPiece piece, string name)
        => piece.SceneObject.GetComponentsInChildren<Socket>(includeInactive: true).FirstOrDefault(s => s.SceneObject.Name == name)
           ?? throw new InvalidOperationException($"{piece.Name} has no socket {name}");

    /// <summary>Every placed piece standing in the world.</summary>
    public List<BuildingPiece> Standing()
        => World.FindObjectsOfType<BuildingPiece>().Where(p => p.State == PieceState.Placed && !p.SceneObject.IsPendingDestroy && !p.IsDying
            && (p.GetComponent<EntityEventHandler>() is not { } hub || hub.Health.Get() > 0f)).ToList();

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsDir) try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
