/*
 * Builds the island's meshes and materials in code, with shapes and shading driven by noise from
 * one seed. The constructor does the work in a single pass: materials, then trees, which are
 * lowered into the ground, then rocks, bushes, crate, lamp and campfire. Its order matters,
 * because the noise reads the seed and the campfire reuses the finished rocks. Most builders
 * assemble primitives in a MeshParts and bake a colour per vertex, often through a callback that
 * gets the placed position and normal. The ladder and tower builders are static and depend only on
 * the sizes passed in.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Content.Island;

/// <summary>
/// The island's procedural models and their materials, made once per scene and shared by every copy.
/// Colours live in the vertices (bark, leaves, stone, moss); the materials are white so that the
/// vertex colours show as they are.
/// </summary>
internal sealed class IslandModels
{
    /// <summary>
    /// Added to a fixed offset for each shape (300 for leaf clumps, 500 for rocks, 700 for bushes),
    /// so that shapes differ from one another yet repeat for the same seed.
    /// </summary>
    private readonly int _seed;

    public IslandModels(int seed)
    {
        // Has to be set before the model builders below run, since they read it for their noise.
        _seed = seed;
        Bark = Lit("Bark");
        Leaves = Lit("Leaves");
        Stone = Lit("Stone");
        Wood = Lit("Wood");
        Metal = Lit("Metal");
        Foliage = Lit("Foliage");
        Flame = new Material("Flame", Color.White) { Unlit = true };
        // Carries the lamp's colour itself, because the lantern mesh is baked plain white.
        LampGlass = new Material("Lamp Glass", new Color(1f, 0.72f, 0.3f)) { Unlit = true };
        // The alpha of 0.82 goes with Transparent.
        Water = new Material("Water", new Color(0.12f, 0.44f, 0.55f, 0.82f)) { Transparent = true, DoubleSided = true };
        Terrain = Lit("Terrain");
        SeaFloor = new Material("Sea Floor", new Color(0.55f, 0.5f, 0.38f));

        // Slots are indexed by the TreeKind value, here and in IslandMining, so a kind with a
        // value of 3 or more needs longer arrays.
        TreeTrunks = new Mesh[3];
        TreeCrowns = new Mesh[3];
        (TreeTrunks[(int)TreeKind.Pine], TreeCrowns[(int)TreeKind.Pine]) = Pine();
        (TreeTrunks[(int)TreeKind.Broadleaf], TreeCrowns[(int)TreeKind.Broadleaf]) = Broadleaf();
        (TreeTrunks[(int)TreeKind.Palm], TreeCrowns[(int)TreeKind.Palm]) = Palm();
        // A painted tree stands exactly on the ground; sunk a little, no slope shows a gap under its trunk.
        for (int k = 0; k < TreeTrunks.Length; k++) { TreeTrunks[k] = Lowered(TreeTrunks[k], TreeSink); TreeCrowns[k] = Lowered(TreeCrowns[k], TreeSink); }
        // Must come before CampfireModel, which builds its ring of stones from this array.
        Rocks = Enumerable.Range(0, IslandLayout.RockVariants).Select(RockModel).ToArray();
        Bushes = Enumerable.Range(0, IslandLayout.BushVariants).Select(BushModel).ToArray();
        Crate = CrateModel();
        LampPost = LampPostModel();
        // Sits between the lamp post's two plates: centred at 3.05 and 0.34 high, it spans 2.88 to
        // 3.22, while the plates are centred at 2.86 and 3.24. Moving one means moving the other.
        LampLantern = new MeshParts().Add(MeshBuilder.Box(new Vector3(0.26f, 0.34f, 0.26f)), MeshParts.At(new Vector3(0.55f, 3.05f, 0f)), Color.White).Build("Lantern");
        (CampfireStones, CampfireLogs) = CampfireModel();
        CampfireFlame = FlameModel();
    }

    public Material Bark { get; }
    public Material Leaves { get; }
    public Material Stone { get; }
    public Material Wood { get; }
    public Material Metal { get; }
    public Material Foliage { get; }
    public Material Flame { get; }
    public Material LampGlass { get; }
    public Material Water { get; }
    public Material Terrain { get; }
    public Material SeaFloor { get; }

    /// <summary>
    /// Indexed by (int)TreeKind and already sunk by TreeSink, so the foot of a trunk lies at y =
    /// -0.3 rather than 0.
    /// </summary>
    public Mesh[] TreeTrunks { get; }
    public Mesh[] TreeCrowns { get; }
    public Mesh[] Rocks { get; }
    public Mesh[] Bushes { get; }
    public Mesh Crate { get; }
    public Mesh LampPost { get; }
    public Mesh LampLantern { get; }
    public Mesh CampfireStones { get; }
    public Mesh CampfireLogs { get; }
    public Mesh CampfireFlame { get; }

    /// <summary>Trunk radius and height of each tree kind at scale 1, for its collider.</summary>
    public static (float Radius, float Height) TrunkSize(TreeKind kind) => kind switch
    {
        TreeKind.Pine => (0.3f, 8f),
        TreeKind.Broadleaf => (0.34f, 4.8f),
        _ => (0.24f, 6.5f),
    };

    /// <summary>
    /// Moves only the drawn meshes. TrunkSize doesn't take it into account, so a collider built
    /// from that still measures from the unsunk ground line.
    /// </summary>
    private const float TreeSink = 0.3f;

    /// <summary>
    /// Returns a new mesh with shifted vertices. A plain shift leaves directions alone, so the
    /// normals are reused, and colours baked from the old heights stay as they were.
    /// </summary>
    private static Mesh Lowered(Mesh m, float by)
        => new(m.Name, m.Vertices.Select(v => v - Vector3.UnitY * by).ToArray(), m.Indices, m.Normals, m.UVs, m.Colors);

    private static Material Lit(string name) => new(name, Color.White);

    /// <summary>
    /// Scales the colour but keeps its alpha. Nothing is clamped, so a factor above 1 brightens:
    /// the tower's deck uses 1.1.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Noise over a direction in space, from three planar slices.</summary>
    private float Noise3(Vector3 p, int seed)
        => (IslandNoise.Gradient(p.X, p.Y, seed) + IslandNoise.Gradient(p.Y + 7.1f, p.Z, seed + 1) + IslandNoise.Gradient(p.Z - 3.3f, p.X, seed + 2)) / 3f;

    /// <summary>A sphere pushed in and out by noise: a rock, a bush, a clump of leaves.</summary>
    private Mesh Blob(float radius, Vector3 stretch, float roughness, float frequency, int seed, int segments = 12, int rings = 8)
    {
        // The radius is 1 so that each vertex is also its own direction from the centre, which the
        // noise and the scaling below rely on.
        var s = MeshBuilder.Sphere(1f, segments, rings);
        var v = new Vector3[s.Vertices.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var d = s.Vertices[i];
            // Broad lumps plus finer ones at 2.3 times the frequency and half the strength. Noise3
            // uses three consecutive seeds, so the offset of 9 keeps the two layers apart.
            float n = Noise3(d * frequency, _seed + seed) + 0.5f * Noise3(d * frequency * 2.3f, _seed + seed + 9);
            // With roughness 0.42 and n = 0.5 a vertex moves out to 1.21 times the radius. The
            // push depends only on position, so vertices that share a place stay together and no
            // crack opens. Stretch comes last and flattens the bumps as well.
            v[i] = d * radius * (1f + roughness * n) * stretch;
        }
        // The sphere's normals no longer fit the pushed surface, so they are dropped, and the
        // models made from blobs ask for smooth normals when built. Indices and UVs still hold
        // because the vertex order is unchanged.
        return new Mesh("Blob", v, s.Indices, null, s.UVs);
    }

    private (Mesh, Mesh) Pine()
    {
        var bark = new Color(0.36f, 0.25f, 0.16f);
        // The noise varies with height alone, which gives bands around the trunk with a brightness
        // of 0.85 to 1.15. The radius and height repeat TrunkSize, so change them together.
        var trunk = new MeshParts().Add(MeshBuilder.Frustum(0.3f, 0.08f, 8f, 8), Matrix4x4.Identity, (p, _) => Shade(bark, 0.85f + 0.3f * IslandNoise.Value(p.Y * 3f, 0f, _seed))).Build("Pine Trunk");
        var crown = new MeshParts();
        var needles = new Color(0.13f, 0.3f, 0.15f);
        float[] radius = { 2.5f, 2.0f, 1.5f, 0.95f };
        float[] height = { 3.4f, 3.0f, 2.6f, 2.2f };
        // Tiers overlap so that no bare trunk shows between them: the first spans 2.0 to 5.4 and
        // the second starts at 3.6. The last ends at 8.7, which hides the trunk's tip at 8.
        float[] baseY = { 2.0f, 3.6f, 5.1f, 6.5f };
        for (int k = 0; k < 4; k++)
        {
            float y0 = baseY[k], h = height[k];
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * 0.7f);
            crown.Add(MeshBuilder.Cone(radius[k], h, 9), MeshParts.At(new Vector3(0, y0, 0), rot), (p, n) =>
            {
                // The position is in the tree's frame, so the tier's base is subtracted to get 0
                // at its skirt and 1 at its tip.
                float up = MathX.Clamp01((p.Y - y0) / h);
                float light = 0.7f + 0.45f * up + 0.1f * IslandNoise.Value(p.X * 2f, p.Z * 2f, _seed + k);
                // Green gets a little extra towards the tip: at up = 1 with no noise it is 0.3 *
                // 1.15 + 0.04 = 0.385.
                return Shade(needles, light) with { G = needles.G * light + 0.04f * up };
            });
        }
        return (trunk, crown.Build("Pine Crown"));
    }

    private (Mesh, Mesh) Broadleaf()
    {
        var bark = new Color(0.4f, 0.3f, 0.2f);
        var trunk = new MeshParts()
            .Add(MeshBuilder.Frustum(0.34f, 0.2f, 4.8f, 8), Matrix4x4.Identity, bark)
            .Add(MeshBuilder.Frustum(0.14f, 0.07f, 2.2f, 6), MeshParts.At(new Vector3(0, 3.2f, 0), MathX.Euler(0, 0, 40f)), Shade(bark, 0.9f))
            .Add(MeshBuilder.Frustum(0.13f, 0.06f, 2.0f, 6), MeshParts.At(new Vector3(0, 3.6f, 0), MathX.Euler(-35f, 60f, 0)), Shade(bark, 0.9f))
            .Build("Broadleaf Trunk");
        var leaves = new Color(0.27f, 0.47f, 0.17f);
        var crown = new MeshParts();
        (Vector3 At, float R)[] clumps = { (new(0, 5.6f, 0), 2.4f), (new(1.3f, 4.9f, 0.5f), 1.7f), (new(-1.1f, 5.0f, -0.7f), 1.8f), (new(0.2f, 6.6f, -0.4f), 1.6f), (new(-0.4f, 5.3f, 1.3f), 1.5f) };
        for (int k = 0; k < clumps.Length; k++)
        {
            var blob = Blob(clumps[k].R, new Vector3(1f, 0.8f, 1f), 0.35f, 1.8f, 300 + k);
            crown.Add(blob, MeshParts.At(clumps[k].At), (p, n) =>
            {
                // Maps the normal's -1 to 1 onto 0 to 1, so undersides start at 0.65 and tops at
                // 0.95, before up to 0.15 of noise.
                float light = 0.65f + 0.3f * MathX.Clamp01(n.Y * 0.5f + 0.5f) + 0.15f * IslandNoise.Value(p.X * 1.5f, p.Z * 1.5f + p.Y, _seed + 5);
                return new Color(leaves.R * light, leaves.G * light, leaves.B * light);
            });
        }
        return (trunk, crown.Build("Broadleaf Crown", smoothNormals: true));
    }

    private (Mesh, Mesh) Palm()
    {
        var bark = new Color(0.52f, 0.42f, 0.3f);
        var trunk = new MeshParts();
        var pos = Vector3.Zero;
        float lean = 0f, r = 0.24f;
        const int segments = 8;
        for (int k = 0; k < segments; k++)
        {
            float len = 0.82f;
            var rot = MathX.Euler(lean, 0, 0);
            float shade = k % 2 == 0 ? 1f : 0.86f;
            // Each segment starts at the radius where the last one ended, so the trunk tapers
            // without steps, from 0.24 to about 0.146 after eight.
            trunk.Add(MeshBuilder.Frustum(r, r * 0.94f, len, 7), MeshParts.At(pos, rot), Shade(bark, shade));
            // Steps along the tilted segment, not straight up. With 3.2 degrees more lean each
            // time, the top ends about 6.38 up and 1.26 to the side, and the crown is placed
            // there.
            pos += Vector3.Transform(Vector3.UnitY * len, rot);
            r *= 0.94f;
            lean += 3.2f;
        }
        var leaf = new Color(0.25f, 0.5f, 0.18f);
        var crown = new MeshParts();
        crown.Add(MeshBuilder.Sphere(0.32f, 8, 6), MeshParts.At(pos), new Color(0.35f, 0.28f, 0.16f));
        for (int k = 0; k < 9; k++)
        {
            // Nine fronds 40 degrees apart fill the circle, with odd ones turned 13 further to
            // break the regularity. A droop above 90 tips them below level: k = 5 gives yaw 213
            // and droop 118.
            float yaw = k * 40f + (k % 2) * 13f, droop = 100f + (k % 3) * 9f;
            var rot = MathX.Euler(droop, yaw, 0);
            // The scale must come first, while the cone is still in its own frame, to flatten it
            // into a blade. Applied after the rotation it would squash the fronds along the tree's
            // Z instead.
            var m = Matrix4x4.CreateScale(1f, 1f, 0.14f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            crown.Add(MeshBuilder.Cone(0.55f, 3.6f, 6), m, (p, n) =>
            {
                // Runs from 0 at the crown's centre to 1 at 3.6, the frond's length. Tips get
                // darker but gain red, which turns them yellowish.
                float t = MathX.Clamp01(Vector3.Distance(p, pos) / 3.6f);
                float light = 0.95f - 0.25f * t;
                return new Color(leaf.R * light + 0.08f * t, leaf.G * light, leaf.B * light);
            });
        }
        return (trunk.Build("Palm Trunk"), crown.Build("Palm Crown"));
    }

    private Mesh RockModel(int variant)
    {
        float flat = 0.55f + 0.1f * (variant % 3);
        var stretch = new Vector3(1f + 0.15f * (variant % 2), flat, 1f - 0.1f * (variant % 3));
        // Variant 4, for example, has height 0.65, depth 0.9, frequency 2.1 and seed offset 624.
        var blob = Blob(1f, stretch, 0.42f, 1.3f + 0.2f * variant, 500 + variant * 31, 14, 10);
        var grey = new Color(0.5f, 0.49f, 0.46f);
        var moss = new Color(0.3f, 0.38f, 0.18f);
        return new MeshParts().Add(blob, Matrix4x4.Identity, (p, n) =>
        {
            float k = 0.75f + 0.35f * IslandNoise.Value(p.X * 3f + p.Y, p.Z * 3f, _seed + variant);
            // Moss grows only on faces turned upwards: none up to n.Y = 0.55, full strength from
            // 0.9. The noise then makes it patchy, so at n.Y = 0.725 the blend lies between 0.2
            // and 0.5.
            float mossy = IslandNoise.SmoothStep(0.55f, 0.9f, n.Y) * (0.4f + 0.6f * IslandNoise.Value(p.X * 2f, p.Z * 2f, _seed + 77));
            var c = Color.Lerp(grey, moss, mossy);
            return new Color(c.R * k, c.G * k, c.B * k * 0.97f);
        }).Build($"Rock {variant + 1}", smoothNormals: true);
    }

    private Mesh BushModel(int variant)
    {
        var green = new Color(0.24f, 0.42f, 0.16f);
        var parts = new MeshParts();
        // Later clumps shrink by 0.06 each from 0.62, so the radius stays positive only up to k =
        // 10. Variants above 9 would turn a clump inside out.
        int clumps = 2 + variant;
        for (int k = 0; k < clumps; k++)
        {
            // 2.4 radians is close to the golden angle, which spreads the clumps around without
            // lining them up.
            float a = k * 2.4f + variant;
            var at = new Vector3(MathF.Cos(a) * 0.45f, 0.35f + 0.1f * k, MathF.Sin(a) * 0.45f);
            parts.Add(Blob(0.62f - 0.06f * k, new Vector3(1f, 0.75f, 1f), 0.3f, 2f, 700 + variant * 13 + k, 9, 6), MeshParts.At(at), (p, n) =>
            {
                float light = 0.7f + 0.3f * MathX.Clamp01(n.Y) + 0.12f * IslandNoise.Value(p.X * 3f, p.Z * 3f, _seed + 8);
                return new Color(green.R * light, green.G * light, green.B * light);
            });
        }
        return parts.Build($"Bush {variant + 1}", smoothNormals: true);
    }

    private Mesh CrateModel()
    {
        var wood = new Color(0.6f, 0.44f, 0.26f);
        var parts = new MeshParts().Add(MeshBuilder.Box(Vector3.One * 0.96f), Matrix4x4.Identity, wood);
        // Darker battens along the edges.
        var batten = Shade(wood, 0.6f);
        for (int k = 0; k < 4; k++)
        {
            // The two low bits of k pick the signs, giving the four corners of a square. Using
            // that pair across each of the three axes yields the crate's twelve edges. Battens
            // reach 0.51 from the centre against the box's 0.48, so they stand proud of its faces.
            float x = (k & 1) == 0 ? -0.47f : 0.47f, z = (k & 2) == 0 ? -0.47f : 0.47f;
            parts.Add(MeshBuilder.Box(new Vector3(0.08f, 1f, 0.08f)), MeshParts.At(new Vector3(x, 0, z)), batten);
            parts.Add(MeshBuilder.Box(new Vector3(1f, 0.08f, 0.08f)), MeshParts.At(new Vector3(0, x, z)), batten);
            parts.Add(MeshBuilder.Box(new Vector3(0.08f, 0.08f, 1f)), MeshParts.At(new Vector3(x, z, 0)), batten);
        }
        return parts.Build("Crate");
    }

    private static Mesh LampPostModel()
    {
        var iron = new Color(0.16f, 0.16f, 0.17f);
        var woodC = new Color(0.42f, 0.3f, 0.19f);
        return new MeshParts()
            .Add(MeshBuilder.Frustum(0.22f, 0.16f, 0.35f, 8), Matrix4x4.Identity, new Color(0.45f, 0.44f, 0.42f))
            .Add(MeshBuilder.Cylinder(0.08f, 3.4f, 8), Matrix4x4.Identity, woodC)
            .Add(MeshBuilder.Box(new Vector3(0.7f, 0.07f, 0.07f)), MeshParts.At(new Vector3(0.3f, 3.3f, 0)), iron)
            .Add(MeshBuilder.Box(new Vector3(0.32f, 0.05f, 0.32f)), MeshParts.At(new Vector3(0.55f, 3.24f, 0)), iron)
            .Add(MeshBuilder.Box(new Vector3(0.32f, 0.05f, 0.32f)), MeshParts.At(new Vector3(0.55f, 2.86f, 0)), iron)
            .Build("Lamp Post");
    }

    private (Mesh, Mesh) CampfireModel()
    {
        var stones = new MeshParts();
        var grey = new Color(0.42f, 0.41f, 0.39f);
        for (int k = 0; k < 9; k++)
        {
            float a = k * MathF.PI * 2f / 9f;
            // Cycles through the rock variants, so Rocks must not be empty. The callback paints
            // plain grey in place of the rocks' mossy colours.
            stones.Add(Rocks[k % Rocks.Length], MeshParts.At(new Vector3(MathF.Cos(a) * 0.75f, 0.02f, MathF.Sin(a) * 0.75f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * 2f), new Vector3(0.22f, 0.2f, 0.22f)),
                (p, n) => Shade(grey, 0.75f + 0.3f * MathX.Clamp01(n.Y)));
        }
        var logs = new MeshParts();
        var log = new Color(0.33f, 0.22f, 0.13f);
        for (int k = 0; k < 5; k++)
        {
            float yaw = k * 72f;
            // The log is tilted about its foot first and moved 0.42 outwards afterwards. At 62
            // degrees from upright a log of length 1 rises about 0.47, so the 0.33 below chars
            // only its upper end.
            logs.Add(MeshBuilder.Cylinder(0.07f, 1.0f, 7), MeshParts.At(Vector3.Zero, MathX.Euler(-62f, yaw, 0f)) * Matrix4x4.CreateTranslation(new Vector3(MathF.Sin(yaw * MathX.Deg2Rad), 0, MathF.Cos(yaw * MathX.Deg2Rad)) * 0.42f),
                (p, n) => Shade(log, p.Y > 0.33f ? 0.35f : 1f));
        }
        return (stones.Build("Campfire Stones", smoothNormals: true), logs.Build("Campfire Logs"));
    }

    private static Mesh FlameModel()
    {
        var parts = new MeshParts();
        // The three tongues are coloured in their vertices, since the Flame material is white and
        // unlit.
        parts.Add(MeshBuilder.Cone(0.3f, 0.9f, 7), MeshParts.At(new Vector3(0, 0.05f, 0)), new Color(1f, 0.55f, 0.12f));
        parts.Add(MeshBuilder.Cone(0.18f, 1.15f, 6), MeshParts.At(new Vector3(0.06f, 0.05f, -0.04f), MathX.Euler(0, 30, 6)), new Color(1f, 0.8f, 0.3f));
        parts.Add(MeshBuilder.Cone(0.16f, 0.7f, 6), MeshParts.At(new Vector3(-0.12f, 0.05f, 0.08f), MathX.Euler(-8, 0, -10)), new Color(1f, 0.42f, 0.08f));
        return parts.Build("Flame");
    }

    /// <summary>Two rails and rungs every 30 cm, from y = 0 up to <paramref name="length"/>.</summary>
    public static Mesh Ladder(float length, string name)
    {
        var woodC = new Color(0.5f, 0.36f, 0.22f);
        var parts = new MeshParts()
            .Add(MeshBuilder.Box(new Vector3(0.07f, length, 0.07f)), MeshParts.At(new Vector3(-0.26f, length * 0.5f, 0)), woodC)
            .Add(MeshBuilder.Box(new Vector3(0.07f, length, 0.07f)), MeshParts.At(new Vector3(0.26f, length * 0.5f, 0)), woodC);
        // The margin keeps a rung off the very top and absorbs rounding in the repeated sum: a
        // length of 3 gives nine rungs, 0.3 to 2.7. Up to about 0.35 there are none.
        for (float y = 0.3f; y < length - 0.05f; y += 0.3f)
            parts.Add(MeshBuilder.Box(new Vector3(0.5f, 0.045f, 0.045f)), MeshParts.At(new Vector3(0, y, 0)), Shade(woodC, 0.9f));
        return parts.Build(name);
    }

    /// <summary>Legs, deck and rails of a lookout tower, in the tower's frame (y = 0 at the lowest leg's foot).</summary>
    public static Mesh Tower(float width, float deckHeight, IReadOnlyList<float> legFeet, string name)
    {
        var timber = new Color(0.46f, 0.33f, 0.2f);
        var parts = new MeshParts();
        float h = TowerSite.LegHalf(width);
        // Needs at least four feet, in the same order as TowerSite.Corner numbers the corners.
        for (int k = 0; k < 4; k++)
        {
            // Legs sink a little into the ground so no slope shows daylight under them.
            float foot = legFeet[k] - 0.3f, len = deckHeight - foot;
            // Boxes are placed by their centre, hence half the length. A foot at 0.5 under a deck
            // at 4 starts at 0.2, is 3.8 long and is centred at 2.1.
            parts.Add(MeshBuilder.Box(new Vector3(TowerSite.Leg, len, TowerSite.Leg)), MeshParts.At(TowerSite.Corner(k, h) + Vector3.UnitY * (foot + len * 0.5f)), timber);
        }
        // Cross braces halfway up, on the two sides without the ladder.
        float mid = deckHeight * 0.5f;
        parts.Add(MeshBuilder.Box(new Vector3(0.1f, 0.12f, width)), MeshParts.At(new Vector3(-h, mid, 0)), Shade(timber, 0.85f));
        parts.Add(MeshBuilder.Box(new Vector3(0.1f, 0.12f, width)), MeshParts.At(new Vector3(h, mid, 0)), Shade(timber, 0.85f));
        // Centred 0.1 below the deck height, so the top of the 0.2 thick slab is exactly at
        // deckHeight.
        parts.Add(MeshBuilder.Box(new Vector3(width + 0.2f, 0.2f, width + 0.2f)), MeshParts.At(new Vector3(0, deckHeight - 0.1f, 0)), Shade(timber, 1.1f));
        foreach (var (c, s) in TowerRails(width, deckHeight))
            parts.Add(MeshBuilder.Box(s), MeshParts.At(c), timber);
        return parts.Build(name);
    }

    /// <summary>The deck's rails on the back and the two sides; the front (+Z, the ladder's side) stays open.</summary>
    public static IEnumerable<(Vector3 Center, Vector3 Size)> TowerRails(float width, float deckHeight)
    {
        // Rails are 1.0 high and centred 0.5 above the deck, so they stand on it. For a width of 3
        // they sit at 1.55 with the outer face at 1.59, just inside the deck's edge at 1.6.
        float h = width * 0.5f + 0.05f, y = deckHeight + 0.5f;
        yield return (new Vector3(0, y, -h), new Vector3(width + 0.2f, 1.0f, 0.08f));
        yield return (new Vector3(-h, y, 0), new Vector3(0.08f, 1.0f, width + 0.2f));
        yield return (new Vector3(h, y, 0), new Vector3(0.08f, 1.0f, width + 0.2f));
    }
}
