/*
 * Turns the image effects found on a camera's object into a chain of shader passes ending on the
 * window. EffectSet.Of collects the active components once, and PostProcess.Draw reads their
 * settings from that set. Within Draw, src holds the newest picture: Pass renders it into another
 * target and returns that target as the next source, while Next picks whichever target is not
 * being read. Ensure creates or resizes the targets on demand, so a change of picture size needs
 * no separate call. The constructor, Draw and Dispose all need raylib's window and GL context to
 * be alive.
 */
using System.Numerics;
using Raylib_cs;
using Saltmere.Engine;
using EngineCamera = Saltmere.Engine.Camera;

namespace Saltmere.Desktop.Rendering;

/// <summary>The image effects of a camera that are on this frame, in the order the stage runs them.</summary>
public readonly record struct EffectSet(Bloom? Bloom, DepthOfField? Blur, RadialBlur? Radial, ColorCorrectionCurves? Grade)
{
    /// <summary>
    /// True for a running blur even when its size is 0, though Draw then adds no pass for it.
    /// </summary>
    public bool Any => Bloom != null || Blur != null || Radial != null || Grade != null;

    /// <summary>The running effects on <paramref name="camera"/>'s object; an effect that is switched off is left out.</summary>
    public static EffectSet Of(EngineCamera? camera)
    {
        // The default set holds four nulls, so Any is false without a camera.
        if (camera == null) return default;
        var o = camera.SceneObject;
        return new EffectSet(On(o.GetComponent<Bloom>()), On(o.GetComponent<DepthOfField>()), On(o.GetComponent<RadialBlur>()), On(o.GetComponent<ColorCorrectionCurves>()));
    }

    /// <summary>
    /// The pattern fails for a missing component as well as for an inactive one, so both come out
    /// as null.
    /// </summary>
    private static T? On<T>(T? effect) where T : ImageEffect => effect is { IsActiveAndEnabled: true } ? effect : null;
}

/// <summary>
/// The stage after the world's picture and before the interface: bloom, the pause blur, the radial blur
/// and the colour grade as full-screen passes between two picture-sized targets, the last one drawn
/// stretched to the window.
/// </summary>
public sealed class PostProcess : IDisposable
{
    /// <summary>
    /// The string ends without a line break, so each shader body carries on right after the last
    /// semicolon. A body must therefore not start with a # directive, which GLSL accepts only at
    /// the start of a line.
    /// </summary>
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """;

    // Nine taps along one direction; two of these (across, then down) make a round blur.
    private const string BlurFs = Header + """
        uniform vec2 stepUv;
        void main()
        {
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec3 c = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++)
            {
                c += texture(texture0, fragTexCoord + stepUv * float(i)).rgb * w[i];
                c += texture(texture0, fragTexCoord - stepUv * float(i)).rgb * w[i];
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Scales the whole colour by how far its strongest channel passes the threshold, which keeps
    /// the hue. With threshold 0.8, a peak of 0.9 gives 0.1 / 0.2 = 0.5, a peak of 1 stays whole
    /// and 0.8 or less turns black.
    /// </summary>
    private const string BrightFs = Header + """
        uniform float threshold;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float l = max(c.r, max(c.g, c.b));
            finalColor = vec4(c * (max(l - threshold, 0.0) / max(1.0 - threshold, 0.001)), 1.0);
        }
        """;

    private const string AddFs = Header + """
        uniform sampler2D glow;
        uniform float intensity;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb + texture(glow, fragTexCoord).rgb * intensity;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Twelve taps have eleven gaps, hence the division by 11: the last tap lies exactly strength
    /// of the way to the centre. At strength 0 the taps coincide and the picture is unchanged.
    /// </summary>
    private const string RadialFs = Header + """
        uniform vec2 center;
        uniform float strength;
        void main()
        {
            vec2 d = (center - fragTexCoord) * strength / 11.0;
            vec3 c = vec3(0.0);
            for (int i = 0; i < 12; i++) c += texture(texture0, fragTexCoord + d * float(i)).rgb;
            finalColor = vec4(c / 12.0, 1.0);
        }
        """;

    /// <summary>
    /// Saturation 0 gives grey, 1 leaves the colour alone and more than 1 pushes it away from grey.
    /// The grey weights add up to 1, so white keeps its level.
    /// </summary>
    private const string GradeFs = Header + """
        uniform float saturation;
        uniform float brightness;
        uniform vec3 tint;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(grey), c, saturation) * brightness * tint;
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly Shader _blur, _bright, _add, _radial, _grade;
    private readonly int _blurStep, _threshold, _glow, _intensity, _center, _strength, _saturation, _brightness, _tint;
    /// <summary>
    /// Id 0 means not created yet; the glow pair stays so until bloom first runs.
    /// </summary>
    private RenderTexture2D _a, _b, _glowA, _glowB;

    public PostProcess(Log log)
    {
        _blur = Raylib.LoadShaderFromMemory(null, BlurFs);
        _bright = Raylib.LoadShaderFromMemory(null, BrightFs);
        _add = Raylib.LoadShaderFromMemory(null, AddFs);
        _radial = Raylib.LoadShaderFromMemory(null, RadialFs);
        _grade = Raylib.LoadShaderFromMemory(null, GradeFs);
        // raylib hands back its default shader when a build fails, so an equal id marks a failure.
        uint fallback = Rlgl.GetShaderIdDefault();
        Ok = _blur.Id != fallback && _bright.Id != fallback && _add.Id != fallback && _radial.Id != fallback && _grade.Id != fallback;
        if (!Ok) log.Error("The image-effect shaders failed to build; the world is drawn without effects");
        _blurStep = Raylib.GetShaderLocation(_blur, "stepUv");
        _threshold = Raylib.GetShaderLocation(_bright, "threshold");
        _glow = Raylib.GetShaderLocation(_add, "glow");
        _intensity = Raylib.GetShaderLocation(_add, "intensity");
        _center = Raylib.GetShaderLocation(_radial, "center");
        _strength = Raylib.GetShaderLocation(_radial, "strength");
        _saturation = Raylib.GetShaderLocation(_grade, "saturation");
        _brightness = Raylib.GetShaderLocation(_grade, "brightness");
        _tint = Raylib.GetShaderLocation(_grade, "tint");
    }

    /// <summary>
    /// Draw does not test this itself; it is for the caller to check first.
    /// </summary>
    public bool Ok { get; }

    /// <summary>Passes run last frame, for measurements.</summary>
    public int PassCount { get; private set; }

    /// <summary>
    /// Runs the effects over <paramref name="picture"/> (a target of the world's picture) and draws the
    /// result over the window of <paramref name="w"/> × <paramref name="h"/>.
    /// </summary>
    public void Draw(RenderTexture2D picture, in EffectSet fx, int w, int h)
    {
        int pw = picture.Texture.Width, ph = picture.Texture.Height;
        Ensure(ref _a, pw, ph);
        Ensure(ref _b, pw, ph);
        PassCount = 0;
        var src = picture;
        // Blur sizes are pixels of a 720-line picture. At 1080 lines the scale is 1.5, so the blur
        // covers the same share of the view.
        float scale = ph / 720f;

        if (fx.Bloom is { } bloom)
        {
            // Half size on each side means a quarter of the pixels to blur; the minimum of 1 keeps
            // a tiny picture from asking for an empty target.
            int gw = Math.Max(1, pw / 2), gh = Math.Max(1, ph / 2);
            Ensure(ref _glowA, gw, gh);
            Ensure(ref _glowB, gw, gh);
            // Stopping at 0.99 leaves the shader a range of at least 0.01 to divide by.
            SetFloat(_bright, _threshold, Math.Clamp(bloom.m_Threshold, 0f, 0.99f));
            Pass(src, _glowA, _bright);
            // The 0.5 converts to half-size texels, and the 4 is the index of the outermost tap. A
            // radius of 8 at 1080 lines gives 6 texels, so a step of 1.5.
            float r = MathF.Max(0.5f, bloom.m_Radius * scale * 0.5f) / 4f;
            SetVec2(_blur, _blurStep, new Vector2(r / gw, 0f));
            Pass(_glowA, _glowB, _blur);
            SetVec2(_blur, _blurStep, new Vector2(0f, r / gh));
            Pass(_glowB, _glowA, _blur);
            Raylib.SetShaderValueTexture(_add, _glow, _glowA.Texture);
            SetFloat(_add, _intensity, MathF.Max(0f, bloom.m_Intensity));
            // The first pass over the caller's picture goes to _a and later ones alternate, so the
            // picture itself is never written.
            src = Pass(src, Next(src), _add);
        }
        if (fx.Blur is { } blur && blur.m_BlurSize > 0f)
        {
            float r = blur.m_BlurSize * scale / 4f;
            SetVec2(_blur, _blurStep, new Vector2(r / pw, 0f));
            src = Pass(src, Next(src), _blur);
            SetVec2(_blur, _blurStep, new Vector2(0f, r / ph));
            src = Pass(src, Next(src), _blur);
        }
        if (fx.Radial is { } radial)
        {
            // Texture space is upside down against the picture.
            SetVec2(_radial, _center, new Vector2(radial.m_Center.X, 1f - radial.m_Center.Y));
            SetFloat(_radial, _strength, Math.Clamp(radial.m_Strength, 0f, 1f));
            src = Pass(src, Next(src), _radial);
        }
        Shader? last = null;
        if (fx.Grade is { } grade)
        {
            SetFloat(_grade, _saturation, grade.m_Saturation);
            SetFloat(_grade, _brightness, grade.m_Brightness);
            SetVec3(_grade, _tint, new Vector3(grade.m_Tint.R, grade.m_Tint.G, grade.m_Tint.B));
            last = _grade;
            // The grade runs during the final draw to the window instead of in Pass, so it is
            // counted by hand. A final draw without it is not counted.
            PassCount++;
        }
        if (last is { } s) Raylib.BeginShaderMode(s);
        // Render textures are stored bottom row first, so the negative source height turns the
        // picture upright.
        Raylib.DrawTexturePro(src.Texture, new Rectangle(0, 0, pw, -ph), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (last != null) Raylib.EndShaderMode();
    }

    private RenderTexture2D Next(RenderTexture2D current) => current.Id == _a.Id ? _b : _a;

    /// <summary>
    /// The two targets must differ, since a texture cannot be read while it is being drawn to.
    /// Ending shader mode flushes the draw, so a uniform changed afterwards, such as the blur step,
    /// affects only the next pass.
    /// </summary>
    private RenderTexture2D Pass(RenderTexture2D from, RenderTexture2D to, Shader shader)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        PassCount++;
        return to;
    }

    private static void Ensure(ref RenderTexture2D target, int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Taps beyond the border repeat the edge pixel instead of bringing in colour from the
        // opposite side.
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    /// <summary>
    /// A location is -1 when the built shader has no such uniform, and the value is then skipped.
    /// </summary>
    private static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
    private static void SetVec2(Shader s, int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2); }
    private static void SetVec3(Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }

    public void Dispose()
    {
        foreach (var t in new[] { _a, _b, _glowA, _glowB }) if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        // UnloadShader leaves raylib's default shader alone, so this also works after a failed
        // build.
        foreach (var s in new[] { _blur, _bright, _add, _radial, _grade }) Raylib.UnloadShader(s);
    }
}
