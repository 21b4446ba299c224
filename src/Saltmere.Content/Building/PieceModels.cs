using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;

namespace Saltmere.Content.Building;

/// <summary>
/// The wooden building pieces as meshes, coloured in their vertices like the island's props: weathered
/// planks with darker seams, squared beams at the edges, lashings of rope. On a 3 m grid; each piece
/// stands on y = 0 of its own frame, as its template places it.
/// </summary>
public static class PieceModels
{
    public const float Cell = 3f, WallHeight = 3f, WallThickness = 0.2f, DeckHeight = 0.5f;
    public const float OpeningWidth = 1.2f, DoorHeight = 2.3f, WindowBottom = 1.2f, WindowTop = 2.2f;
    public const float RoofRise = 1.5f, RoofOverhang = 0.4f, RoofThickness = 0.15f;

    private static readonly Color Plank = new(0.74f, 0.56f, 0.36f), Beam = new(0.5f, 0.35f, 0.21f),
        Deck = new(0.66f, 0.5f, 0.32f), Thatch = new(0.72f, 0.6f, 0.34f), Rope = new(0.78f, 0.7f, 0.5f), Iron = new(0.2f, 0.2f, 0.21f);

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static float Grain(Vector3 p, float along) => 0.9f + 0.1f * IslandNoise.Value(along * 7.3f, p.X * 0.7f + p.Y * 1.3f + p.Z * 0.9f, 41);

    /// <summary>Boards running along x, one every 0.3 m of height, each a shade of its own with a dark seam below.</summary>
    private static Func<Vector3, Vector3, Color> Boards(Color c, float width = 0.3f) => (p, n) =>
    {
        float row = MathF.Floor(p.Y / width);
        float seam = p.Y - row * width < 0.025f ? 0.62f : 1f;
        float board = 0.86f + 0.14f * IslandNoise.Value(row * 3.1f, 0.5f, 17);
        return Shade(c, board * seam * Grain(p, p.X) * (n.Y > 0.5f ? 1.08f : 1f));
    };

    /// <summary>Deck boards running along z, one every 0.25 m across x.</summary>
    private static Func<Vector3, Vector3, Color> DeckBoards(Color c) => (p, n) =>
    {
        float col = MathF.Floor((p.X + 10f) / 0.25f);
        float seam = (p.X + 10f) - col * 0.25f < 0.02f ? 0.6f : 1f;
        float board = 0.84f + 0.16f * IslandNoise.Value(col * 2.7f, 1.5f, 23);
        return Shade(c, board * seam * Grain(p, p.Z) * (n.Y > 0.5f ? 1f : 0.8f));
    };

    private static MeshParts BeamBox(MeshParts m, Vector3 center, Vector3 size, float shade = 1f)
        => m.Add(MeshBuilder.Box(size), MeshParts.At(center), (p, n) => Shade(Beam, shade * Grain(p, p.Y + p.X) * (MathF.Abs(n.X) > 0.5f ? 0.88f : 1f)));

    private static MeshParts Lashing(MeshParts m, Vector3 at, float radius)
        => m.Add(MeshBuilder.Cylinder(radius + 0.02f, 0.07f, 8), MeshParts.At(at), Rope);

    public static Mesh Foundation()
    {
        var m = new MeshParts();
        float h = Cell * 0.5f;
        m.Add(MeshBuilder.Box(new Vector3(Cell, 0.12f, Cell)), MeshParts.At(new Vector3(0f, DeckHeight - 0.06f, 0f)), DeckBoards(Deck));
        // Joists and the rim beam under the deck, and posts that reach well into uneven ground.
        for (int k = -1; k <= 1; k++) BeamBox(m, new Vector3(k * 1.1f, DeckHeight - 0.22f, 0f), new Vector3(0.16f, 0.2f, Cell - 0.1f), 0.8f);
        BeamBox(m, new Vector3(0f, DeckHeight - 0.2f, h - 0.08f), new Vector3(Cell, 0.24f, 0.16f));
        BeamBox(m, new Vector3(0f, DeckHeight - 0.2f, -h + 0.08f), new Vector3(Cell, 0.24f, 0.16f));
        BeamBox(m, new Vector3(h - 0.08f, DeckHeight - 0.2f, 0f), new Vector3(0.16f, 0.24f, Cell));
        BeamBox(m, new Vector3(-h + 0.08f, DeckHeight - 0.2f, 0f), new Vector3(0.16f, 0.24f, Cell));
        foreach (var (x, z) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f), (0f, 1f), (0f, -1f) })
        {
            var at = new Vector3(x * (h - 0.18f), 0f, z * (h - 0.18f));
            m.Add(MeshBuilder.Cylinder(0.13f, DeckHeight + 1.2f, 8), MeshParts.At(at - Vector3.UnitY * 1.2f), (p, n) => Shade(Beam, 0.75f * Grain(p, p.Y)));
            Lashing(m, at + Vector3.UnitY * (DeckHeight - 0.4f), 0.13f);
        }
        return m.Build("Foundation");
    }

    public static Mesh Floor()
    {
        var m = new MeshParts();
        m.Add(MeshBuilder.Box(new Vector3(Cell, 0.1f, Cell)), MeshParts.At(new Vector3(0f, 0.1f, 0f)), DeckBoards(Deck));
        for (int k = -1; k <= 1; k++) BeamBox(m, new Vector3(k * 1.2f, 0.03f, 0f), new Vector3(0.14f, 0.06f, Cell), 0.8f);
        return m.Build("Floor");
    }

    /// <summary>A wall of boards between two corner posts under a top beam, with an optional opening.</summary>
    public static Mesh Wall(bool door, bool window)
    {
        var m = new MeshParts();
        float h = Cell * 0.5f, o = OpeningWidth * 0.5f, t = WallThickness;
        var boards = Boards(Plank);
        if (!door && !window)
            m.Add(MeshBuilder.Box(new Vector3(Cell, WallHeight, t * 0.8f)), MeshParts.At(new Vector3(0f, WallHeight * 0.5f, 0f)), boards);
        else
        {
            float side = h - o;
            m.Add(MeshBuilder.Box(new Vector3(side, WallHeight, t * 0.8f)), MeshParts.At(new Vector3(-h + side * 0.5f, WallHeight * 0.5f, 0f)), boards);
            m.Add(MeshBuilder.Box(new Vector3(side, WallHeight, t * 0.8f)), MeshParts.At(new Vector3(h - side * 0.5f, WallHeight * 0.5f, 0f)), boards);
            float top = door ? DoorHeight : WindowTop;
            m.Add(MeshBuilder.Box(new Vector3(OpeningWidth, WallHeight - top, t * 0.8f)), MeshParts.At(new Vector3(0f, (WallHeight + top) * 0.5f, 0f)), boards);
            // A frame around the opening.
            BeamBox(m, new Vector3(-o - 0.05f, top * 0.5f, 0f), new Vector3(0.1f, top, t + 0.04f), 0.9f);
            BeamBox(m, new Vector3(o + 0.05f, top * 0.5f, 0f), new Vector3(0.1f, top, t + 0.04f), 0.9f);
            BeamBox(m, new Vector3(0f, top + 0.05f, 0f), new Vector3(OpeningWidth + 0.2f, 0.1f, t + 0.04f), 0.9f);
            if (window)
            {
                m.Add(MeshBuilder.Box(new Vector3(OpeningWidth, WindowBottom, t * 0.8f)), MeshParts.At(new Vector3(0f, WindowBottom * 0.5f, 0f)), boards);
                BeamBox(m, new Vector3(0f, WindowBottom - 0.04f, 0f), new Vector3(OpeningWidth + 0.3f, 0.08f, t + 0.12f));
                // Two crossed slats in the window.
                BeamBox(m, new Vector3(0f, (WindowBottom + WindowTop) * 0.5f, 0f), new Vector3(0.06f, WindowTop - WindowBottom, 0.06f), 0.7f);
                BeamBox(m, new Vector3(0f, (WindowBottom + WindowTop) * 0.5f, 0f), new Vector3(OpeningWidth, 0.06f, 0.06f), 0.7f);
            }
        }
        BeamBox(m, new Vector3(-h + 0.1f, WallHeight * 0.5f, 0f), new Vector3(0.2f, WallHeight, t + 0.05f));
        BeamBox(m, new Vector3(h - 0.1f, WallHeight * 0.5f, 0f), new Vector3(0.2f, WallHeight, t + 0.05f));
        BeamBox(m, new Vector3(0f, WallHeight - 0.08f, 0f), new Vector3(Cell, 0.16f, t + 0.08f), 0.9f);
        BeamBox(m, new Vector3(0f, 0.06f, 0f), new Vector3(Cell, 0.12f, t + 0.06f), 0.8f);
        return m.Build(door ? "Doorway" : window ? "Window Wall" : "Wall");
    }

    /// <summary>The door leaf, hinged at x = 0 and reaching along +x; the sill of the opening is its own.</summary>
    public static Mesh DoorLeaf()
    {
        float w = OpeningWidth - 0.08f, hgt = DoorHeight - 0.06f;
        var m = new MeshParts();
        m.Add(MeshBuilder.Box(new Vector3(w, hgt, 0.07f)), MeshParts.At(new Vector3(w * 0.5f, hgt * 0.5f + 0.03f, 0f)), (p, n) =>
        {
            float col = MathF.Floor(p.X / 0.22f);
            float seam = p.X - col * 0.22f < 0.02f ? 0.65f : 1f;
            return Shade(new Color(0.55f, 0.38f, 0.22f), (0.86f + 0.14f * IslandNoise.Value(col * 4.1f, 2f, 5)) * seam);
        });
        foreach (float y in new[] { 0.4f, 1.2f, 2.0f }) BeamBox(m, new Vector3(w * 0.5f, y, 0.05f), new Vector3(w - 0.06f, 0.12f, 0.04f), 0.85f);
        BeamBox(m, new Vector3(w * 0.5f, 1.2f, 0.07f), new Vector3(0.1f, 1.5f, 0.03f), 0.85f);
        m.Add(MeshBuilder.Sphere(0.045f, 8, 6), MeshParts.At(new Vector3(w - 0.14f, 1.05f, 0.09f)), Iron);
        m.Add(MeshBuilder.Sphere(0.045f, 8, 6), MeshParts.At(new Vector3(w - 0.14f, 1.05f, -0.09f)), Iron);
        return m.Build("Door");
    }

    /// <summary>Where the leaf's hinge stands in the door's frame (the middle of the opening's sill).</summary>
    public const float DoorHinge = -OpeningWidth * 0.5f + 0.04f;

    public static Mesh DoorSill()
        => BeamBox(new MeshParts(), new Vector3(0f, 0.03f, 0f), new Vector3(OpeningWidth, 0.06f, WallThickness + 0.04f), 0.75f).Build("Door Sill");

    /// <summary>
    /// One slope of a gable: thatch from the eave, which hangs out past the wall below it (+z), up to the
    /// ridge three metres in (-z), with a ridge beam.
    /// </summary>
    public static Mesh Roof()
    {
        var m = new MeshParts();
        var (center, size, tilt) = RoofSlab();
        var rot = MathX.Euler(tilt, 0f, 0f);
        m.Add(MeshBuilder.Box(size), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(center), (p, n) =>
        {
            // Rows of thatch bundles along the slope, lighter on top.
            float along = (RoofOverhang - p.Z) / (Cell + RoofOverhang);
            float row = MathF.Floor(along * 9f);
            float edge = along * 9f - row < 0.12f ? 0.7f : 1f;
            float k = (0.82f + 0.18f * IslandNoise.Value(p.X * 5f, row * 1.7f, 61)) * edge * (n.Y > 0.3f ? 1f : 0.7f);
            return Shade(Thatch, k);
        });
        // Rafters under the thatch at both ends and in the middle.
        foreach (float x in new[] { -Cell * 0.5f + 0.1f, 0f, Cell * 0.5f - 0.1f })
            m.Add(MeshBuilder.Box(new Vector3(0.12f, 0.14f, size.Z)), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(center + new Vector3(x, -0.13f, 0f)), (p, n) => Shade(Beam, 0.85f));
        BeamBox(m, new Vector3(0f, RoofRise + 0.02f, -Cell), new Vector3(Cell + 0.04f, 0.16f, 0.16f), 0.8f);
        return m.Build("Roof");
    }

    /// <summary>The slope's slab in the roof's frame: its centre, size and tilt about x in degrees.</summary>
    public static (Vector3 Center, Vector3 Size, float Tilt) RoofSlab()
    {
        float run = Cell + RoofOverhang, rise = RoofRise * run / Cell;
        float length = MathF.Sqrt(run * run + rise * rise);
        float tilt = MathF.Atan2(RoofRise, Cell) * MathX.Rad2Deg;
        var center = new Vector3(0f, RoofRise - rise * 0.5f, -Cell + run * 0.5f);
        return (center, new Vector3(Cell + 0.04f, RoofThickness, length), tilt);
    }

    /// <summary>Four steps down along +z from the deck's height, between two stringers.</summary>
    public static Mesh Stairs()
    {
        var m = new MeshParts();
        for (int i = 0; i < StairSteps; i++)
        {
            float top = DeckHeight - (i + 1) * StepRise;
            m.Add(MeshBuilder.Box(new Vector3(1.2f, 0.06f, StepRun)), MeshParts.At(new Vector3(0f, top + StepRise - 0.03f, (i + 0.5f) * StepRun)), DeckBoards(Deck));
        }
        foreach (float x in new[] { -0.63f, 0.63f })
        {
            var start = new Vector3(x, DeckHeight - 0.1f, 0f);
            var end = new Vector3(x, DeckHeight - StairSteps * StepRise - 0.1f, StairSteps * StepRun);
            var mid = (start + end) * 0.5f;
            float len = Vector3.Distance(start, end);
            float tilt = MathF.Atan2(start.Y - end.Y, end.Z - start.Z) * MathX.Rad2Deg;
            m.Add(MeshBuilder.Box(new Vector3(0.08f, 0.22f, len + 0.1f)), MeshParts.At(mid, MathX.Euler(tilt, 0f, 0f)), (p, n) => Shade(Beam, 0.9f));
        }
        return m.Build("Stairs");
    }

    public const int StairSteps = 4;
    public const float StepRise = 0.25f, StepRun = 0.35f;

    public static Mesh Pillar()
    {
        var m = new MeshParts();
        m.Add(MeshBuilder.Cylinder(0.15f, WallHeight, 9), Matrix4x4.Identity, (p, n) => Shade(Beam, Grain(p, p.Y) * (0.9f + 0.1f * n.X)));
        Lashing(m, new Vector3(0f, 0.35f, 0f), 0.15f);
        Lashing(m, new Vector3(0f, WallHeight - 0.45f, 0f), 0.15f);
        BeamBox(m, new Vector3(0f, WallHeight - 0.06f, 0f), new Vector3(0.4f, 0.12f, 0.4f), 0.8f);
        return m.Build("Pillar");
    }

    /// <summary>Every piece in one mesh, for an icon or a world model that is drawn in one call.</summary>
    public static Mesh Whole(string name) => name switch
    {
        "Foundation" => Foundation(),
        "Floor" => Floor(),
        "Wall" => Wall(false, false),
        "Doorway" => Wall(true, false),
        "Window Wall" => Wall(false, true),
        "Door" => new MeshParts().Add(DoorSill(), Matrix4x4.Identity).Add(DoorLeaf(), MeshParts.At(new Vector3(DoorHinge, 0f, 0f))).Build("Door"),
        "Roof" => Roof(),
        "Stairs" => Stairs(),
        "Pillar" => Pillar(),
        _ => throw new ArgumentException($"no building piece is called '{name}'", nameof(name)),
    };
}
