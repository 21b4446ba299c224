using System.Collections;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The flickering light of a fire, faded in and out as the fire is lit and put out.</summary>
public sealed class Firelight : Component
{
    /// <summary>Seconds a fade lasts.</summary>
    public float m_ToggleDuration = 0.5f;
    public float m_LightIntensity = 1f;
    public float m_LightRange = 2f;
    /// <summary>How far above its base intensity the flame flickers.</summary>
    public float m_IntensityNoise = 1f;
    public Light? m_Light;
    private bool m_IsInTransition;
    private bool m_TargetState;

    private Routine? _fade;

    /// <summary>The light, found on the same object on first use when not set.</summary>
    public Light? Light
    {
        get
        {
            if (!m_Light.IsAlive()) m_Light = GetComponent<Light>();
            return m_Light;
        }
    }

    public bool IsInTransition => m_IsInTransition;

    public void Toggle(bool on)
    {
        m_TargetState = on;
        StopRoutine(_fade);
        m_IsInTransition = false;
        if (!IsActiveAndEnabled || !(m_ToggleDuration > 0f))
        {
            // No fade can run: the light takes its end state at once.
            if (Light is { } light)
            {
                light.Intensity = on ? m_LightIntensity : 0f;
                light.Range = on ? m_LightRange : 0f;
            }
            return;
        }
        _fade = StartRoutine(C_Toggle(on));
    }

    private IEnumerator C_Toggle(bool on)
    {
        m_IsInTransition = true;
        float end = TimeController.time + m_ToggleDuration;
        while (TimeController.time < end)
        {
            if (Light is { } light)
            {
                float dt = TimeController.deltaTime;
                light.Intensity = MathX.MoveTowards(light.Intensity, on ? m_LightIntensity : 0f, dt * m_LightIntensity / m_ToggleDuration);
                light.Range = MathX.MoveTowards(light.Range, on ? m_LightRange : 0f, dt * m_LightRange / m_ToggleDuration);
            }
            yield return null;
        }
        // Frame timing can end the fade a step short: an extinguished fire would glow on, a lit one reach less far.
        if (Light is { } done)
        {
            done.Intensity = on ? m_LightIntensity : 0f;
            done.Range = on ? m_LightRange : 0f;
        }
        m_IsInTransition = false;
    }

    protected override void OnDisabled() => m_IsInTransition = false;

    protected override void OnUpdate()
    {
        if (m_IsInTransition || !m_TargetState || Light is not { } light) return;
        float time = TimeController.time;
        light.Intensity = m_LightIntensity + m_IntensityNoise * PerlinNoise.Sample(time, time + 3f);
    }
}
