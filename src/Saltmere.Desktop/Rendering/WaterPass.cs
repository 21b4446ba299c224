/*
 * Renders engine water with one static mesh and one shader program. The constructor compiles the
 * shaders, looks up their uniforms and uploads the disc, so it needs a current GL context, as do
 * Draw and Dispose. Draw then works per body of water: it places the disc near the eye, turns the
 * water's settings and the frame's light into uniforms, and issues a single indexed draw. The
 * height texture it samples for depth is cached between calls by HeightsFor, which uploads again
 * when the terrain or its version differs. The caller decides blending and depth writes, since
 * Draw sets neither.
 */
using System.Numerics;
using Raylib_cs;
using Saltmere.Engine;
using EngineColor = Saltmere.Engine.Color;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// Draws each <see cref="Water"/> as a disc of rings around the camera, fine near it and coarse far off.
/// The water is see-through by its depth over the floor (read from the floor terrain's heights), turns
/// from the shallow colour to the deep one, mirrors the sky more at grazing angles, moves with a slow swell
/// and small ripples, and foams where the shore meets it. Seen from below it shows the bright window
/// overhead and the dark mirror around it.
/// </summary>
public sealed unsafe class WaterPass : IDisposable
{
    /// <summary>
    /// Gives 1 + 22 * 32 = 705 vertices and 32 + 21 * 64 = 1376 triangles. The indices are ushort,
    /// so the vertex count must stay within 65536 if these grow.
    /// </summary>
    public const int Rings = 22, Segments = 32;
    /// <summary>
    /// Radii in world units of the innermost and outermost ring; the ratio between them sets how
    /// fast the rings widen.
    /// </summary>
    public const float FirstRing = 1.5f, LastRing = 1200f;
    /// <summary>The disc follows the camera in steps this long, so the swell does not slide under it.</summary>
    public const float Snap = 2f;

    /// <summary>
    /// Vertices beyond the water's rectangle are clamped onto its border, so the triangles out
    /// there collapse to nothing and one disc serves any size of water. The swell depends on world
    /// position rather than on the vertex, so it stays put when the disc moves. Its two weights sum
    /// to 1, so a wave height of 1 moves the surface by at most 0.5 up or down. It fades out
    /// between 60 and 180 units, where the rings are too coarse to carry it. The fragment shader's
    /// surfaceNormal repeats these directions, weights and speeds: change both together.
    /// </summary>
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 viewProjection;
        uniform vec3 cameraPosition;
        uniform vec3 gridCenter;        // x, z of the disc's middle; y the water's level
        uniform vec4 extent;            // the water's rectangle: min x, min z, max x, max z
        uniform vec4 wave;              // x height, y length, z time
        out vec3 worldPos;

        // The swell: two long crests crossing, moving as deep-water waves do.
        float swell(vec2 p, float t)
        {
            float k = 6.2831853 / wave.y;
            float w = sqrt(9.81 * k);
            return wave.x * 0.5 * (0.6 * sin(dot(p, vec2(0.8, 0.6)) * k + w * t) + 0.4 * sin(dot(p, vec2(-0.3, 0.95)) * k * 1.37 + w * 1.17 * t));
        }

        void main()
        {
            vec2 xz = clamp(gridCenter.xz + vertexPosition.xz, extent.xy, extent.zw);
            float near = 1.0 - smoothstep(60.0, 180.0, length(xz - cameraPosition.xz));
            worldPos = vec3(xz.x, gridCenter.y + swell(xz, wave.z) * near, xz.y);
            gl_Position = viewProjection * vec4(worldPos, 1.0);
        }
        """;

    /// <summary>
    /// The colour is divided by alpha because it is meant for ordinary alpha blending, which
    /// multiplies it back; the floor then shows with weight (1 - body) * (1 - fresnel). For
    /// example, 2 units of water with a clear depth of 4, seen straight down on a flat surface,
    /// give path 2, body 1 - exp(-0.5) = 0.39, fresnel 0.02 and alpha about 0.41. Outside the
    /// floor's rectangle the depth falls back to depthParams.z. Fog pulls alpha towards 1, so
    /// distant water hides the floor behind it rather than letting it shine through the haze.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 worldPos;
        uniform vec3 cameraPosition;
        uniform vec3 gridCenter;
        uniform vec4 wave;              // x height, y length, z time, w 1 when the camera is under the surface
        uniform vec3 deepColor;
        uniform vec3 shallowColor;
        uniform vec3 horizonTint;       // the water's own horizon colour, mixed into what it mirrors low down
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 sunDirection;      // the way the sunlight travels
        uniform vec3 sunColor;
        uniform float daylight;         // how brightly the water body itself is lit, 0 to 1
        uniform vec4 depthParams;       // x clear depth, y foam depth, z depth where no floor is known, w 1 with a floor
        uniform sampler2D floorHeights; // the floor terrain's heights, 0 to 1
        uniform vec4 floorRect;         // its corner x, z and its size x, z
        uniform vec2 floorHeight;       // its base height and its height range
        uniform vec4 fogColor;          // rgb, a = density
        uniform int fogOn;
        uniform vec3 viewTint;
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }

        // The slope of the swell and of small ripples, which fade with distance before they would shimmer.
        vec3 surfaceNormal(vec2 p, float t, float dist)
        {
            float k = 6.2831853 / wave.y;
            float w = sqrt(9.81 * k);
            vec2 d1 = vec2(0.8, 0.6), d2 = vec2(-0.3, 0.95);
            vec2 g = wave.x * 0.5 * (0.6 * k * cos(dot(p, d1) * k + w * t) * d1 + 0.4 * 1.37 * k * cos(dot(p, d2) * k * 1.37 + w * 1.17 * t) * d2);
            // Ripples of a few lengths from a few directions, bent by noise so they never line up into stripes.
            float ripple = 0.045 * (1.0 - smoothstep(12.0, 70.0, dist));
            if (ripple > 0.0)
            {
                vec2 q = p + vec2(noise(p * 0.21), noise(p.yx * 0.23 + 3.7)) * 3.0;
                vec2 r1 = vec2(0.6, -0.8), r2 = vec2(0.97, 0.24), r3 = vec2(-0.7, -0.71), r4 = vec2(0.1, 0.99);
                g += ripple * (2.1 * cos(dot(q, r1) * 2.1 + 4.5 * t) * r1 + 3.3 * cos(dot(q, r2) * 3.3 + 5.7 * t) * r2
                             + 2.7 * cos(dot(q, r3) * 2.7 + 5.1 * t) * r3 + 4.6 * cos(dot(q, r4) * 4.6 + 6.7 * t) * r4) * 0.3;
            }
            return normalize(vec3(-g.x, 1.0, -g.y));
        }

        vec3 skyAlong(vec3 r)
        {
            float up = clamp(r.y, 0.0, 1.0);
            vec3 sky = mix(skyHorizon, skyTop, sqrt(up));
            return mix(sky, horizonTint, 0.4 * (1.0 - up) * (1.0 - up));
        }

        void main()
        {
            float level = gridCenter.y;
            vec3 toEye = cameraPosition - worldPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            vec3 n = surfaceNormal(worldPos.xz, wave.z, dist);

            float floorY = level - depthParams.z;
            vec2 uv = (worldPos.xz - floorRect.xy) / floorRect.zw;
            if (depthParams.w > 0.5 && uv.x >= 0.0 && uv.y >= 0.0 && uv.x <= 1.0 && uv.y <= 1.0)
                floorY = floorHeight.x + texture(floorHeights, uv).r * floorHeight.y;
            float depth = max(level - floorY, 0.0);

            vec3 color;
            float alpha;
            if (wave.w < 0.5)
            {
                // From above: the floor shows through shallow water along a path that lengthens at grazing angles.
                float path = depth / max(v.y, 0.12);
                float body = 1.0 - exp(-path / depthParams.x);
                vec3 water = mix(shallowColor * daylight, deepColor, smoothstep(0.0, depthParams.x * 1.6, depth));
                float cosine = max(dot(n, v), 0.0);
                float fresnel = 0.02 + 0.98 * pow(1.0 - cosine, 5.0);
                vec3 r = reflect(-v, n);
                vec3 mirrored = skyAlong(r) + sunColor * 3.0 * pow(max(dot(r, -sunDirection), 0.0), 380.0);
                alpha = 1.0 - (1.0 - body) * (1.0 - fresnel);
                color = (water * body * (1.0 - fresnel) + mirrored * fresnel) / max(alpha, 1e-3);

                // Foam where the water thins out on the sand: bands that run in with the swell, broken by noise.
                float shore = 1.0 - smoothstep(0.0, depthParams.y, depth);
                if (shore > 0.0)
                {
                    float bands = 0.5 + 0.5 * sin(depth * 22.0 - wave.z * 1.7 + noise(worldPos.xz * 0.35) * 4.0);
                    float foam = shore * smoothstep(0.25, 0.85, bands * (0.55 + 0.45 * noise(worldPos.xz * 1.7 + wave.z * 0.3)));
                    foam = max(foam, smoothstep(0.12, 0.0, depth) * 0.8);
                    color = mix(color, vec3(0.92, 0.95, 0.96) * max(daylight, 0.12), foam);
                    alpha = max(alpha, foam);
                }
            }
            else
            {
                // From below: the sky through a bright window overhead, the water's own dark mirror around it.
                float up = clamp(-v.y, 0.0, 1.0);
                color = mix(deepColor * 1.35 + vec3(0.02, 0.05, 0.06) * daylight, skyAlong(vec3(0.0, 1.0, 0.0)) * 1.15 * max(daylight, 0.2), smoothstep(0.5, 0.8, up));
                alpha = 0.9;
            }

            if (fogOn == 1)
            {
                float d = dist * fogColor.a;
                float keep = exp(-d * d);
                color = mix(fogColor.rgb, color, keep);
                alpha = mix(1.0, alpha, keep);
            }
            finalColor = vec4(color * viewTint, alpha);
        }
        """;

    private readonly Shader _shader;
    /// <summary>
    /// Uploaded once and not altered afterwards; the gridCenter uniform moves it.
    /// </summary>
    private readonly GpuMesh.Chunk _disc;
    /// <summary>
    /// Uniform locations, valid for _shader alone, so they must be looked up again if the program
    /// is ever replaced.
    /// </summary>
    private readonly int _viewProjection, _camera, _center, _extent, _wave, _deep, _shallow, _horizonTint, _skyTop, _skyHorizon,
        _sunDirection, _sunColor, _daylight, _depthParams, _floorHeights, _floorRect, _floorHeight, _fog, _fogOn, _viewTint;
    /// <summary>
    /// GL id of the cached height texture, owned by this pass; 0 means there is none. It holds one
    /// terrain at a time, so drawing waters over different floors swaps its contents.
    /// </summary>
    private uint _heights;
    /// <summary>
    /// The terrain and, below, the version that _heights was made from; together they are the
    /// cache's key.
    /// </summary>
    private TerrainData? _heightsOf;
    private int _heightsVersion;

    public WaterPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // When compiling or linking fails, raylib hands back its default shader instead of an
        // error, so a nonzero id alone does not prove success.
        Ok = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        // These strings must match the uniform names in the two shader sources; a name the linked
        // program lacks yields -1 rather than an exception.
        _viewProjection = Loc("viewProjection"); _camera = Loc("cameraPosition"); _center = Loc("gridCenter"); _extent = Loc("extent");
        _wave = Loc("wave"); _deep = Loc("deepColor"); _shallow = Loc("shallowColor"); _horizonTint = Loc("horizonTint");
        _skyTop = Loc("skyTop"); _skyHorizon = Loc("skyHorizon"); _sunDirection = Loc("sunDirection"); _sunColor = Loc("sunColor");
        _daylight = Loc("daylight"); _depthParams = Loc("depthParams"); _floorHeights = Loc("floorHeights"); _floorRect = Loc("floorRect");
        _floorHeight = Loc("floorHeight"); _fog = Loc("fogColor"); _fogOn = Loc("fogOn"); _viewTint = Loc("viewTint");
        _disc = GpuMesh.UploadChunk(Disc());
    }

    /// <summary>
    /// False when the water shader could not be built. Draw does not consult it, so the check
    /// belongs to the caller.
    /// </summary>
    public bool Ok { get; }

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    /// <summary>Rings around the middle, each a fixed factor wider than the last: a few hundred triangles out to the horizon.</summary>
    public static MeshChunk Disc()
    {
        // Vertex 0 is the middle; ring r then starts at 1 + r * Segments, which the index loops
        // below rely on.
        var pos = new List<Vector3> { Vector3.Zero };
        // There are Rings - 1 steps from first to last: 800 to the power 1/21 is about 1.375, so
        // the radii run 1.5, 2.06, 2.84 and so on up to 1200.
        float growth = MathF.Pow(LastRing / FirstRing, 1f / (Rings - 1));
        for (int r = 0; r < Rings; r++)
        {
            float radius = FirstRing * MathF.Pow(growth, r);
            for (int s = 0; s < Segments; s++)
            {
                float a = s * MathF.Tau / Segments;
                pos.Add(new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius));
            }
        }
        var idx = new List<ushort>();
        // A fan closes the hole inside the first ring. The modulo joins the last segment to the
        // first: s = 31 gives the triangle 0, 32, 1.
        for (int s = 0; s < Segments; s++) { idx.Add(0); idx.Add((ushort)(1 + s)); idx.Add((ushort)(1 + (s + 1) % Segments)); }
        for (int r = 0; r + 1 < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                // a and b are neighbours on ring r, c and d the same two one ring further out. For
                // r = 0 and s = 31 they are 32, 1, 64 and 33.
                ushort a = (ushort)(1 + r * Segments + s), b = (ushort)(1 + r * Segments + (s + 1) % Segments);
                ushort c = (ushort)(a + Segments), d = (ushort)(b + Segments);
                // Both triangles share the edge b to c and wind the same way as the fan.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        int n = pos.Count;
        // The vertex shader reads positions only; normals, UVs and colours are there to fill out
        // the chunk's format, one entry per vertex.
        return new MeshChunk
        {
            Positions = pos.ToArray(), Normals = Enumerable.Repeat(Vector3.UnitY, n).ToArray(), UVs = new Vector2[n],
            Colors = Enumerable.Repeat(EngineColor.White, n).ToArray(), Indices = idx.ToArray(), Center = Vector3.Zero, Radius = LastRing,
        };
    }

    /// <summary>What the frame's light and air look like to the water.</summary>
    public struct Frame
    {
        public Matrix4x4 ViewProjection;
        /// <summary>
        /// World space. SunDirection points the way the light travels, so the shader negates it to
        /// find the sun's glint.
        /// </summary>
        public Vector3 Eye, SunDirection, SunColor, SkyTop, SkyHorizon, ViewTint;
        /// <summary>
        /// Colour in X, Y, Z and density in W; the shader keeps exp(-(distance * density)²) of the
        /// water's own colour.
        /// </summary>
        public Vector4 Fog;
        public bool FogOn, Underwater;
        /// <summary>
        /// Draw clamps Daylight to 0.05 to 1. Time drives the swell, the ripples and the foam
        /// bands.
        /// </summary>
        public float Daylight, Time;
    }

    /// <summary>Draws one body of water into the current target; depth is tested, not written.</summary>
    public int Draw(Water water, in Frame f)
    {
        var c = water.Transform.Position;
        // The transform's position is the middle of the rectangle, and the size's Y runs along
        // world Z.
        var half = water.m_Size * 0.5f;
        // Rounds to the nearest step: an eye at x = 7.3 gives 3.65, then 4, then a centre at 8.
        // The height comes from the water, not from the eye.
        var center = new Vector3(MathF.Round(f.Eye.X / Snap) * Snap, c.Y, MathF.Round(f.Eye.Z / Snap) * Snap);
        var deep = water.m_Material?.Color ?? new EngineColor(0.1f, 0.3f, 0.4f);
        var tint = water.m_Material != null && water.m_Material.HasProperty(HorizonColor) ? water.m_Material.GetColor(HorizonColor) : deep;
        // Must come before the texture is bound below, as it may replace _heights. A missing
        // terrain, missing data or a failed upload all lead to the fixed fallback depth.
        bool floor = water.m_Floor is { m_Data: not null } && HeightsFor(water.m_Floor.m_Data);

        // Uniforms go to the program in use, so this has to precede the Set calls.
        Rlgl.EnableShader(_shader.Id);
        LitShader.Set(_viewProjection, f.ViewProjection);
        LitShader.Set(_camera, f.Eye);
        LitShader.Set(_center, center);
        LitShader.Set(_extent, new Vector4(c.X - half.X, c.Z - half.Y, c.X + half.X, c.Z + half.Y));
        // The shaders divide by the wave length, hence its floor of 0.5; a negative height becomes
        // flat water.
        LitShader.Set(_wave, new Vector4(MathF.Max(0f, water.m_WaveHeight), MathF.Max(0.5f, water.m_WaveLength), f.Time, f.Underwater ? 1f : 0f));
        LitShader.Set(_deep, Rgb(deep));
        LitShader.Set(_shallow, Rgb(water.m_ShallowColor));
        LitShader.Set(_horizonTint, Rgb(tint));
        LitShader.Set(_skyTop, f.SkyTop);
        LitShader.Set(_skyHorizon, f.SkyHorizon);
        LitShader.Set(_sunDirection, f.SunDirection);
        LitShader.Set(_sunColor, f.SunColor);
        LitShader.Set(_daylight, Math.Clamp(f.Daylight, 0.05f, 1f));
        // Clear depth is a divisor and foam depth the upper edge of a smoothstep that starts at 0,
        // so both must stay above zero. The last value tells the shader whether to use the height
        // texture.
        LitShader.Set(_depthParams, new Vector4(MathF.Max(0.1f, water.m_ClearDepth), MathF.Max(0.01f, water.m_FoamDepth), MathF.Max(1f, water.m_DeepFloor), floor ? 1f : 0f));
        if (floor)
        {
            var t = water.m_Floor!;
            var o = t.Transform.Position;
            // The terrain's position is its corner, not its middle: with x at -100 and a width of
            // 200, world x = 50 samples at u = 0.75.
            LitShader.Set(_floorRect, new Vector4(o.X, o.Z, t.m_Data!.Size.X, t.m_Data.Size.Z));
            LitShader.Set(_floorHeight, new Vector2(o.Y, t.m_Data.Size.Y));
            // A sampler uniform takes the texture slot's number, not the texture's id; it must
            // agree with the slot activated next.
            LitShader.Set(_floorHeights, 2);
            Rlgl.ActiveTextureSlot(2);
            Rlgl.EnableTexture(_heights);
            // Slot 0 is made active again so that later texture calls do not land on slot 2.
            Rlgl.ActiveTextureSlot(0);
        }
        LitShader.Set(_fog, f.Fog);
        LitShader.Set(_fogOn, f.FogOn ? 1 : 0);
        LitShader.Set(_viewTint, f.ViewTint);

        // The surface is seen from above and from below, so neither side may be culled.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(_disc.Vao);
        // The null pointer means the indices come from the element buffer bound to the vertex
        // array.
        Rlgl.DrawVertexArrayElements(0, _disc.IndexCount, null);
        Rlgl.DisableVertexArray();
        if (floor)
        {
            Rlgl.ActiveTextureSlot(2);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        // Triangles submitted, including those the clamp has flattened at the water's border.
        return _disc.IndexCount / 3;
    }

    private static readonly int HorizonColor = Saltmere.Engine.Material.PropertyToId("_horizonColor");

    /// <summary>The floor's heights as a one-channel float texture, uploaded again when the terrain changes.</summary>
    private bool HeightsFor(TerrainData data)
    {
        // Edits to the heights reach the water only through a changed Version.
        if (_heights != 0 && _heightsOf == data && _heightsVersion == data.Version) return true;
        if (_heights != 0) Rlgl.UnloadTexture(_heights);
        // The array is pinned just for the upload. It must hold Resolution * Resolution floats,
        // with rows along world Z, since the shader takes v from z.
        fixed (float* p = data.Heights) _heights = Rlgl.LoadTexture(p, data.Resolution, data.Resolution, PixelFormat.UncompressedR32, 1);
        _heightsOf = data;
        _heightsVersion = data.Version;
        // With the id at 0 the next call misses the cache and tries the upload again.
        if (_heights == 0) return false;
        // OpenGL's own enum values. Clamping stops the filter from blending one edge of the
        // terrain with the opposite one; linear filtering keeps the depth from stepping between
        // samples, and suits a texture with a single mip level.
        const int wrapS = 0x2802, wrapT = 0x2803, clampToEdge = 0x812F, magFilter = 0x2800, minFilter = 0x2801, linear = 0x2601;
        Rlgl.TextureParameters(_heights, wrapS, clampToEdge);
        Rlgl.TextureParameters(_heights, wrapT, clampToEdge);
        Rlgl.TextureParameters(_heights, magFilter, linear);
        Rlgl.TextureParameters(_heights, minFilter, linear);
        return true;
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Frees the GPU objects this pass owns; call it once, while the GL context still exists, and
    /// do not draw afterwards.
    /// </summary>
    public void Dispose()
    {
        GpuMesh.Unload(_disc);
        if (_heights != 0) Rlgl.UnloadTexture(_heights);
        Raylib.UnloadShader(_shader);
    }
}
