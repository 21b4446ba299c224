using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The day and night cycle: a normalised time from 0 to 1 (0 and 1 are midnight, 0.5 is noon) that
/// turns the sun and the moon and drives their light, the fog, the sky and the water along the
/// designers' curves and gradients, and tells whether it is day or night. Its time is saved.
/// </summary>
public sealed class TimeOfDay : MonoSingleton<TimeOfDay>
{
    /// <summary>Day from 6:00 to 18:00 (both instants are night).</summary>
    public readonly Value<ET.TimeOfDay> State = new(ET.TimeOfDay.Day);

    public Light? m_Sun;
    public Light? m_Moon;
    /// <summary>The clock stands still; sky and lights are still evaluated for the fixed time.</summary>
    public bool m_StopTime;
    public bool m_ShowGUI;
    /// <summary>The hour the day starts at, then the whole hours of the current time.</summary>
    public int m_CurrentHour = 6;
    /// <summary>Seconds of game time one day and night lasts.</summary>
    public int m_DayDuration = 900;
    public Vector3 m_RotationAxis = Vector3.UnitX;
    public FogMode m_FogMode = FogMode.ExponentialSquared;
    public Curve m_FogIntensity = Curve.Smooth((0f, 0.02f), (0.25f, 0.012f), (0.5f, 0.004f), (0.75f, 0.012f), (1f, 0.02f));
    [DesignerField] public Curve fogStart = Curve.Constant(0f, 1f, 0f);
    [DesignerField] public Curve fogEnd = Curve.Smooth((0f, 120f), (0.5f, 400f), (1f, 120f));
    /// <summary>Midnight to noon, over its own 0 to 1.</summary>
    public Gradient m_FirstPartFogColor = Gradient.Of((0f, new Color(0.04f, 0.05f, 0.09f)), (0.45f, new Color(0.10f, 0.11f, 0.18f)), (0.55f, new Color(0.85f, 0.55f, 0.40f)), (0.75f, new Color(0.70f, 0.78f, 0.86f)), (1f, new Color(0.72f, 0.80f, 0.88f)));
    /// <summary>Noon to midnight, over its own 0 to 1.</summary>
    public Gradient m_SecondPartFogColor = Gradient.Of((0f, new Color(0.72f, 0.80f, 0.88f)), (0.25f, new Color(0.70f, 0.78f, 0.86f)), (0.45f, new Color(0.88f, 0.50f, 0.32f)), (0.55f, new Color(0.10f, 0.11f, 0.18f)), (1f, new Color(0.04f, 0.05f, 0.09f)));
    public Curve m_SunIntensity = Curve.Smooth((0f, 0f), (0.24f, 0f), (0.3f, 0.5f), (0.5f, 1.1f), (0.7f, 0.5f), (0.76f, 0f), (1f, 0f));
    public Gradient m_SunColor = Gradient.Of((0.25f, new Color(1f, 0.55f, 0.30f)), (0.35f, new Color(1f, 0.92f, 0.80f)), (0.65f, new Color(1f, 0.92f, 0.80f)), (0.75f, new Color(1f, 0.50f, 0.28f)));
    public Curve m_MoonIntensity = Curve.Smooth((0f, 0.3f), (0.22f, 0.2f), (0.26f, 0f), (0.74f, 0f), (0.78f, 0.2f), (1f, 0.3f));
    public Gradient m_MoonColor = Gradient.Of((0f, new Color(0.55f, 0.62f, 0.85f)), (1f, new Color(0.55f, 0.62f, 0.85f)));
    public Material? m_Skybox;
    public Curve m_SkyboxBlend = Curve.Smooth((0f, 1f), (0.25f, 0.5f), (0.5f, 0f), (0.75f, 0.5f), (1f, 1f));
    /// <summary>
    /// The top of the engine's sky dome; its horizon takes the fog colour. Not one of the scene's
    /// material properties: the engine draws the sky from its render settings.
    /// </summary>
    public Gradient m_SkyTopColor = Gradient.Of((0f, new Color(0.01f, 0.02f, 0.05f)), (0.22f, new Color(0.03f, 0.05f, 0.12f)), (0.3f, new Color(0.35f, 0.45f, 0.70f)), (0.5f, new Color(0.24f, 0.45f, 0.80f)), (0.7f, new Color(0.35f, 0.45f, 0.70f)), (0.78f, new Color(0.03f, 0.05f, 0.12f)), (1f, new Color(0.01f, 0.02f, 0.05f)));
    [DesignerField] public Gradient waterHorizonColor = Gradient.Of((0f, new Color(0.03f, 0.06f, 0.10f)), (0.5f, new Color(0.20f, 0.45f, 0.60f)), (1f, new Color(0.03f, 0.06f, 0.10f)));
    [DesignerField] public Gradient waterColor = new();
    [DesignerField] public Material? waterMaterial;

    private ET.TimeOfDay m_InternalState;
    private Transform? m_SunTransform;
    private Transform? m_MoonTransform;
    private float m_NormalizedTime;
    private float m_TimeIncrement;

    private static readonly int BlendHash = Material.PropertyToId("_Blend");
    private static readonly int SkyTint = Material.PropertyToId("_SkyTint");
    private static readonly int GroundColor = Material.PropertyToId("_GroundColor");
    private static readonly int HorizonColor = Material.PropertyToId("_horizonColor");

    [Serializable]
    public sealed class TimeOfDayState
    {
        public float normalizedTime;
    }

    /// <summary>In [0, 1): larger values wrap around, a value that is not a number becomes 0.</summary>
    public float NormalizedTime
    {
        get => m_NormalizedTime;
        set
        {
            float t = value - MathF.Floor(value);
            if (!float.IsFinite(t) || t >= 1f || t < 0f) t = 0f;
            m_NormalizedTime = t;
            m_CurrentHour = (int)(t * 24f);
        }
    }

    public int CurrentHour => m_CurrentHour;

    /// <summary>How much the sun lights the island now, 0 (night) to 1 (the middle of the day).</summary>
    public float Daylight => MathX.Clamp01(m_SunIntensity.Evaluate(NormalizedTime));

    protected override void OnCreated()
    {
        if (!m_Sun.IsAlive() || !m_Moon.IsAlive())
        {
            World.Log.Error("The moon or sun are not assigned in the inspector! please assign them and restart the game.", SceneObject);
            Enabled = false;
            return;
        }
        m_SunTransform = m_Sun.Transform;
        m_MoonTransform = m_Moon.Transform;

        NormalizedTime = m_CurrentHour / 24f;
        if (m_DayDuration > 0) m_TimeIncrement = 1f / m_DayDuration;
        else
        {
            World.Log.Warning($"[TimeOfDay] - A day of {m_DayDuration} seconds can't pass; the clock stands still", SceneObject);
            m_TimeIncrement = 0f;
        }
        World.Render.FogMode = m_FogMode;
        World.Render.Sun = m_Sun;
        World.Render.Moon = m_Moon;

        m_InternalState = StateAt(m_NormalizedTime);
        State.Set(m_InternalState);
    }

    protected override void OnUpdate()
    {
        if (!m_StopTime) NormalizedTime = m_NormalizedTime + TimeController.deltaTime * m_TimeIncrement;
        float t = m_NormalizedTime;
        m_CurrentHour = (int)(t * 24f);
        var render = World.Render;
        var sun = m_Sun!;
        var moon = m_Moon!;

        // Last frame's sun, as the scene's ambient light was always one frame behind it.
        render.AmbientIntensity = MathX.Clamp01(sun.Intensity);
        if (m_FogIntensity != null) render.FogDensity = m_FogIntensity.Evaluate(t);
        var fogColor = render.FogColor;
        var fogGradient = t < 0.5f ? m_FirstPartFogColor : m_SecondPartFogColor;
        if (fogGradient != null) render.FogColor = fogColor = fogGradient.Evaluate(t < 0.5f ? 2f * t : 2f * (t - 0.5f));
        if (fogStart != null) render.FogStartDistance = fogStart.Evaluate(t);
        if (fogEnd != null) render.FogEndDistance = fogEnd.Evaluate(t);

        // Relative to the lights' parents: a tilted parent tilts the sun's path off the zenith.
        float angle = 360f * t - 90f;
        m_SunTransform!.LocalRotation = MathX.Euler(m_RotationAxis * angle);
        if (m_SunIntensity != null) sun.Intensity = m_SunIntensity.Evaluate(t);
        if (m_SunColor != null) sun.Color = m_SunColor.Evaluate(t);
        sun.Enabled = sun.Intensity > 0f;

        m_MoonTransform!.LocalRotation = MathX.Euler(-m_RotationAxis * angle);
        if (m_MoonIntensity != null) moon.Intensity = m_MoonIntensity.Evaluate(t);
        if (m_MoonColor != null) moon.Color = m_MoonColor.Evaluate(t);
        moon.Enabled = moon.Intensity > 0f;

        if (m_Skybox != null)
        {
            if (m_SkyboxBlend != null) m_Skybox.SetFloat(BlendHash, m_SkyboxBlend.Evaluate(t));
            m_Skybox.SetColor(GroundColor, fogColor);
            m_Skybox.SetColor(SkyTint, fogColor);
        }
        render.SkyHorizonColor = fogColor;
        if (m_SkyTopColor != null) render.SkyTopColor = m_SkyTopColor.Evaluate(t);

        var state = StateAt(t);
        if (state != m_InternalState)
        {
            m_InternalState = state;
            State.Set(state);
        }

        if (waterMaterial != null && waterHorizonColor != null)
        {
            var horizon = waterHorizonColor.Evaluate(t);
            waterMaterial.SetColor(HorizonColor, horizon);
            // The engine draws water with its material's colour: the horizon colour shows there.
            waterMaterial.Color = horizon.WithAlpha(waterMaterial.Color.A);
        }

        GameController.SetNormalizedTime(World, t);
    }

    private static ET.TimeOfDay StateAt(float t) => t > 0.25f && t < 0.75f ? ET.TimeOfDay.Day : ET.TimeOfDay.Night;

    [GetSaveData]
    public TimeOfDayState GetState() => new() { normalizedTime = m_NormalizedTime };

    /// <summary>The saved time replaces the clock; the state catches up on the next frame.</summary>
    [SetSaveData]
    public void SetSaveData(TimeOfDayState state) => NormalizedTime = state.normalizedTime;
}
