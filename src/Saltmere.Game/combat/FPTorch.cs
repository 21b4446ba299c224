using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.Particles;

namespace Saltmere.Game;

/// <summary>A torch in hand: its flame and light come up when drawn and die down when holstered, and the flame flickers.</summary>
public sealed class FPTorch : FPObject
{
    public Light? m_Light;
    public ParticleSystem? m_MainSystem;
    public float m_LightIntensity = 2f;
    public float m_LightRange = 10f;
    /// <summary>Seconds the light takes to come up or die down.</summary>
    public float m_LightDrawDuration = 0.5f;
    /// <summary>How far above its base intensity the flame flickers.</summary>
    public float m_IntensityNoise = 1f;
    /// <summary>How much of the light full daylight takes away: by day a flame barely lights the ground, and at full strength it washed sunlit sand out to white.</summary>
    [DesignerField] public float m_DaylightDimming;
    public AudioSource? m_AudioSource;
    public float m_Volume;

    private bool m_IsInTransition;

    public bool IsInTransition => m_IsInTransition;

    protected override void OnFirstFrame()
    {
        if (!m_Light.IsAlive()) return;
        m_Light.Intensity = m_LightIntensity;
        m_Light.Range = m_LightRange;
    }

    public override void On_Draw(SavableItem? correspondingItem)
    {
        base.On_Draw(correspondingItem);
        StopAllRoutines();
        StartRoutine(C_ToggleLight(true));
    }

    public override void On_Holster()
    {
        base.On_Holster();
        // Only a torch that is out can die down; one not yet running (the manager's first holster) is dark already.
        if (!IsActiveAndEnabled) return;
        StopAllRoutines();
        StartRoutine(C_ToggleLight(false));
    }

    private IEnumerator C_ToggleLight(bool on)
    {
        m_IsInTransition = true;
        if (EngineObjectExtensions.IsAlive(m_MainSystem))
        {
            if (on) m_MainSystem.Play(withChildren: true);
            else m_MainSystem.Stop(withChildren: true);
        }
        if (m_AudioSource.IsAlive())
        {
            // The crackle loops for as long as the torch is out; a source shown again starts it anew.
            if (on && !m_AudioSource.IsPlaying && m_AudioSource.Clip != null) m_AudioSource.Play();
            float speed = m_LightDrawDuration > 0f ? 1f / m_LightDrawDuration : float.MaxValue;
            GameController.Audio?.LerpVolumeOverTime(m_AudioSource, on ? m_Volume : 0f, speed);
        }

        float end = TimeController.time + m_LightDrawDuration;
        while (TimeController.time < end)
        {
            if (m_Light.IsAlive())
            {
                float dt = TimeController.deltaTime;
                m_Light.Intensity = MathX.MoveTowards(m_Light.Intensity, on ? Lit : 0f, dt * m_LightIntensity / m_LightDrawDuration);
                m_Light.Range = MathX.MoveTowards(m_Light.Range, on ? m_LightRange : 0f, dt * m_LightRange / m_LightDrawDuration);
            }
            yield return null;
        }
        // Frame timing can end the fade a step short (or a zero duration skip it): a holstered torch must be dark.
        if (m_Light.IsAlive())
        {
            m_Light.Intensity = on ? Lit : 0f;
            m_Light.Range = on ? m_LightRange : 0f;
        }
        m_IsInTransition = false;
    }

    // Hidden, the torch is out: the next draw brings the flame up from nothing.
    protected override void OnDisabled()
    {
        m_IsInTransition = false;
        if (!m_Light.IsAlive() || IsEnabled) return;
        m_Light.Intensity = 0f;
        m_Light.Range = 0f;
    }

    protected override void OnUpdate()
    {
        // Only a lit torch flickers: one holstered and not yet hidden stays dark.
        if (m_IsInTransition || !IsEnabled || !m_Light.IsAlive()) return;
        float now = TimeController.time;
        m_Light.Intensity = (m_LightIntensity + PerlinNoise.Sample(now, now + 3f) * m_IntensityNoise) * DaylightFactor;
    }

    private float DaylightFactor => 1f - m_DaylightDimming * (TimeOfDay.Instance?.Daylight ?? 0f);
    private float Lit => m_LightIntensity * DaylightFactor;
}
