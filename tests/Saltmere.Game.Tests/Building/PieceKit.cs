/*
 * Sets up a small headless world in which building tests can place, snap and kill pieces made from
 * three hand-made templates. The constructor starts the host and the game's services, then makes
 * the foundation, wall and roof in that order, because each later template adds itself to the
 * sockets of an earlier one. Tests put copies down with Place or Snap, run frames with Step, and
 * read the result through Pieces, Dead and Log. FrameRates holds the pairs of frame time and time
 * scale for theories. Dispose ends the world and then clears away the save folder if the kit made
 * it.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Building;

/// <summary>
/// A headless world with the services made before the first scene and three small piece templates: a
/// 3 × 3 m foundation with a socket on each edge, a 3 m wall with a socket on top and one at its foot,
/// and a flat roof that hangs out from a wall's top. Saves go to a folder of its own.
/// </summary>
public sealed class PieceKit : IDisposable
{
    public const int Building = Layers.Building;

    private readonly string _dir;
    private readonly bool _ownsDir;

    public PieceKit(string? dir = null)
    {
        // A folder passed in stays the caller's and outlives the kit, so two kits can be given the
        // same one in turn; a folder made here has a GUID in its name, so kits running side by
        // side don't share saves, and Dispose deletes it.
        _ownsDir = dir == null;
        _dir = dir ?? Path.Combine(Path.GetTempPath(), "saltmere-building-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { Seed = 7, Paths = new DataPaths(_dir) });
        GameStartup.BeforeFirstScene(World);
        // The order of the three calls matters: MakeWall reads Foundation's sockets and MakeRoof
        // reads Wall's "Top", and both properties are null until they are assigned here.
        World.DeferCallbacks(() =>
        {
            Foundation = MakeFoundation();
            Wall = MakeWall();
            Roof = MakeRoof();
        });
    }

    public GameHost Host { get; }
    public World World => Host.World;
    public RecordingLogSink Log => Host.Recorded!;
    public string Dir => _dir;
    public BuildingPiece Foundation { get; private set; } = null!;
    public BuildingPiece Wall { get; private set; } = null!;
    public BuildingPiece Roof { get; private set; } = null!;

    /// <summary>
    /// Searched for again on each read. The null-forgiving mark only quiets the compiler, so a
    /// world without a checker gives null here.
    /// </summary>
    public StabilityChecker Checker => World.FindObjectOfType<StabilityChecker>()!;

    public SaveController Saves => World.FindObjectOfType<SaveController>(includeInactive: true)!;

    /// <summary>Frames of <paramref name="frameTime"/> seconds; a time scale of 0 runs frames without game time or physics.</summary>
    public void Step(int frames = 1, float frameTime = 1f / 60f) => Host.Step(frames, frameTime);

    // ---- placing ------------------------------------------------------------------------------

    public BuildingPiece Place(BuildingPiece template, Vector3 at, float yaw = 0f)
        => BuildingPiece.PlaceCopy(template, at, MathX.Euler(0f, yaw, 0f));

    /// <summary>A copy of <paramref name="template"/> snapped to a socket of a placed piece.</summary>
    public BuildingPiece Snap(BuildingPiece template, BuildingPiece on, string socket)
    {
        // The socket decides the pose, so a piece it doesn't accept fails the test here with both
        // names, before any copy is made. Pass the template itself, since templates are what
        // Accept lists on a socket.
        var s = SocketOf(on, socket);
        Assert.True(s.GetSnapPose(template, out var position, out var rotation), $"{socket} of {on.Name} takes no {template.Name}");
        return BuildingPiece.PlaceCopy(template, position, rotation);
    }

    /// <summary>
    /// Matches on the scene object's name and takes the first hit. Inactive children are searched
    /// too, so the sockets of a template or a preview can be found; a wrong name throws at once and
    /// doesn't hand back null.
    /// </summary>
    public static Socket SocketOf(BuildingPiece piece, string name)
        => piece.SceneObject.GetComponentsInChildren<Socket>(includeInactive: true).FirstOrDefault(s => s.SceneObject.Name == name)
           ?? throw new InvalidOperationException($"{piece.Name} has no socket {name}");

    /// <summary>Every placed piece of the world, in creation order.</summary>
    public List<BuildingPiece> Pieces() => World.FindObjectsOfType<BuildingPiece>().Where(p => p.State == PieceState.Placed && !p.SceneObject.IsPendingDestroy).ToList();

    /// <summary>
    /// The checks run from the least to the most that must still exist: a piece already gone stops
    /// at the first, one waiting for destruction at the second, and one at zero health that is
    /// still in the world is caught by the third.
    /// </summary>
    public static bool Dead(BuildingPiece p) => !p.IsAlive() || p.SceneObject.IsPendingDestroy || p.GetComponent<EntityEventHandler>()!.Health.Get() == 0f;

    // ---- templates ----------------------------------------------------------------------------

    private SceneObject PieceObject(string name, Vector3 colliderCenter, Vector3 colliderSize)
    {
        // The vitals' regeneration is switched off so that health doesn't creep back between
        // frames while a test counts changes. The name doubles as the save handler's id, so each
        // template needs a different one.
        var o = World.CreateTemplate(name);
        o.Layer = Building;
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = MeshBuilder.Box(colliderSize); r.m_Material = new Material(name, Color.White); });
        o.AddComponent<BoxCollider>(c => { c.m_Center = colliderCenter; c.m_Size = colliderSize; });
        o.AddComponent<EntityEventHandler>();
        o.AddComponent<PieceVitals>(v => v.m_HealthRegeneration.m_Enabled = false);
        o.AddComponent<EntityDeathHandler>();
        o.AddComponent<SaveHandler>(h => h.id = name);
        o.AddComponent<TransformSaver>();
        return o;
    }

    public static Socket AddSocket(SceneObject piece, string name, Vector3 at, float yaw, float radius = 0.4f)
    {
        // The socket is a child of the piece, so position and yaw are in the piece's own space and
        // turn with it. It takes over the piece's layer.
        var o = piece.World.CreateTemplate(name, piece.Transform);
        o.Layer = piece.Layer;
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
        return o.AddComponent<Socket>(s => s.m_Radius = radius);
    }

    /// <summary>
    /// Adds one more entry to the socket's list, so a socket can take several kinds of piece, each
    /// with its own offset. Without a rotation the piece gets a zero turn relative to the socket.
    /// </summary>
    public static void Accept(Socket socket, BuildingPiece template, Vector3 offset, Vector3? rotation = null)
        => socket.m_PieceOffsets.Add(new Socket.PieceOffset { m_Piece = template, m_PositionOffset = offset, m_RotationOffset = rotation ?? Vector3.Zero });

    private BuildingPiece MakeFoundation()
    {
        var o = PieceObject("Foundation", new Vector3(0f, 0.25f, 0f), new Vector3(3f, 0.5f, 3f));
        var piece = o.AddComponent<BuildingPiece>(p =>
        {
            p.m_PieceName = "Foundation";
            p.m_NeededSpace = BuildingSpace.Foundation;
            p.m_SpacesToOccupy = [BuildingSpace.Foundation];
            p.m_RequiredItems = [new RequiredItem("Stone", 6)];
            p.affectingBounds = new Bounds(new Vector3(0f, 1.5f, 0f), new Vector3(4.5f, 4f, 4.5f));
        });
        // Each yaw turns the socket's forward outward, and the offset's opposite yaw turns the
        // neighbour back to the foundation's own heading. For "+X" the socket is at (1.5, 0.5, 0)
        // with yaw 90; 1.5 m forward and 0.5 m down gives (3, 0, 0), and 90 − 90 leaves yaw 0,
        // edge to edge with the first.
        foreach (var (name, dir, yaw) in new[] { ("+X", Vector3.UnitX, 90f), ("-X", -Vector3.UnitX, -90f), ("+Z", Vector3.UnitZ, 0f), ("-Z", -Vector3.UnitZ, 180f) })
        {
            var s = AddSocket(o, name, dir * 1.5f + new Vector3(0f, 0.5f, 0f), yaw);
            // Outward is the socket's forward: a neighbour's centre lies 1.5 m out and 0.5 m down.
            Accept(s, piece, new Vector3(0f, -0.5f, 1.5f), new Vector3(0f, -yaw, 0f));
        }
        return piece;
    }

    private BuildingPiece MakeWall()
    {
        var o = PieceObject("Wall", new Vector3(0f, 1.5f, 0f), new Vector3(3f, 3f, 0.2f));
        var piece = o.AddComponent<BuildingPiece>(p =>
        {
            p.m_PieceName = "Wall";
            p.m_NeededSpace = BuildingSpace.Wall;
            p.m_SpacesToOccupy = [BuildingSpace.Wall];
            p.m_RequiredItems = [new RequiredItem("Planks", 4)];
            p.affectingBounds = new Bounds(new Vector3(0f, 1.5f, 0f), new Vector3(3.5f, 4f, 3.5f));
        });
        // A wall's origin is at its foot and it is 3 m high. "Foot" therefore takes a wall 3 m
        // lower, whose top meets this foot, while "Top" at 3 m takes one with no offset.
        Accept(AddSocket(o, "Foot", Vector3.Zero, 0f), piece, new Vector3(0f, -3f, 0f));
        Accept(AddSocket(o, "Top", new Vector3(0f, 3f, 0f), 0f), piece, Vector3.Zero);
        // A wall put on a foundation stands with its foot at the socket, 0.5 m up on the edge, and
        // takes the socket's yaw.
        foreach (var s in Foundation.SceneObject.GetComponentsInChildren<Socket>(includeInactive: true)) Accept(s, piece, Vector3.Zero);
        return piece;
    }

    private BuildingPiece MakeRoof()
    {
        // The collider reaches from z = 0 to z = 3, so a roof whose origin sits on a wall's top
        // hangs out to one side only. "Edge" at z = 3 carries the next roof further out.
        var o = PieceObject("Roof", new Vector3(0f, 0.1f, 1.5f), new Vector3(3f, 0.2f, 3f));
        var piece = o.AddComponent<BuildingPiece>(p =>
        {
            p.m_PieceName = "Roof";
            p.m_NeededSpace = BuildingSpace.Roof;
            p.m_SpacesToOccupy = [BuildingSpace.Roof];
            p.m_RequiredItems = [new RequiredItem("Planks", 3)];
        });
        Accept(AddSocket(o, "Edge", new Vector3(0f, 0.1f, 3f), 0f), piece, Vector3.Zero);
        Accept(SocketOf(Wall, "Top"), piece, Vector3.Zero);
        return piece;
    }

    public void Dispose()
    {
        // The host goes first, so the world has ended before its folder is removed. An IOException
        // is swallowed, which covers a folder that was never created or a file still in use.
        Host.Dispose();
        if (_ownsDir) try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The frame rates the building is proven at, with the engine's 0.02 s physics step, and a stopped clock.</summary>
public static class FrameRates
{
    /// <summary>
    /// Each row is frame time, then time scale. Against the 0.02 s physics step a frame of 1/30 s
    /// spans about 1.7 steps, 1/60 s about 0.8 and 1/144 s about 0.35, so some frames hold two
    /// steps and others none.
    /// </summary>
    public static TheoryData<float, float> All => new()
    {
        { 1f / 30f, 1f },
        { 1f / 60f, 1f },
        { 1f / 144f, 1f },
        { 1f / 60f, 0f },
    };
}
