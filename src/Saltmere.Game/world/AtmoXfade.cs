using System.Collections;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// A zone that darkens the sky, the sun and the fog while the player is inside (a cave, a dark grove), and
/// brings them back when the player leaves. Only a collider whose physics material is named "Player" counts.
/// Each fade blends from what the scene shows that frame, after the day's clock has set it, so the dark
/// deepens over the fade time and holds for as long as the player stays.
/// </summary>
public sealed class AtmoXfade : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public const string PlayerMaterial = "Player";

    public enum FadeState { FadeDark = 0, FadeBright = 1 }

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    public Material? skyMat;
    public Color skyBright = Grey;
    public Color skyDark = Black;
    public Light? dirLight;
    public Color lightBright = Grey;
    public Color lightDark = Black;
    public float minLightIntensity = 0.2f;
    public float maxLightIntensity = 0.85f;
    public float curIntensity;
    public bool useRenderFog = true;
    public Color fogBright = Grey;
    public Color fogDark = Black;
    public float minFog = 0.004f;
    public float maxFog = 0.02f;
    public FadeState fadeState = FadeState.FadeBright;
    /// <summary>Seconds of game time a fade takes to reach its end.</summary>
    public float fadeTime = 80f;
    /// <summary>
    /// A clock sets the sun and the fog every frame (the island's day): leaving the zone then fades back to
    /// what the clock shows instead of to the bright colours, and ends when it gets there. Off, the zone
    /// fades between its own colours alone.
    /// </summary>
    public bool followClock;

    private Color _lightColor, _fogColor;
    private float _lightIntensity, _fogDensity;

    protected override void OnFirstFrame()
    {
        skyMat?.SetColor(RenderSettings.SkyTintId, skyBright);
        if (dirLight.IsAlive()) dirLight.Color = lightBright;
        World.Render.FogEnabled = useRenderFog;
        if (useRenderFog) World.Render.FogColor = fogBright;
        curIntensity = maxLightIntensity;
        _lightColor = dirLight.IsAlive() ? dirLight.Color : lightBright;
        _lightIntensity = dirLight.IsAlive() ? dirLight.Intensity : maxLightIntensity;
        _fogColor = World.Render.FogColor;
        _fogDensity = World.Render.FogDensity;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        fadeState = FadeState.FadeDark;
        StartRoutine(C_Fade(dark: true));
    }

    public void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        fadeState = FadeState.FadeBright;
        StartRoutine(C_Fade(dark: false));
    }

    private static bool IsPlayer(Collider other) => other.m_Material is { Name: PlayerMaterial };

    private IEnumerator C_Fade(bool dark)
    {
        float t = 0.00001f;
        var wanted = dark ? FadeState.FadeDark : FadeState.FadeBright;
        while (fadeState == wanted && Continues(dark, t))
        {
            var render = World.Render;
            skyMat?.SetColor(RenderSettings.SkyTintId, Color.Lerp(skyMat.GetColor(RenderSettings.SkyTintId), dark ? skyDark : skyBright, t));
            // Following the clock, the way back starts from the dark this zone left and heads for what the clock shows now.
            bool back = followClock && !dark;
            if (dirLight.IsAlive())
            {
                var clockColor = dirLight.Color;
                dirLight.Color = back ? Color.Lerp(_lightColor, clockColor, t) : Color.Lerp(clockColor, TargetLight(dark), t);
                curIntensity = dirLight.Intensity;
                dirLight.Intensity = back ? MathX.Lerp(_lightIntensity, curIntensity, t) : MathX.SmoothStep(curIntensity, dark ? minLightIntensity : maxLightIntensity, t);
                _lightColor = dirLight.Color;
                _lightIntensity = dirLight.Intensity;
            }
            else curIntensity = dark ? minLightIntensity : maxLightIntensity;
            if (useRenderFog)
            {
                render.FogColor = back ? Color.Lerp(_fogColor, render.FogColor, t) : Color.Lerp(render.FogColor, dark ? fogDark : fogBright, t);
                render.FogDensity = back ? MathX.Lerp(_fogDensity, render.FogDensity, t) : MathX.SmoothStep(render.FogDensity, dark ? maxFog : minFog, t);
                _fogColor = render.FogColor;
                _fogDensity = render.FogDensity;
            }
            yield return null;
            t += TimeController.deltaTime / fadeTime;
        }
    }

    private Color TargetLight(bool dark) => dark ? lightDark : lightBright;

    private bool Continues(bool dark, float t)
    {
        if (followClock && !dark) return t < 1f;
        return dark ? curIntensity > minLightIntensity : curIntensity < maxLightIntensity;
    }
}
