using System.Numerics;
using Raylib_cs;
using Saltmere.Engine;
using Transform = Saltmere.Engine.Transform;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// The sky behind everything: a vertical gradient from the horizon colour to the top colour along each
/// pixel's view direction, the sun's disc and glow, the moon's disc, stars that turn with the night sky,
/// and the fog colour rising from the horizon when fog is on. A touch of noise breaks the gradient's
/// steps into grain, so a dark sky shows no rings.
/// </summary>
public sealed class SkyPass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // At the far end of the depth range: drawn after the world, it fills only what the world left empty.
            gl_Position.z = gl_Position.w * 0.9999995;
        }
        """;

    private const string Fragment = """
        #version 330
        uniform vec2 screenSize;
        uniform vec3 cameraRight;    // scaled by the half-width of the view at distance 1
        uniform vec3 cameraUp;       // scaled by the half-height
        uniform vec3 cameraForward;
        uniform vec3 horizonColor;
        uniform vec3 topColor;
        uniform vec3 toSun;
        uniform vec3 sunColor;       // colour times intensity
        uniform vec3 toMoon;
        uniform vec4 moonColor;      // rgb; a = how much the moon shows (0 by day)
        uniform mat4 starFrame;      // world directions into the turning sky's frame
        uniform float starsShown;    // 0 by day, 1 at full night
        uniform vec4 fogColor;       // a = how much fog rises over the horizon
        uniform vec3 viewTint;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        // Small bright points on a grid over the sphere: about one cell in thirty holds a star.
        float stars(vec3 dir)
        {
            vec3 p = dir * 110.0;
            vec3 cell = floor(p);
            float pick = hash(cell);
            if (pick < 0.97) return 0.0;
            // A point of the cell pushed onto the sphere, so that every star is as far away as the sky.
            vec3 at = normalize(cell + 0.5 + (vec3(hash(cell + 7.1), hash(cell + 3.7), hash(cell + 1.3)) - 0.5) * 0.6) * 110.0;
            float d = length(p - at);
            float size = 0.09 + 0.08 * hash(cell + 5.5);
            return smoothstep(size, 0.0, d) * (0.35 + 0.65 * (pick - 0.97) / 0.03);
        }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + ndc.x * cameraRight + ndc.y * cameraUp);
            float h = dir.y;
            float up = clamp(h, 0.0, 1.0);
            vec3 color = h >= 0.0
                ? mix(horizonColor, topColor, sqrt(up) * (1.1 - 0.1 * up))
                : horizonColor * (1.0 - 0.25 * clamp(-h * 3.0, 0.0, 1.0));

            // The sun: a glow by squaring (no pow per pixel) and a disc half a degree wide with a soft rim.
            float s = max(dot(dir, toSun), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s64 = s16 * s16 * s16 * s16;
            color += sunColor * (s16 * 0.22 + s64 * s64 * 0.5);
            color += sunColor * 4.0 * smoothstep(0.99990, 0.99994, s);

            // Over the horizon at night: the moon's disc, a little mottled, with a faint halo; and the stars.
            float skyShows = smoothstep(-0.02, 0.06, h);
            if (moonColor.a > 0.0)
            {
                float m = dot(dir, toMoon);
                float disc = smoothstep(0.99976, 0.99981, m);
                if (disc > 0.0)
                {
                    // Darker seas on the face: a few slow waves across the disc.
                    vec3 local = (dir - toMoon) * 700.0;
                    float mottle = 0.88 + 0.07 * sin(local.x * 0.31 + 1.3) * sin(local.z * 0.27 - 0.4) + 0.05 * sin(local.y * 0.43 - local.x * 0.2);
                    color = mix(color, moonColor.rgb * mottle, disc * moonColor.a * skyShows);
                }
                float m2 = max(m, 0.0); m2 *= m2; m2 *= m2; m2 *= m2; m2 *= m2; m2 *= m2; m2 *= m2;
                color += moonColor.rgb * m2 * 0.12 * moonColor.a * skyShows;
            }
            if (starsShown > 0.0 && h > -0.02)
                color += vec3(0.9, 0.93, 1.0) * stars((starFrame * vec4(dir, 0.0)).xyz) * starsShown * skyShows;

            color = mix(color, fogColor.rgb, fogColor.a > 0.99 ? 1.0 : fogColor.a * (1.0 - smoothstep(0.0, 0.35, h)));
            // Half a step of 8-bit colour either way, so the gradient's steps dissolve into grain.
            color += (hash(vec3(gl_FragCoord.xy, 0.5)) - 0.5) / 255.0;
            finalColor = vec4(color * viewTint, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _screen, _right, _up, _forward, _horizon, _top, _toSun, _sun, _toMoon, _moon, _starFrame, _stars, _fog, _tint;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _screen = Loc("screenSize"); _right = Loc("cameraRight"); _up = Loc("cameraUp"); _forward = Loc("cameraForward");
        _horizon = Loc("horizonColor"); _top = Loc("topColor"); _toSun = Loc("toSun"); _sun = Loc("sunColor");
        _toMoon = Loc("toMoon"); _moon = Loc("moonColor"); _starFrame = Loc("starFrame"); _stars = Loc("starsShown"); _fog = Loc("fogColor"); _tint = Loc("viewTint");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    /// <summary>How much of the night sky shows for a sun this high (y of the direction towards it): none by day, all once it is well down.</summary>
    public static float NightFor(float sunHeight) => 1f - SmoothStep(-0.15f, 0.05f, sunHeight);

    private static float SmoothStep(float a, float b, float x)
    {
        float t = MathX.Clamp01((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    /// <param name="toSun">Towards the light the frame is lit by, used when the scene names no sun.</param>
    /// <param name="veil">A colour that hides the sky altogether (the water seen from inside it), or none.</param>
    public void Draw(RenderSettings render, Transform camera, float fovY, float aspect, int width, int height, Vector3 toSun, Vector3 sunColor, Vector3? veil = null, Vector3? tint = null)
    {
        float tan = MathF.Tan(fovY * 0.5f * MathX.Deg2Rad);
        var fog = render.FogEnabled ? render.FogColor : render.SkyHorizonColor;
        if (veil is Vector3 v) fog = new Saltmere.Engine.Color(v.X, v.Y, v.Z);
        // The scene's sun even while it is switched off below the horizon: its height tells how dark the night is.
        if (render.Sun is { } realSun)
        {
            toSun = -MathX.NormalizeSafe(realSun.Transform.Forward);
            sunColor = realSun.IsActiveAndEnabled ? new Vector3(realSun.Color.R, realSun.Color.G, realSun.Color.B) * realSun.Intensity : Vector3.Zero;
        }
        float night = NightFor(toSun.Y);
        var moon = render.Moon;
        var toMoon = moon != null ? -MathX.NormalizeSafe(moon.Transform.Forward) : Vector3.UnitY;
        var moonRgb = moon != null ? new Vector3(moon.Color.R, moon.Color.G, moon.Color.B) : Vector3.Zero;
        // The moon's light is tinted blue and dim; its disc shows as a pale grey that brightens with the night.
        var moonDisc = Vector3.Lerp(new Vector3(0.85f, 0.86f, 0.82f), moonRgb, 0.25f) * (0.55f + 0.45f * night);
        // The stars turn with the moon, which the clock turns with the sky.
        var starFrame = moon != null ? Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(moon.Transform.Rotation)) : Matrix4x4.Identity;

        Raylib.BeginShaderMode(_shader);
        Set(_screen, new Vector2(width, height));
        Set(_right, camera.Right * (tan * aspect));
        Set(_up, camera.Up * tan);
        Set(_forward, camera.Forward);
        var skyTint = Rgb(render.SkyTintFactor);
        Set(_horizon, Rgb(render.SkyHorizonColor) * skyTint);
        Set(_top, Rgb(render.SkyTopColor) * skyTint);
        Set(_toSun, toSun);
        Set(_sun, sunColor);
        Set(_toMoon, toMoon);
        Set(_moon, new Vector4(moonDisc, moon != null && moon.IsActiveAndEnabled ? MathF.Max(night, 0.15f) : night * (moon != null ? 1f : 0f)));
        if (_starFrame >= 0) Raylib.SetShaderValueMatrix(_shader, _starFrame, Matrix4x4.Transpose(starFrame));
        if (_stars >= 0) Raylib.SetShaderValue(_shader, _stars, night, ShaderUniformDataType.Float);
        Set(_fog, new Vector4(fog.R, fog.G, fog.B, veil != null ? 1f : render.FogEnabled ? 0.8f : 0f));
        Set(_tint, tint ?? Vector3.One);
        Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);
    private void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec2); }
    private void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3); }
    private void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec4); }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
