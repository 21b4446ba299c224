/*
 * Turns an item's name into a newly made mesh with its colours in the vertices. Build finds the
 * name in one table of maker functions. Each maker gathers simple shapes in a MeshParts: At places
 * a shape, E turns it, and its colour is either fixed or worked out for each vertex from the
 * position and normal it has in the finished model. Nothing is kept between calls, so asking twice
 * builds twice; ItemAssets holds on to the meshes and icons it has made.
 */
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;

namespace Saltmere.Content.Items;

/// <summary>
/// The items' world models, made from boxes, tubes and balls with the colours in the vertices (as the
/// island's props are), in metres, standing on y = 0. Icons are drawn from the same models.
/// </summary>
public static class ItemModels
{
    /// <summary>
    /// The table holds functions, not meshes. Static fields are set in the order they are written,
    /// so Grey, Steel and the other colours below are not yet set while this table is filled; the
    /// lambdas read them only when a model is built. Keys are compared exactly, so "wood" does not
    /// find "Wood". A key may differ from the name inside the mesh: "Raw Meat" and "Cooked Meat"
    /// both build a mesh called "Meat".
    /// </summary>
    private static readonly Dictionary<string, Func<Mesh>> s_models = new(StringComparer.Ordinal)
    {
        ["Wood"] = Wood, ["Stone"] = () => Rock(new Color(0.55f, 0.55f, 0.53f), 0.12f, 3), ["Stick"] = Stick, ["Fibre"] = Fibre,
        ["Rope"] = Rope, ["Planks"] = Planks, ["Iron Ore"] = IronOre, ["Iron Ingot"] = Ingot, ["Animal Hide"] = Hide,
        ["Feathers"] = Feathers, ["Coal"] = () => Rock(new Color(0.1f, 0.1f, 0.11f), 0.08f, 9),
        ["Raw Meat"] = () => Meat(new Color(0.78f, 0.18f, 0.2f)), ["Cooked Meat"] = () => Meat(new Color(0.5f, 0.28f, 0.12f)),
        ["Raw Fish"] = () => Fish(new Color(0.45f, 0.58f, 0.68f)), ["Cooked Fish"] = () => Fish(new Color(0.72f, 0.5f, 0.22f)),
        ["Berries"] = Berries, ["Coconut"] = Coconut,
        ["Dirty Water Bottle"] = () => Bottle(new Color(0.45f, 0.42f, 0.22f)), ["Clean Water Bottle"] = () => Bottle(new Color(0.3f, 0.65f, 0.95f)),
        ["Bandage"] = Bandage,
        ["Stone Axe"] = () => Axe(Grey), ["Iron Axe"] = () => Axe(Steel), ["Stone Pickaxe"] = () => Pickaxe(Grey), ["Iron Pickaxe"] = () => Pickaxe(Steel),
        ["Hammer"] = Hammer, ["Torch"] = Torch, ["Spear"] = Spear, ["Bow"] = Bow, ["Arrow"] = Arrow, ["Pistol"] = Pistol, ["Pistol Ammo"] = Ammo,
        ["Hide Hat"] = Hat, ["Hide Jacket"] = Jacket, ["Hide Trousers"] = Trousers, ["Hide Boots"] = Boots,
        ["Workbench"] = Workbench, ["Anvil"] = Anvil, ["Furnace"] = Furnace, ["Campfire"] = Campfire, ["Distiller"] = Distiller,
        ["Sleeping Bag"] = SleepingBag, ["Save Totem"] = Totem,
        ["Foundation"] = Foundation, ["Floor"] = Floor, ["Wall"] = () => Wall(false, false), ["Doorway"] = () => Wall(true, false),
        ["Door"] = Door, ["Window Wall"] = () => Wall(false, true), ["Roof"] = Roof, ["Stairs"] = Stairs, ["Pillar"] = Pillar,
    };

    public static IEnumerable<string> Names => s_models.Keys;

    /// <summary>
    /// Looks in the table without building anything. ItemAssets relies on a true answer here to
    /// treat the result of Build as not null, so both must go by the same table.
    /// </summary>
    public static bool Exists(string name) => s_models.ContainsKey(name);

    /// <summary>A new mesh of the model, or null when there is no model of that name.</summary>
    public static Mesh? Build(string name) => s_models.TryGetValue(name, out var make) ? make() : null;

    /// <summary>
    /// Shared colours: changing one changes each model that uses it. Grey, for example, is on the
    /// stone tools, the tips of the spear and the arrow, and the campfire's ring.
    /// </summary>
    private static readonly Color Bark = new(0.42f, 0.28f, 0.16f), Timber = new(0.78f, 0.6f, 0.38f), Grey = new(0.55f, 0.55f, 0.56f),
        Steel = new(0.72f, 0.75f, 0.8f), Leather = new(0.52f, 0.34f, 0.2f), Handle = new(0.55f, 0.38f, 0.2f);

    /// <summary>
    /// Scale is applied first, then rotation, then the move, so the scale works along the shape's
    /// own axes. The hide shows it: a ball of radius 0.3 scaled by 0.05 in y is 0.015 from centre
    /// to top, and placed at y = 0.015 it just touches the ground.
    /// </summary>
    private static Matrix4x4 At(float x, float y, float z, Quaternion? r = null, Vector3? s = null) => MeshParts.At(new Vector3(x, y, z), r, s);
    /// <summary>
    /// Angles are in degrees; a maker that works in radians has to convert first, as Rope does.
    /// </summary>
    private static Quaternion E(float x, float y, float z) => MathX.Euler(x, y, z);
    /// <summary>
    /// Takes full sizes and is centred on its origin, so a box of height h stands on the ground
    /// when placed at y = h / 2.
    /// </summary>
    private static Mesh Box(float x, float y, float z) => MeshBuilder.Box(new Vector3(x, y, z));
    /// <summary>
    /// Grows from its base at the origin up along +y, unlike Box and Ball, which are centred. E(90,
    /// 0, 0) lays it along +z and E(0, 0, -90) along +x, so a lying tube is centred by starting it
    /// half its length back: a 0.7 log starts at -0.35.
    /// </summary>
    private static Mesh Tube(float r, float h, int seg = 10) => MeshBuilder.Cylinder(r, h, seg);
    /// <summary>
    /// The second count is two thirds of the first in whole numbers, but at least 6 so that small
    /// balls stay round: 14 gives 9, while 8 would give 5 and is raised to 6.
    /// </summary>
    private static Mesh Ball(float r, int seg = 12) => MeshBuilder.Sphere(r, seg, Math.Max(6, seg * 2 / 3));
    /// <summary>
    /// Scales red, green and blue and leaves alpha alone. Nothing is clamped here: the brightest
    /// tool edge, Steel at 1.2, reaches 0.96 in blue, so there is little room above that.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// The two lower logs have radius 0.1 and centres at y = 0.1, so they rest on the ground. The
    /// top one's centre is about 0.211 from each of theirs, just over two radii, so it seems to lie
    /// on them without cutting in.
    /// </summary>
    private static Mesh Wood()
    {
        var m = new MeshParts();
        (float x, float y)[] logs = { (-0.11f, 0.1f), (0.11f, 0.1f), (0f, 0.28f) };
        foreach (var (x, y) in logs)
        {
            // The normal is the one after the log is laid down, so the cut ends face along z and
            // get the pale wood colour, while the round side has almost no z and gets bark.
            m.Add(Tube(0.1f, 0.7f), At(x, y, -0.35f, E(90, 0, 0)), (p, n) => MathF.Abs(n.Z) > 0.7f ? new Color(0.86f, 0.7f, 0.45f) : Bark);
        }
        return m.Build("Wood");
    }

    /// <summary>
    /// Makes a lump by pushing the points of a unit ball in or out with noise. The seed picks the
    /// shape, so the same arguments are meant to give the same stone.
    /// </summary>
    private static Mesh Rock(Color c, float r, int seed)
    {
        var s = MeshBuilder.Sphere(1f, 10, 7);
        var v = new Vector3[s.Vertices.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var d = s.Vertices[i];
            // The push depends only on the point's direction and the seed, so points that share a
            // spot move together and the surface stays closed.
            float n = IslandNoise.Gradient(d.X * 2.1f + seed, d.Z * 2.1f + d.Y, seed) * 0.35f;
            // The ball is widened in x and flattened in y, then lifted. Without noise the lowest
            // point is 0.75r - 0.8r = -0.05r, so a stone of radius 0.12 sinks about 6 mm into the
            // ground.
            v[i] = d * r * (1f + n) * new Vector3(1.2f, 0.8f, 1f) + new Vector3(0, r * 0.75f, 0);
        }
        var rock = new Mesh("Rock", v, s.Indices);
        // The ball's own normals no longer fit the pushed surface, so they are worked out again
        // from the final points. The noise in the colour only varies the brightness.
        return new MeshParts().Add(rock, Matrix4x4.Identity, (p, n) => Shade(c, 0.85f + 0.3f * IslandNoise.Value(p.X * 30f, p.Z * 30f + p.Y * 20f, seed))).Build("Rock", smoothNormals: true);
    }

    /// <summary>
    /// The stick leans 70° from upright and passes x = 0 at a height of about 0.14. The twig starts
    /// there at 0.16, within the stick's radius, so its base is hidden.
    /// </summary>
    private static Mesh Stick() => new MeshParts()
        .Add(Tube(0.025f, 0.9f, 8), At(-0.3f, 0.03f, 0f, E(0, 0, -70)), Bark)
        .Add(Tube(0.012f, 0.2f, 6), At(0.0f, 0.16f, 0f, E(0, 0, -25)), Bark).Build("Stick");

    private static Mesh Fibre()
    {
        var m = new MeshParts();
        var green = new Color(0.45f, 0.62f, 0.25f);
        for (int i = 0; i < 7; i++)
        {
            float a = i / 7f * MathF.Tau;
            // Seven strands sit round a circle of radius 0.03, and their shade climbs from 0.85 to
            // 1.15 so that neighbours can be told apart.
            m.Add(Tube(0.012f, 0.6f, 5), At(MathF.Cos(a) * 0.03f, 0.03f + MathF.Sin(a) * 0.03f, -0.3f, E(90, 0, (i - 3) * 4f)), Shade(green, 0.85f + 0.05f * i));
        }
        m.Add(Tube(0.05f, 0.05f, 10), At(0, 0.03f, -0.025f, E(90, 0, 0)), new Color(0.7f, 0.55f, 0.3f));
        return m.Build("Fibre");
    }

    private static Mesh Rope()
    {
        var m = new MeshParts();
        var c = new Color(0.78f, 0.64f, 0.4f);
        for (int ring = 0; ring < 3; ring++)
            for (int i = 0; i < 20; i++)
            {
                float a = i / 20f * MathF.Tau, r = 0.16f - ring * 0.035f;
                // A twentieth of a turn is about 0.314r long, and each piece is 0.34r, so the
                // pieces overlap and the ring has no gaps. The turn of -a, converted to degrees,
                // points each piece along the circle. Each higher ring is 0.035 smaller in radius.
                m.Add(Tube(0.022f, r * 0.34f, 6), At(MathF.Cos(a) * r, 0.025f + ring * 0.035f, MathF.Sin(a) * r, E(90, -a * 180f / MathF.PI, 0)), Shade(c, i % 2 == 0 ? 1f : 0.85f));
            }
        return m.Build("Rope");
    }

    private static Mesh Planks()
    {
        var m = new MeshParts();
        // The third plank lies on the other two: its extra 0.04 in y is one plank's thickness, and
        // the -0.1 in x brings it from 0.2 back to 0.1.
        for (int i = 0; i < 3; i++) m.Add(Box(0.2f, 0.04f, 0.9f), At(-0.2f + i * 0.2f + (i == 2 ? -0.1f : 0), 0.02f + (i == 2 ? 0.04f : 0), 0, E(0, i * 6f, 0)), Shade(Timber, 0.9f + i * 0.06f));
        return m.Build("Planks");
    }

    private static Mesh IronOre()
    {
        var m = new MeshParts().Add(Rock(new Color(0.42f, 0.38f, 0.36f), 0.14f, 5), Matrix4x4.Identity, (p, n) => new Color(0.45f, 0.4f, 0.38f));
        var rust = new Color(0.78f, 0.38f, 0.15f);
        (float x, float y, float z)[] spots = { (0.08f, 0.17f, 0.05f), (-0.06f, 0.2f, 0.07f), (0.02f, 0.22f, -0.08f), (-0.1f, 0.12f, -0.04f) };
        // The spots are set by hand close to the surface of a rock of radius 0.14, so they are
        // partly buried. Changing the rock's radius or seed means placing them again.
        foreach (var (x, y, z) in spots) m.Add(Ball(0.04f, 8), At(x, y, z), rust);
        return m.Build("Iron Ore");
    }

    private static Mesh Ingot()
    {
        var m = new MeshParts();
        var c = new Color(0.6f, 0.63f, 0.68f);
        // The upper block starts at 0.075, a little below the lower one's top at 0.08, so no gap
        // shows between them.
        m.Add(Box(0.28f, 0.08f, 0.12f), At(0, 0.04f, 0), c).Add(Box(0.24f, 0.04f, 0.09f), At(0, 0.095f, 0), Shade(c, 1.15f));
        return m.Build("Iron Ingot");
    }

    private static Mesh Hide()
    {
        var m = new MeshParts();
        m.Add(Ball(0.3f, 14), At(0, 0.015f, 0, null, new Vector3(1.3f, 0.05f, 1f)), Leather);
        (float x, float z)[] legs = { (0.32f, 0.22f), (-0.32f, 0.22f), (0.32f, -0.22f), (-0.32f, -0.22f) };
        foreach (var (x, z) in legs) m.Add(Ball(0.11f, 8), At(x, 0.012f, z, null, new Vector3(1f, 0.1f, 0.6f)), Shade(Leather, 0.85f));
        m.Add(Ball(0.13f, 10), At(0, 0.03f, 0, null, new Vector3(1.5f, 0.08f, 1f)), new Color(0.66f, 0.48f, 0.3f));
        return m.Build("Animal Hide");
    }

    private static Mesh Feathers()
    {
        var m = new MeshParts();
        for (int i = 0; i < 3; i++)
        {
            var r = E(0, -25 + i * 25, 0);
            // The offset is turned by the same rotation as the vane, which keeps the vane 0.12
            // along its own quill as the three feathers fan out at -25°, 0° and 25°.
            m.Add(Ball(0.06f, 10), MeshParts.At(Vector3.Transform(new Vector3(0, 0.02f + i * 0.01f, 0.12f), r), r, new Vector3(0.8f, 0.15f, 3f)), i == 1 ? new Color(0.95f, 0.95f, 0.92f) : new Color(0.85f, 0.82f, 0.75f));
            // In a quaternion product the right-hand rotation acts first: the quill is laid along
            // z, then turned to its place in the fan. Swapping the two would tip it differently.
            m.Add(Tube(0.006f, 0.42f, 5), MeshParts.At(new Vector3(0, 0.03f + i * 0.01f, 0f), r * E(90, 0, 0)), new Color(0.5f, 0.45f, 0.4f));
        }
        return m.Build("Feathers");
    }

    /// <summary>
    /// Faces that look up are lighter, from 0.85 to 1.1, which gives the lump some form under flat
    /// light. The bone starts inside the meat, whose end is at x = 0.195, so the joint is hidden.
    /// </summary>
    private static Mesh Meat(Color c) => new MeshParts()
        .Add(Ball(0.15f, 14), At(0, 0.1f, 0, null, new Vector3(1.3f, 0.7f, 1f)), (p, n) => Shade(c, 0.85f + 0.25f * MathF.Max(0, n.Y)))
        .Add(Tube(0.025f, 0.22f, 8), At(0.15f, 0.1f, 0, E(0, 0, -90)), new Color(0.95f, 0.92f, 0.85f))
        .Add(Ball(0.04f, 8), At(0.38f, 0.1f, 0), new Color(0.95f, 0.92f, 0.85f)).Build("Meat");

    private static Mesh Fish(Color c) => new MeshParts()
        .Add(Ball(0.1f, 14), At(0, 0.08f, 0, null, new Vector3(2.6f, 1f, 0.55f)), (p, n) => p.Y < 0.06f ? new Color(0.9f, 0.88f, 0.8f) : c)
        .Add(MeshBuilder.Cone(0.09f, 0.16f, 8), At(-0.38f, 0.08f, 0, E(0, 0, 90), new Vector3(1f, 1f, 0.3f)), Shade(c, 0.8f))
        .Add(Ball(0.018f, 6), At(0.19f, 0.11f, 0.045f), Color.Black).Add(Ball(0.018f, 6), At(0.19f, 0.11f, -0.045f), Color.Black).Build("Fish");

    private static Mesh Berries()
    {
        var m = new MeshParts();
        (float x, float y, float z)[] at = { (0, 0.04f, 0), (0.07f, 0.04f, 0.02f), (-0.06f, 0.04f, 0.04f), (0.02f, 0.04f, -0.07f), (-0.03f, 0.1f, -0.01f), (0.04f, 0.1f, 0.03f) };
        for (int i = 0; i < at.Length; i++) m.Add(Ball(0.04f, 10), At(at[i].x, at[i].y, at[i].z), i % 2 == 0 ? new Color(0.75f, 0.08f, 0.18f) : new Color(0.45f, 0.1f, 0.4f));
        m.Add(Ball(0.06f, 8), At(0.02f, 0.15f, 0.02f, E(0, 30, 20), new Vector3(1.6f, 0.15f, 0.8f)), new Color(0.25f, 0.55f, 0.2f));
        return m.Build("Berries");
    }

    private static Mesh Coconut() => new MeshParts()
        .Add(Ball(0.13f, 14), At(0, 0.13f, 0), (p, n) => Shade(new Color(0.45f, 0.3f, 0.16f), 0.8f + 0.25f * IslandNoise.Value(p.X * 60f, p.Y * 60f + p.Z * 40f, 4)))
        .Add(Ball(0.018f, 6), At(-0.03f, 0.25f, 0.03f), new Color(0.15f, 0.1f, 0.05f))
        .Add(Ball(0.018f, 6), At(0.03f, 0.25f, 0.03f), new Color(0.15f, 0.1f, 0.05f))
        .Add(Ball(0.018f, 6), At(0f, 0.25f, -0.03f), new Color(0.15f, 0.1f, 0.05f)).Build("Coconut");

    /// <summary>
    /// The parts are stacked, each starting where the one below ends: 0.2, 0.26, then 0.32.
    /// Changing one height means moving all those above it.
    /// </summary>
    private static Mesh Bottle(Color water) => new MeshParts()
        .Add(Tube(0.07f, 0.2f, 14), At(0, 0f, 0), water)
        .Add(Tube(0.072f, 0.06f, 14), At(0, 0.2f, 0), new Color(0.85f, 0.9f, 0.92f))
        .Add(MeshBuilder.Frustum(0.072f, 0.025f, 0.06f, 14), At(0, 0.26f, 0), new Color(0.85f, 0.9f, 0.92f))
        .Add(Tube(0.028f, 0.04f, 10), At(0, 0.32f, 0), new Color(0.2f, 0.35f, 0.75f)).Build("Bottle");

    /// <summary>
    /// The two bars of the cross are 1 mm higher than the patch under them, so their top faces do
    /// not coincide and flicker.
    /// </summary>
    private static Mesh Bandage() => new MeshParts()
        .Add(Tube(0.07f, 0.1f, 16), At(0, 0.07f, -0.05f, E(90, 0, 0)), (p, n) => MathF.Abs(n.Z) > 0.7f ? new Color(0.85f, 0.85f, 0.82f) : new Color(0.97f, 0.97f, 0.95f))
        .Add(Box(0.1f, 0.005f, 0.25f), At(0, 0.003f, 0.15f), new Color(0.97f, 0.97f, 0.95f))
        .Add(Box(0.04f, 0.006f, 0.04f), At(0.0f, 0.145f, 0), new Color(0.85f, 0.15f, 0.15f))
        .Add(Box(0.015f, 0.006f, 0.07f), At(0.0f, 0.146f, 0), new Color(0.85f, 0.15f, 0.15f))
        .Add(Box(0.07f, 0.006f, 0.015f), At(0.0f, 0.146f, 0), new Color(0.85f, 0.15f, 0.15f)).Build("Bandage");

    // Hand tools lie along x: the handle from the left, the head at the right end.
    private static MeshParts HandleParts(float length = 0.7f) => new MeshParts().Add(Tube(0.022f, length, 8), At(-length / 2, 0.03f, 0, E(0, 0, -90)), Handle);

    /// <summary>
    /// The bright edge is 0.051 high against the head's 0.05, so where they overlap its faces lie
    /// just outside the head's and not in the same plane.
    /// </summary>
    private static Mesh Axe(Color head) => HandleParts()
        .Add(Box(0.08f, 0.05f, 0.22f), At(0.3f, 0.03f, 0.1f), head)
        .Add(Box(0.04f, 0.051f, 0.06f), At(0.3f, 0.03f, 0.22f), Shade(head, 1.2f))
        .Add(Tube(0.03f, 0.06f, 8), At(0.3f, 0f, 0f), Leather).Build("Axe");

    /// <summary>
    /// Two cones point away from each other along z, and the block in the middle covers both bases.
    /// </summary>
    private static Mesh Pickaxe(Color head) => HandleParts()
        .Add(MeshBuilder.Cone(0.035f, 0.22f, 8), At(0.3f, 0.03f, 0.02f, E(90, 0, 0)), head)
        .Add(MeshBuilder.Cone(0.035f, 0.22f, 8), At(0.3f, 0.03f, -0.02f, E(-90, 0, 0)), head)
        .Add(Box(0.06f, 0.06f, 0.06f), At(0.3f, 0.03f, 0), Shade(head, 0.85f)).Build("Pickaxe");

    private static Mesh Hammer() => HandleParts(0.45f)
        .Add(Box(0.08f, 0.08f, 0.2f), At(0.21f, 0.04f, 0), Steel)
        .Add(Box(0.09f, 0.09f, 0.03f), At(0.21f, 0.04f, 0.1f), Shade(Steel, 1.15f)).Build("Hammer");

    /// <summary>
    /// The flame runs from x = 0.3 to 0.5. Colour is chosen per vertex, so the base is orange, the
    /// tip yellow, and the faces blend between them.
    /// </summary>
    private static Mesh Torch() => HandleParts(0.5f)
        .Add(Tube(0.045f, 0.1f, 10), At(0.2f, 0.03f, 0, E(0, 0, -90)), new Color(0.4f, 0.3f, 0.2f))
        .Add(MeshBuilder.Cone(0.06f, 0.2f, 10), At(0.3f, 0.03f, 0, E(0, 0, -90)), (p, n) => p.X > 0.4f ? new Color(1f, 0.9f, 0.35f) : new Color(1f, 0.45f, 0.1f)).Build("Torch");

    /// <summary>
    /// The shaft ends at x = 0.8, where the head begins; the leather binding from 0.76 to 0.82
    /// covers the joint.
    /// </summary>
    private static Mesh Spear() => new MeshParts()
        .Add(Tube(0.02f, 1.6f, 8), At(-0.8f, 0.03f, 0, E(0, 0, -90)), Handle)
        .Add(MeshBuilder.Cone(0.04f, 0.22f, 8), At(0.8f, 0.03f, 0, E(0, 0, -90)), Grey)
        .Add(Tube(0.028f, 0.06f, 8), At(0.76f, 0.03f, 0, E(0, 0, -90)), Leather).Build("Spear");

    /// <summary>
    /// The limbs are 12 straight tubes along an arc of radius 0.6, from -1.1 to 1.1 radians, and
    /// the string joins the arc's two ends.
    /// </summary>
    private static Mesh Bow()
    {
        var m = new MeshParts();
        const int n = 12;
        for (int i = 0; i < n; i++)
        {
            float a0 = -1.1f + 2.2f * i / n, a1 = -1.1f + 2.2f * (i + 1) / n;
            var p0 = new Vector3(MathF.Sin(a0) * 0.6f, 0.03f, MathF.Cos(a0) * 0.6f - 0.45f);
            var p1 = new Vector3(MathF.Sin(a1) * 0.6f, 0.03f, MathF.Cos(a1) * 0.6f - 0.45f);
            float len = Vector3.Distance(p0, p1);
            var dir = Vector3.Normalize(p1 - p0);
            var rot = Rotation(Vector3.UnitY, dir);
            // Each tube is 5% longer than its stretch of the arc, to close the wedge at the bend.
            // Pieces 5 and 6 meet at the middle and form the grip, so they must be chosen again if
            // n changes.
            m.Add(Tube(i is 5 or 6 ? 0.025f : 0.017f, len * 1.05f, 6), MeshParts.At(p0, rot), i is 5 or 6 ? Leather : new Color(0.6f, 0.4f, 0.22f));
        }
        // The arc's end point at 1.1 radians, worked out as in the loop; ex is about 0.535, so the
        // string is about 1.07 long. The angle must match the loop's.
        float ex = MathF.Sin(1.1f) * 0.6f, ez = MathF.Cos(1.1f) * 0.6f - 0.45f;
        m.Add(Tube(0.004f, 2 * ex, 4), At(-ex, 0.03f, ez, E(0, 0, -90)), new Color(0.9f, 0.88f, 0.8f));
        return m.Build("Bow");
    }

    /// <summary>
    /// The shortest turn that takes one direction to the other. Both must have length 1, because
    /// the angle is read straight from their dot product.
    /// </summary>
    private static Quaternion Rotation(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float d = Vector3.Dot(from, to);
        // Parallel directions have no usable cross product, and normalizing it would give NaN. For
        // opposite ones a half turn about x is used, which reverses a vector at right angles to x,
        // such as the UnitY that Bow passes.
        if (axis.LengthSquared() < 1e-8f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // Rounding can push the dot product slightly past 1, where Acos gives NaN, hence the
        // clamp.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    private static Mesh Arrow() => new MeshParts()
        .Add(Tube(0.008f, 0.7f, 6), At(-0.35f, 0.02f, 0, E(0, 0, -90)), Timber)
        .Add(MeshBuilder.Cone(0.02f, 0.08f, 6), At(0.35f, 0.02f, 0, E(0, 0, -90)), Grey)
        .Add(Box(0.12f, 0.004f, 0.05f), At(-0.3f, 0.02f, 0), new Color(0.95f, 0.95f, 0.92f))
        .Add(Box(0.12f, 0.05f, 0.004f), At(-0.3f, 0.02f, 0), new Color(0.85f, 0.2f, 0.15f)).Build("Arrow");

    private static Mesh Pistol()
    {
        var dark = new Color(0.2f, 0.21f, 0.23f);
        return new MeshParts()
            .Add(Box(0.22f, 0.05f, 0.035f), At(0.04f, 0.14f, 0), dark)
            .Add(Box(0.06f, 0.13f, 0.032f), At(-0.05f, 0.065f, 0, E(0, 0, -12)), new Color(0.35f, 0.22f, 0.12f))
            .Add(Box(0.05f, 0.005f, 0.03f), At(0.0f, 0.09f, 0), dark)
            .Add(Tube(0.012f, 0.03f, 8), At(0.15f, 0.14f, 0, E(0, 0, -90)), Color.Black).Build("Pistol");
    }

    /// <summary>
    /// Each bullet's cone starts at y = 0.05, the top of its case.
    /// </summary>
    private static Mesh Ammo()
    {
        var m = new MeshParts();
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 0.035f;
            m.Add(Tube(0.012f, 0.05f, 10), At(x, 0, 0), new Color(0.85f, 0.65f, 0.25f));
            m.Add(MeshBuilder.Cone(0.012f, 0.03f, 10), At(x, 0.05f, 0), new Color(0.72f, 0.42f, 0.25f));
        }
        return m.Build("Pistol Ammo");
    }

    private static Mesh Hat() => new MeshParts()
        .Add(Tube(0.2f, 0.015f, 16), At(0, 0, 0), Shade(Leather, 0.9f))
        .Add(Ball(0.12f, 14), At(0, 0.01f, 0, null, new Vector3(1f, 0.9f, 1f)), Leather)
        .Add(Tube(0.123f, 0.025f, 16), At(0, 0.02f, 0), new Color(0.3f, 0.2f, 0.12f)).Build("Hide Hat");

    /// <summary>
    /// The front strip is 0.17 deep against the body's 0.16, so it shows on both front and back.
    /// The sleeves lean in at the shoulder and out at the cuff.
    /// </summary>
    private static Mesh Jacket() => new MeshParts()
        .Add(Box(0.4f, 0.5f, 0.16f), At(0, 0.25f, 0), Leather)
        .Add(Box(0.13f, 0.42f, 0.13f), At(-0.27f, 0.27f, 0, E(0, 0, -12)), Shade(Leather, 0.9f))
        .Add(Box(0.13f, 0.42f, 0.13f), At(0.27f, 0.27f, 0, E(0, 0, 12)), Shade(Leather, 0.9f))
        .Add(Box(0.02f, 0.46f, 0.17f), At(0, 0.25f, 0.001f), new Color(0.3f, 0.2f, 0.12f))
        .Add(Box(0.22f, 0.05f, 0.18f), At(0, 0.5f, 0), new Color(0.7f, 0.6f, 0.45f)).Build("Hide Jacket");

    private static Mesh Trousers() => new MeshParts()
        .Add(Box(0.34f, 0.1f, 0.16f), At(0, 0.6f, 0), new Color(0.3f, 0.2f, 0.12f))
        .Add(Box(0.15f, 0.58f, 0.15f), At(-0.09f, 0.29f, 0, E(0, 0, -3)), Leather)
        .Add(Box(0.15f, 0.58f, 0.15f), At(0.09f, 0.29f, 0, E(0, 0, 3)), Leather).Build("Hide Trousers");

    private static Mesh Boots()
    {
        var m = new MeshParts();
        // The sole is slightly larger than the foot above it, so it shows as a thin dark rim.
        foreach (float x in new[] { -0.08f, 0.08f })
            m.Add(Box(0.1f, 0.22f, 0.1f), At(x, 0.11f, -0.03f), Leather).Add(Box(0.1f, 0.07f, 0.2f), At(x, 0.035f, 0.02f), Shade(Leather, 0.85f))
             .Add(Box(0.105f, 0.02f, 0.21f), At(x, 0.01f, 0.02f), new Color(0.2f, 0.14f, 0.08f));
        return m.Build("Hide Boots");
    }

    /// <summary>
    /// The legs are 0.82 high and end at the underside of the top, whose surface is at 0.9. The
    /// hammer's parts lie on that surface and share a 25° turn, so they must be turned together.
    /// </summary>
    private static Mesh Workbench()
    {
        var m = new MeshParts().Add(Box(1.4f, 0.08f, 0.7f), At(0, 0.86f, 0), Timber);
        foreach (var (x, z) in new[] { (-0.62f, -0.27f), (0.62f, -0.27f), (-0.62f, 0.27f), (0.62f, 0.27f) })
            m.Add(Box(0.08f, 0.82f, 0.08f), At(x, 0.41f, z), Shade(Timber, 0.75f));
        m.Add(Box(1.2f, 0.05f, 0.5f), At(0, 0.2f, 0), Shade(Timber, 0.7f));
        m.Add(Box(0.3f, 0.04f, 0.06f), At(0.2f, 0.92f, 0.05f, E(0, 25, 0)), Handle).Add(Box(0.06f, 0.06f, 0.12f), At(0.34f, 0.93f, 0.12f, E(0, 25, 0)), Steel);
        return m.Build("Workbench");
    }

    private static Mesh Anvil()
    {
        var dark = new Color(0.25f, 0.26f, 0.28f);
        return new MeshParts()
            .Add(Box(0.45f, 0.12f, 0.35f), At(0, 0.06f, 0), Shade(dark, 0.8f))
            .Add(Box(0.22f, 0.25f, 0.18f), At(0, 0.245f, 0), dark)
            .Add(Box(0.55f, 0.14f, 0.24f), At(0.02f, 0.44f, 0), Shade(dark, 1.2f))
            .Add(MeshBuilder.Cone(0.09f, 0.3f, 10), At(0.29f, 0.44f, 0, E(0, 0, -90), new Vector3(1f, 1f, 1.2f)), Shade(dark, 1.2f)).Build("Anvil");
    }

    private static Mesh Furnace()
    {
        var m = new MeshParts();
        m.Add(Box(1f, 1.1f, 1f), At(0, 0.55f, 0), (p, n) => Shade(new Color(0.55f, 0.52f, 0.5f), 0.8f + 0.3f * IslandNoise.Value(MathF.Floor(p.Y * 6f), MathF.Floor((p.X + p.Z) * 4f), 2)));
        // The mouth reaches z = 0.515, past the furnace's front at 0.5, and the embers on the next
        // line reach 0.5225, so each layer stays visible over the one behind.
        m.Add(Box(0.5f, 0.4f, 0.02f), At(0, 0.4f, 0.505f), new Color(0.12f, 0.08f, 0.06f));
        m.Add(Box(0.4f, 0.15f, 0.025f), At(0, 0.28f, 0.51f), new Color(1f, 0.55f, 0.12f));
        m.Add(Tube(0.15f, 0.6f, 10), At(0.2f, 1.1f, -0.2f), new Color(0.4f, 0.38f, 0.37f));
        return m.Build("Furnace");
    }

    private static Mesh Campfire()
    {
        var m = new MeshParts();
        for (int i = 0; i < 8; i++)
        {
            float a = i / 8f * MathF.Tau;
            m.Add(Ball(0.1f, 8), At(MathF.Cos(a) * 0.42f, 0.06f, MathF.Sin(a) * 0.42f, null, new Vector3(1.2f, 0.7f, 1f)), Shade(Grey, 0.8f + 0.05f * (i % 3)));
        }
        for (int i = 0; i < 3; i++)
            m.Add(Tube(0.05f, 0.7f, 8), At(0, 0.08f, 0, E(0, i * 60f, 0) * E(0, 0, -90), null), Bark);
        m.Add(MeshBuilder.Cone(0.2f, 0.5f, 10), At(0, 0.08f, 0), (p, n) => p.Y > 0.35f ? new Color(1f, 0.9f, 0.4f) : new Color(1f, 0.45f, 0.08f));
        return m.Build("Campfire");
    }

    /// <summary>
    /// The pipe leans 100° from upright, so it falls by 10° as it runs from the kettle's top to a
    /// point above the barrel, near x = 0.49.
    /// </summary>
    private static Mesh Distiller() => new MeshParts()
        .Add(Tube(0.3f, 0.7f, 16), At(-0.2f, 0, 0), new Color(0.7f, 0.5f, 0.3f))
        .Add(MeshBuilder.Frustum(0.3f, 0.08f, 0.25f, 16), At(-0.2f, 0.7f, 0), new Color(0.75f, 0.55f, 0.33f))
        .Add(Tube(0.04f, 0.7f, 8), At(-0.2f, 0.92f, 0, E(0, 0, -100)), new Color(0.75f, 0.55f, 0.33f))
        .Add(Tube(0.2f, 0.45f, 14), At(0.5f, 0, 0), new Color(0.45f, 0.3f, 0.18f))
        .Add(Tube(0.205f, 0.04f, 14), At(0.5f, 0.35f, 0), new Color(0.3f, 0.3f, 0.32f)).Build("Distiller");

    /// <summary>
    /// The scale comes before the turn, so the 0.35 on the bag's own z becomes its thickness once
    /// it lies down: 0.3 * 0.35 is about 0.105 on either side of its centre.
    /// </summary>
    private static Mesh SleepingBag() => new MeshParts()
        .Add(MeshBuilder.Capsule(0.3f, 1.9f, 14, 6), At(0, 0.1f, 0, E(90, 0, 0), new Vector3(1.15f, 1f, 0.35f)), (p, n) => p.Z > 0.55f ? new Color(0.85f, 0.8f, 0.65f) : new Color(0.2f, 0.45f, 0.35f))
        .Add(Tube(0.2f, 0.5f, 12), At(-0.25f, 0.2f, -0.95f, E(0, 0, -90)), new Color(0.16f, 0.36f, 0.28f)).Build("Sleeping Bag");

    private static Mesh Totem()
    {
        var m = new MeshParts().Add(Tube(0.2f, 1.8f, 10), At(0, 0, 0), Timber);
        Color[] bands = { new(0.75f, 0.2f, 0.15f), new(0.2f, 0.45f, 0.7f), new(0.9f, 0.75f, 0.2f) };
        for (int i = 0; i < 3; i++) m.Add(Tube(0.23f, 0.12f, 10), At(0, 0.4f + i * 0.45f, 0), bands[i]);
        m.Add(Box(0.9f, 0.14f, 0.06f), At(0, 1.5f, 0.0f), Shade(Timber, 0.8f));
        // The eyes reach z = 0.225, beyond the post's radius of 0.2, so they stand out from the
        // wood.
        m.Add(Box(0.1f, 0.08f, 0.05f), At(-0.08f, 1.25f, 0.2f), Color.Black).Add(Box(0.1f, 0.08f, 0.05f), At(0.08f, 1.25f, 0.2f), Color.Black);
        return m.Build("Save Totem");
    }

    /// <summary>
    /// Alternates between two shades every 0.2 m of height. Adding 20 keeps the number positive
    /// down to y = -4, because % gives a negative result for a negative number. At y = 0 it is 20 %
    /// 2 = 0 and the shade 0.86; at y = 3 it is 35 % 2 = 1 and the shade 1.
    /// </summary>
    private static Color Plank(Vector3 p, Color c) => Shade(c, 0.86f + 0.14f * ((int)MathF.Floor(p.Y * 5f + 20f) % 2));

    private static Mesh Foundation() => new MeshParts().Add(Box(3f, 0.5f, 3f), At(0, 0.25f, 0), (p, n) => Shade(new Color(0.58f, 0.56f, 0.52f), n.Y > 0.5f ? 1f : 0.85f)).Build("Foundation");

    private static Mesh Floor()
    {
        var m = new MeshParts();
        // Boards 0.49 wide every 0.5 leave gaps of 1 cm, and the six together span just under 3 m,
        // the width of the foundation.
        for (int i = 0; i < 6; i++) m.Add(Box(0.49f, 0.1f, 3f), At(-1.25f + i * 0.5f, 0.05f, 0), Shade(Timber, 0.85f + 0.04f * (i % 3)));
        return m.Build("Floor");
    }

    /// <summary>
    /// One maker for three pieces, each 3 m wide and high; door is tested first and so wins if both
    /// are set. The doorway leaves an opening 1 m wide and 2.2 m high, which the 0.95 by 2.15 door
    /// fits into. The window leaves 1 m by 1 m, from y = 1.1 to 2.1, with two crossing bars.
    /// </summary>
    private static Mesh Wall(bool door, bool window)
    {
        var m = new MeshParts();
        Func<Vector3, Vector3, Color> planks = (p, n) => Plank(p, Timber);
        if (door)
        {
            m.Add(Box(1f, 3f, 0.2f), At(-1f, 1.5f, 0), planks).Add(Box(1f, 3f, 0.2f), At(1f, 1.5f, 0), planks).Add(Box(1f, 0.8f, 0.2f), At(0, 2.6f, 0), planks);
        }
        else if (window)
        {
            m.Add(Box(1f, 3f, 0.2f), At(-1f, 1.5f, 0), planks).Add(Box(1f, 3f, 0.2f), At(1f, 1.5f, 0), planks)
             .Add(Box(1f, 1.1f, 0.2f), At(0, 0.55f, 0), planks).Add(Box(1f, 0.9f, 0.2f), At(0, 2.55f, 0), planks)
             .Add(Box(0.06f, 1f, 0.06f), At(0, 1.6f, 0), Shade(Timber, 0.6f)).Add(Box(1f, 0.06f, 0.06f), At(0, 1.6f, 0), Shade(Timber, 0.6f));
        }
        else m.Add(Box(3f, 3f, 0.2f), At(0, 1.5f, 0), planks);
        return m.Build(door ? "Doorway" : window ? "Window Wall" : "Wall");
    }

    private static Mesh Door() => new MeshParts()
        .Add(Box(0.95f, 2.15f, 0.08f), At(0, 1.075f, 0), (p, n) => Shade(new Color(0.6f, 0.42f, 0.25f), 0.85f + 0.15f * ((int)MathF.Floor(p.X * 6f + 20f) % 2)))
        .Add(Box(0.9f, 0.1f, 0.1f), At(0, 0.5f, 0), Shade(Timber, 0.6f)).Add(Box(0.9f, 0.1f, 0.1f), At(0, 1.7f, 0), Shade(Timber, 0.6f))
        .Add(Ball(0.04f, 8), At(0.35f, 1.05f, 0.07f), Steel).Build("Door");

    /// <summary>
    /// Each slab reaches about 1.52 along z when tilted by 30°, so the two meet near z = 0 at a
    /// height of about 1.19, where the ridge beam covers the joint. The slope, the depth and the
    /// offset of 0.75 have to change together.
    /// </summary>
    private static Mesh Roof() => new MeshParts()
        .Add(Box(3f, 0.12f, 1.75f), At(0, 0.75f, -0.75f, E(-30, 0, 0)), (p, n) => Shade(new Color(0.55f, 0.32f, 0.2f), 0.85f + 0.15f * ((int)MathF.Floor(p.Z * 4f + 20f) % 2)))
        .Add(Box(3f, 0.12f, 1.75f), At(0, 0.75f, 0.75f, E(30, 0, 0)), (p, n) => Shade(new Color(0.55f, 0.32f, 0.2f), 0.85f + 0.15f * ((int)MathF.Floor(p.Z * 4f + 20f) % 2)))
        .Add(Box(3.05f, 0.12f, 0.15f), At(0, 1.2f, 0), Shade(Timber, 0.6f)).Build("Roof");

    private static Mesh Stairs()
    {
        var m = new MeshParts();
        // Each step is a solid block from the ground up, 0.5 higher and 0.5 further back than the
        // last, so the sixth ends at 3 m, level with a wall's top. Upward faces are lighter so the
        // treads stand out.
        for (int i = 0; i < 6; i++) m.Add(Box(1.2f, 0.5f * (i + 1), 0.5f), At(0, 0.25f * (i + 1), 1.25f - i * 0.5f), (p, n) => Shade(Timber, n.Y > 0.5f ? 1f : 0.78f));
        return m.Build("Stairs");
    }

    private static Mesh Pillar() => new MeshParts()
        .Add(Box(0.3f, 3f, 0.3f), At(0, 1.5f, 0), (p, n) => Shade(Timber, MathF.Abs(n.X) > 0.5f ? 0.85f : 1f))
        .Add(Box(0.4f, 0.12f, 0.4f), At(0, 0.06f, 0), Shade(Timber, 0.7f)).Add(Box(0.4f, 0.12f, 0.4f), At(0, 2.94f, 0), Shade(Timber, 0.7f)).Build("Pillar");
}
