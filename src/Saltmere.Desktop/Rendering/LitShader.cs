/*
 * Compiles one pair of GLSL sources into one of three builds and keeps the uniform locations of
 * the result. The constructor turns the variant and the shadow sampler's kind into #define lines,
 * compiles both stages with them and looks up each uniform by name. Callers check Ok, enable the
 * program by Id, then fill uniforms through the static Set overloads, which write to whichever
 * program is enabled and skip locations the build does not have. SuitsVertexLit decides from a
 * material's look whether the cheaper build can stand in for the full one. Dispose releases the
 * program.
 */
using System.Numerics;
using Raylib_cs;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// The one lighting shader: every mesh is drawn through it, instanced, with the sun, ambient light,
/// a few point and spot lights and exponential-squared fog. Lighting is worked out in the engine's
/// world frame; only the projection knows about the screen.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The light arrays in both shader sources are declared with a literal 8, so this number and
    /// those declarations must change together. A lightCount above it would make the shader loops
    /// index past the arrays.
    /// </summary>
    public const int MaxLights = 8;
    /// <summary>
    /// Must equal the location of instanceModel in the vertex source. A matrix attribute is fed as
    /// four vec4 columns, so four consecutive locations have to be set up, clear of the mesh's own
    /// 0 to 3.
    /// </summary>
    public const uint InstanceTransformLocation = 8; // a mat4 takes 8..11
    /// <summary>
    /// The first location free after the matrix, 8 + 4 = 12; it must equal that of instanceTint.
    /// </summary>
    public const uint InstanceColorLocation = 12;

    /// <summary>
    /// The shadow offsets are measured in shadow texels and grow as the sun grazes the surface.
    /// Facing the sun, sine and slope are 0: the point moves 0.6 texel along its normal and its
    /// depth drops by 0.4 texel. Edge-on, sine is 1 and slope is capped at 12 (1 / 0.08 would give
    /// 12.5): the move is 2.2 texels and the drop 0.4 + 1.2 * 12 = 14.8. Fog uses distance times
    /// density, squared: at distance 100 and density 0.01, exp(-1) keeps about 37% of the colour.
    /// The outputs must match the fragment stage's inputs under the same defines, or linking fails.
    /// </summary>
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceTint;

        uniform mat4 viewProjection;
        uniform vec3 cameraPosition;
        uniform vec3 sunDirection;
        uniform mat4 lightViewProjection;
        uniform vec4 shadowParams;      // x lookups (0 = none), y world size of a shadow texel, z and w: distances where shadows start and finish fading
        uniform float shadowDepthScale; // the shadow map's depth per metre
        uniform vec4 fogColor;
        uniform int fogOn;
        #ifdef VERTEX_LIT
        uniform vec3 sunColor;
        uniform vec3 secondDirection;
        uniform vec3 secondColor;
        uniform vec3 ambientBase;
        uniform vec3 ambientTilt;
        uniform vec3 emission;
        uniform int lightCount;
        uniform vec4 lightPosition[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightDirection[8];
        out vec3 litBase;               // the surface lit by all but the sun
        out vec3 litSun;                // what the sun adds where nothing shades it
        #endif

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec4 shadowCoord;           // xyz: where the point falls in the sun's depth picture, biased; w: 1 where no shadow is looked up
        out float fogKeep;              // how much of the surface's colour the fog lets through

        void main()
        {
        #ifdef BILLBOARD
            // A far tree's picture: upright, turned about its foot to face the camera, at the copy's scale.
            vec3 origin = instanceModel[3].xyz;
            vec3 toCamera = cameraPosition - origin;
            toCamera.y = 0.0;
            toCamera = dot(toCamera, toCamera) > 1e-6 ? normalize(toCamera) : vec3(0.0, 0.0, -1.0);
            vec3 right = vec3(-toCamera.z, 0.0, toCamera.x);
            float across = length(instanceModel[0].xyz), up = length(instanceModel[1].xyz);
            vec4 world = vec4(origin + right * (vertexPosition.x * across) + vec3(0.0, vertexPosition.y * up, 0.0), 1.0);
            // Rounded like a crown: the sides of the picture face sideways, all of it a little upwards.
            fragNormal = toCamera * 0.75 + right * (sign(vertexPosition.x) * 0.75) + vec3(0.0, 0.45, 0.0);
            shadowCoord = vec4(0.0, 0.0, 0.0, 1.0);
        #else
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceModel);
            // Cofactors: the inverse transpose up to scale, right under non-uniform scale.
            mat3 normalMatrix = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalMatrix * vertexNormal;
            // Worked out at the corners, which serve every pixel between them. A surface the sun grazes spans many
            // depths within one texel of the map: it is pushed off itself and compared against a depth lowered by
            // its slope, or steep rock shades itself in bands.
            vec3 n = normalize(fragNormal);
            float facing = max(dot(n, -sunDirection), 0.0);
            float sine = sqrt(1.0 - facing * facing);
            float slope = min(sine / max(facing, 0.08), 12.0);
            vec3 s = (lightViewProjection * vec4(world.xyz + n * (shadowParams.y * (0.6 + 1.6 * sine)), 1.0)).xyz * 0.5 + 0.5;
            s.z -= shadowDepthScale * shadowParams.y * (0.4 + 1.2 * slope);
            float fade = shadowParams.x < 0.5 ? 1.0 : smoothstep(shadowParams.z, shadowParams.w, length(world.xyz - cameraPosition));
            shadowCoord = vec4(s, fade);
        #ifdef VERTEX_LIT
            // Lit at the corners: matt surfaces vary smoothly enough that the pixels between them need not redo it.
            vec3 albedo = vertexColor.rgb * instanceTint.rgb;
            vec3 light = ambientBase + ambientTilt * n.y + secondColor * max(dot(n, -secondDirection), 0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight = lightPosition[i].xyz - world.xyz;
                float d = length(toLight);
                float range = lightPosition[i].w;
                if (d >= range) continue;
                vec3 l = toLight / max(d, 1e-4);
                float fall = 1.0 - (d * d) / (range * range);
                fall *= fall;
                if (lightColor[i].w > -1.5)
                    fall *= smoothstep(lightColor[i].w, lightDirection[i].w, dot(-l, lightDirection[i].xyz));
                light += lightColor[i].rgb * fall * max(dot(n, l), 0.0);
            }
            litBase = albedo * light + emission;
            litSun = albedo * sunColor * facing;
        #endif
        #endif
            fragPosition = world.xyz;
            fragColor = vertexColor * instanceTint;
            fragTexCoord = vertexTexCoord;
            float d = length(world.xyz - cameraPosition) * fogColor.a;
            fogKeep = fogOn == 1 ? exp(-d * d) : 1.0;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// The lamp loop repeats the vertex stage's, so a change to falloff belongs in both or the
    /// builds will light differently. Falloff is (1 - d²/range²)²: at half the range, 0.75² =
    /// 0.5625. Skipping d &gt;= range also keeps a zero range from dividing by zero. A point
    /// light's cone value of -2 lies below the -1.5 test, which no real cosine can, so it skips the
    /// cone. Points outside the shadow map count as sunlit. Gloss is squared before it sets the
    /// highlight's power: 0.5 gives 16 + 0.25 * 1008 = 268.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec4 shadowCoord;
        in float fogKeep;
        #ifdef VERTEX_LIT
        in vec3 litBase;
        in vec3 litSun;
        #endif

        uniform sampler2D texture0;
        uniform vec3 cameraPosition;
        uniform vec3 sunDirection;      // the way the sunlight travels
        uniform vec3 sunColor;          // colour times intensity; black without a sun
        uniform vec3 secondDirection;   // a second directional light (the moon), black when absent
        uniform vec3 secondColor;
        uniform vec3 ambientBase;       // the scene's ambient, the sky's and the ground's fill, as a + b * (normal's height)
        uniform vec3 ambientTilt;
        uniform vec4 fogColor;          // rgb, a = density
        uniform int fogOn;
        uniform int lightCount;
        uniform vec4 lightPosition[8];  // xyz, w = range
        uniform vec4 lightColor[8];     // rgb = colour times intensity, w = cosine of the outer cone (-2 for a point light)
        uniform vec4 lightDirection[8]; // xyz = spot direction, w = cosine of the inner cone
        uniform vec4 materialFlags;     // x unlit, y no fog, z double-sided, w smoothness
        uniform vec3 skyColor;          // what a smooth surface mirrors at grazing angles
        uniform vec4 shadowParams;
        uniform vec3 emission;
        uniform int textured;           // 0: the surface is its vertex colours alone, no texture to read
        uniform vec3 viewTint;          // the whole picture's tint: white in air, blue-green under water

        #ifdef HARDWARE_SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        // The sampler compares the four texels around the point and blends the results.
        // At level 0 outright: the map has no smaller levels, and asking spares working out which one to read.
        float shadowLookup(vec2 uv, float depth) { return textureLod(shadowMap, vec3(uv, depth), 0.0); }
        #else
        uniform sampler2D shadowMap;
        float shadowLookup(vec2 uv, float depth)
        {
            // The same by hand: four comparisons blended by the point's place between texels.
            float size = float(textureSize(shadowMap, 0).x);
            vec2 at = uv * size - 0.5;
            vec2 f = fract(at);
            vec2 base = (floor(at) + 0.5) / size;
            float t = 1.0 / size;
            float a = depth <= texture(shadowMap, base).r ? 1.0 : 0.0;
            float b = depth <= texture(shadowMap, base + vec2(t, 0.0)).r ? 1.0 : 0.0;
            float c = depth <= texture(shadowMap, base + vec2(0.0, t)).r ? 1.0 : 0.0;
            float e = depth <= texture(shadowMap, base + vec2(t, t)).r ? 1.0 : 0.0;
            return mix(mix(a, b, f.x), mix(c, e, f.x), f.y);
        }
        #endif

        // How much sunlight reaches this point: 1 in the open, towards 0 in shadow.
        float sunVisibility()
        {
            vec3 s = shadowCoord.xyz;
            if (any(lessThan(s, vec3(0.0))) || any(greaterThan(s, vec3(1.0)))) return 1.0;
            float lit;
            if (shadowParams.x < 1.5) lit = shadowLookup(s.xy, s.z);
            else
            {
                // Four filtered lookups around the point: a soft edge about two texels wide.
                vec2 t = vec2(0.7 / float(textureSize(shadowMap, 0).x));
                lit = 0.25 * (shadowLookup(s.xy + vec2(-t.x, -t.y), s.z) + shadowLookup(s.xy + vec2(t.x, -t.y), s.z)
                            + shadowLookup(s.xy + vec2(-t.x, t.y), s.z) + shadowLookup(s.xy + vec2(t.x, t.y), s.z));
            }
            return mix(lit, 1.0, shadowCoord.w);
        }

        out vec4 finalColor;

        void main()
        {
        #ifdef BILLBOARD
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
            vec3 n = normalize(fragNormal);
            // Cut out where the picture is clear; lit like a far crown, without shadows, lamps or gloss.
            if (albedo.a < 0.5) discard;
            vec3 light = ambientBase + ambientTilt * n.y + sunColor * max(dot(n, -sunDirection), 0.0) + secondColor * max(dot(n, -secondDirection), 0.0);
            vec3 color = albedo.rgb * light;
            if (fogOn == 1) color = mix(fogColor.rgb, color, fogKeep);
            finalColor = vec4(color * viewTint, 1.0);
        #elif defined(VERTEX_LIT)
            // Only the sun's shadow is looked up per pixel.
            float sunSeen = 1.0;
            if (shadowCoord.w < 1.0 && litSun.r + litSun.g + litSun.b > 0.0) sunSeen = sunVisibility();
            vec3 color = litBase + litSun * sunSeen;
            if (fogOn == 1 && materialFlags.y < 0.5) color = mix(fogColor.rgb, color, fogKeep);
            finalColor = vec4(color * viewTint, fragColor.a);
        #else
            vec4 albedo = fragColor;
            if (textured == 1) albedo *= texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            if (materialFlags.z > 0.5 && !gl_FrontFacing) n = -n;

            vec3 color;
            if (materialFlags.x > 0.5) color = albedo.rgb;
            else
            {
                // Faces turned to the sky catch more of the ambient than faces turned to the ground.
                vec3 light = ambientBase + ambientTilt * n.y;
                float sunFacing = max(dot(n, -sunDirection), 0.0);
                float sunSeen = 1.0;
                if (sunFacing > 0.0 && shadowCoord.w < 1.0) sunSeen = sunVisibility();
                light += sunColor * (sunFacing * sunSeen) + secondColor * max(dot(n, -secondDirection), 0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 toLight = lightPosition[i].xyz - fragPosition;
                    float d = length(toLight);
                    float range = lightPosition[i].w;
                    if (d >= range) continue;
                    vec3 l = toLight / max(d, 1e-4);
                    float fall = 1.0 - (d * d) / (range * range);
                    fall *= fall;
                    if (lightColor[i].w > -1.5)
                        fall *= smoothstep(lightColor[i].w, lightDirection[i].w, dot(-l, lightDirection[i].xyz));
                    light += lightColor[i].rgb * fall * max(dot(n, l), 0.0);
                }
                color = albedo.rgb * light;

                float gloss = materialFlags.w;
                if (gloss > 0.0)
                {
                    vec3 v = normalize(cameraPosition - fragPosition);
                    float power = mix(16.0, 1024.0, gloss * gloss);
                    vec3 h1 = normalize(v - sunDirection);
                    vec3 h2 = normalize(v - secondDirection);
                    vec3 specular = sunColor * sunSeen * pow(max(dot(n, h1), 0.0), power) + secondColor * pow(max(dot(n, h2), 0.0), power);
                    float fresnel = pow(1.0 - max(dot(n, v), 0.0), 5.0) * gloss;
                    color = mix(color, skyColor, fresnel) + specular * gloss * 2.0;
                    albedo.a = mix(albedo.a, 1.0, fresnel);
                }
            }
            color += emission;
            if (fogOn == 1 && materialFlags.y < 0.5) color = mix(fogColor.rgb, color, fogKeep);
            finalColor = vec4(color * viewTint, albedo.a);
        #endif
        }
        """;

    /// <summary>The shader's builds, each for the surfaces it draws best.</summary>
    public enum Variant
    {
        /// <summary>Everything a material may ask for: textures, gloss, both sides, no lighting at all.</summary>
        Full,
        /// <summary>
        /// Matt, untextured, one-sided surfaces (the ground, rock, wood, leaves: nearly all of a scene), lit at their
        /// corners with only the sun's shadow looked up per pixel. A software rasteriser spends most of a frame on pixels.
        /// </summary>
        VertexLit,
        /// <summary>
        /// The far trees' pictures: each quad turned to the camera and cut out by the texture's alpha, without
        /// shadows, lamps or gloss. A cut-out makes the rasteriser shade a pixel before it may reject it, so the
        /// other builds never carry one.
        /// </summary>
        Billboard,
    }

    /// <param name="hardwareShadowCompare">The shadow map's sampler compares depths itself (see <see cref="ShadowMap.HardwareCompare"/>).</param>
    public LitShader(bool hardwareShadowCompare, Variant variant = Variant.Full)
    {
        // Both stages get the same defines, so their conditional inputs and outputs agree. Each
        // directive ends in a newline because GLSL needs it on a line of its own. The hardware
        // flag must match how the shadow texture is set up: a sampler2DShadow needs depth
        // comparison enabled on the texture, and the plain sampler needs it off. Full adds no
        // define and takes the #else branches.
        string defines = (hardwareShadowCompare ? "#define HARDWARE_SHADOW_COMPARE\n" : "")
            + variant switch { Variant.Billboard => "#define BILLBOARD\n", Variant.VertexLit => "#define VERTEX_LIT\n", _ => "" };
        Kind = variant;
        Shader = Raylib.LoadShaderFromMemory(WithDefines(Vertex, defines), WithDefines(Fragment, defines));
        // When compiling or linking fails, raylib hands back its default shader, so a non-zero id
        // alone does not prove success; the id must also differ from the default one.
        Ok = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        // The lookups come after Shader is assigned because Loc reads it. The driver drops
        // uniforms a build never uses, so some of these are -1 by design: Billboard reads no
        // shadow map or lamps, and only Full reads textured. The names must match the GLSL
        // declarations exactly, since a misspelt one also yields -1 and is then silently skipped
        // by Set.
        ViewProjection = Loc("viewProjection");
        Texture0 = Loc("texture0");
        CameraPosition = Loc("cameraPosition");
        SunDirection = Loc("sunDirection");
        SunColor = Loc("sunColor");
        SecondDirection = Loc("secondDirection");
        SecondColor = Loc("secondColor");
        FogColor = Loc("fogColor");
        FogOn = Loc("fogOn");
        LightCount = Loc("lightCount");
        // The bare name of an array gives the location of its first element, and the span overload
        // of Set fills the rest from there. The same holds for the two light arrays below.
        LightPosition = Loc("lightPosition");
        LightColor = Loc("lightColor");
        LightDirection = Loc("lightDirection");
        MaterialFlags = Loc("materialFlags");
        Emission = Loc("emission");
        SkyColor = Loc("skyColor");
        // A sampler uniform holds a texture unit's number, not a texture id.
        ShadowMap = Loc("shadowMap");
        LightViewProjection = Loc("lightViewProjection");
        // Four values in one vector, used by both stages: the vertex stage takes the texel size
        // and fade distances, and x picks the lookup, none below 0.5, one below 1.5, four from
        // there up.
        ShadowParams = Loc("shadowParams");
        ShadowDepthScale = Loc("shadowDepthScale");
        AmbientBase = Loc("ambientBase");
        AmbientTilt = Loc("ambientTilt");
        Textured = Loc("textured");
        ViewTint = Loc("viewTint");
    }

    /// <summary>
    /// GLSL wants #version ahead of everything but comments and blank space, so the defines go
    /// right after it. The match is exact, newline included: if a source's first line changes,
    /// Replace finds nothing and the build silently loses its defines.
    /// </summary>
    private static string WithDefines(string source, string defines) => source.Replace("#version 330\n", "#version 330\n" + defines);

    public Shader Shader { get; }
    /// <summary>
    /// The variant asked for, recorded even when Ok is false.
    /// </summary>
    public Variant Kind { get; }

    /// <summary>Whether the vertex-lit build draws a material as well as the full one.</summary>
    public static bool SuitsVertexLit(in Look look) => look.Texture == null && !look.Unlit && !look.Transparent && !look.DoubleSided && look.Smoothness <= 0f && !look.Billboard;
    public bool Ok { get; }
    public uint Id => Shader.Id;
    /// <summary>
    /// Uniform locations in this program, filled by the constructor. They belong to this build
    /// alone: another variant may number the same uniform differently, so take them from the
    /// instance being drawn with.
    /// </summary>
    public int ViewProjection, Texture0, CameraPosition, SunDirection, SunColor, SecondDirection, SecondColor, FogColor, FogOn,
        LightCount, LightPosition, LightColor, LightDirection, MaterialFlags, Emission, SkyColor, ShadowMap, LightViewProjection, ShadowParams, ShadowDepthScale, AmbientBase, AmbientTilt, Textured, ViewTint;

    /// <summary>
    /// Gives -1 when the linked program has no active uniform of that name.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>
    /// In these overloads v is a by-value parameter on the stack, so its address can be passed
    /// without pinning. The value goes to the program enabled at the time, so the matching shader
    /// must be enabled first. The type tag has to agree with the uniform's GLSL type, or OpenGL
    /// rejects the call and the old value stays.
    /// </summary>
    public static void Set(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public static void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    /// <summary>
    /// Writes v.Length elements from the start of the array. Elements beyond that keep their
    /// earlier values, so lightCount must be set to match for the loops to ignore them. The span
    /// should hold no more than MaxLights entries.
    /// </summary>
    public static void Set(int loc, ReadOnlySpan<Vector4> v)
    {
        // Pinning an empty span yields a null pointer, so there is nothing to send.
        if (loc < 0 || v.Length == 0) return;
        // A span may point into a managed array, which must not move while native code reads it.
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, v.Length);
    }

    /// <summary>A row-vector matrix, handed to GLSL so that <c>m * v</c> transforms as the engine does.</summary>
    public static void Set(int loc, Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m)); }

    /// <summary>
    /// Needs the GL context still alive. After a failed compile Shader is raylib's default one,
    /// which UnloadShader leaves in place.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
