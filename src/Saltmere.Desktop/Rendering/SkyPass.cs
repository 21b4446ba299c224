using System.Numerics;
using Raylib_cs;
using Saltmere.Engine;
using Mesh = Saltmere.Engine.Mesh;
using Material = Saltmere.Engine.Material;
using Transform = Saltmere.Engine.Transform;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// The sky behind everything: a vertical gradient from the horizon colour to the top colour along each
/// pixel's view direction, a glow around the sun, and the fog colour rising from the horizon when fog is on.
/// </summary>
public sealed class SkyPass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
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
        uniform vec3 sunColor;
        uniform vec4 fogColor;       // a = how much fog rises over the horizon
        out vec4 finalColor;

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + ndc.x * cameraRight + ndc.y * cameraUp);
            float h = dir.y;
            vec3 color = h >= 0.0
                ? mix(horizonColor, topColor, pow(clamp(h, 0.0, 1.0), 0.55))
                : horizonColor * (1.0 - 0.25 * clamp(-h * 3.0, 0.0, 1.0));
            float s = max(dot(dir, toSun), 0.0);
            color += sunColor * (pow(s, 900.0) * 3.0 + pow(s, 16.0) * 0.22);
            color = mix(color, fogColor.rgb, fogColor.a * (1.0 - smoothstep(0.0, 0.35, h)));
            finalColor = vec4(color, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _screen, _right, _up, _forward, _horizon, _top, _toSun, _sun, _fog;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _screen = Loc("screenSize"); _right = Loc("cameraRight"); _up = Loc("cameraUp"); _forward = Loc("cameraForward");
        _horizon = Loc("horizonColor"); _top = Loc("topColor"); _toSun = Loc("toSun"); _sun = Loc("sunColor"); _fog = Loc("fogColor");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    public void Draw(RenderSettings render, Transform camera, float fovY, float aspect, int width, int height, Vector3 toSun, Vector3 sunColor)
    {
        float tan = MathF.Tan(fovY * 0.5f * MathX.Deg2Rad);
        var fog = render.FogEnabled ? render.FogColor : render.SkyHorizonColor;
        Raylib.BeginShaderMode(_shader);
        Set(_screen, new Vector2(width, height));
        Set(_right, camera.Right * (tan * aspect));
        Set(_up, camera.Up * tan);
        Set(_forward, camera.Forward);
        var tint = Rgb(render.SkyTintFactor);
        Set(_horizon, Rgb(render.SkyHorizonColor) * tint);
        Set(_top, Rgb(render.SkyTopColor) * tint);
        Set(_toSun, toSun);
        Set(_sun, sunColor);
        Set(_fog, new Vector4(fog.R, fog.G, fog.B, render.FogEnabled ? 0.8f : 0f));
        Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private static Vector3 Rgb(Saltmere.Engine.Color c) => new(c.R, c.G, c.B);
    private void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec2); }
    private void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3); }
    private void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec4); }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
