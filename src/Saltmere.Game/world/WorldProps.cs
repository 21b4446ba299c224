using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>Day and night sounds, each loud along its own curve over the time of day.</summary>
public sealed class AmbienceController : Component
{
    public AudioSource? m_DayAudioSrc;
    public AudioSource? m_NightAudioSrc;
    /// <summary>Over the normalised time of day, 0 and 1 midnight, 0.5 noon.</summary>
    public Curve m_DayVolCurve = Curve.Smooth((0f, 0f), (0.25f, 0.1f), (0.35f, 1f), (0.65f, 1f), (0.75f, 0.1f), (1f, 0f));
    public float m_DayVolFactor = 0.7f;
    public Curve m_NightVolCurve = Curve.Smooth((0f, 1f), (0.25f, 0.6f), (0.3f, 0f), (0.7f, 0f), (0.75f, 0.6f), (1f, 1f));
    public float m_NightVolFactor = 0.7f;

    protected override void OnUpdate()
    {
        float t = GameController.NormalizedTime;
        if (m_DayAudioSrc.IsAlive()) m_DayAudioSrc.Volume = m_DayVolCurve.Evaluate(t) * m_DayVolFactor;
        if (m_NightAudioSrc.IsAlive()) m_NightAudioSrc.Volume = m_NightVolCurve.Evaluate(t) * m_NightVolFactor;
    }
}

/// <summary>Renders its reflection probe again every fifth of a second of game time.</summary>
public sealed class SceneReflection : Component
{
    public const float Interval = 0.2f;

    public ReflectionProbe? m_ReflectionProbe;

    protected override void OnFirstFrame() => StartRoutine(C_Refresh());

    private IEnumerator C_Refresh()
    {
        var wait = Wait.Seconds(Interval);
        while (true)
        {
            yield return wait;
            if (!m_ReflectionProbe.IsAlive()) continue;
            m_ReflectionProbe.RefreshMode = ReflectionProbeRefreshMode.ViaScripting;
            m_ReflectionProbe.RenderProbe();
        }
    }
}

/// <summary>Shows or hides objects when the player walks in; by default the trigger goes after its first use.</summary>
public sealed class SetActiveOnPlayerEnter : Component, ITriggerEnterHandler
{
    public List<SceneObject> objectsToSet = new();
    public bool active = true;
    public bool selfDestroy = true;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagNames.Player)) return;
        foreach (var o in objectsToSet) if (o.IsAlive()) o.SetActive(active);
        if (selfDestroy) World.Destroy(SceneObject);
    }
}

/// <summary>Removes objects when the player walks in; by default the trigger goes after its first use.</summary>
public sealed class DestroyOnPlayerEnter : Component, ITriggerEnterHandler
{
    public List<SceneObject> objectsToDelete = new();
    public bool selfDestroy = true;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagNames.Player)) return;
        foreach (var o in objectsToDelete) if (o.IsAlive()) World.Destroy(o);
        if (selfDestroy) World.Destroy(SceneObject);
    }
}

/// <summary>Removes its own object when something with its tag comes in.</summary>
public sealed class DestroyOnTagEnter : Component, ITriggerEnterHandler
{
    public string m_Tag = TagNames.Player;

    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(m_Tag)) World.Destroy(SceneObject);
    }
}

/// <summary>
/// A flash of two things: the player's first entry shows them, every later entry hides them (the flag
/// is cleared when the player leaves while it is still set).
/// </summary>
public sealed class TriggerMolniya : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public SceneObject? Monster;
    public SceneObject? Monstr1;
    /// <summary>Never set; kept as the scene has it.</summary>
    public bool triggerEnter;
    public bool dclosed = true;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagNames.Player)) return;
        if (Monster.IsAlive()) Monster.SetActive(dclosed);
        if (Monstr1.IsAlive()) Monstr1.SetActive(dclosed);
        dclosed = !dclosed;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(TagNames.Player) && dclosed) dclosed = false;
    }
}

/// <summary>Hides objects on its first frame; empty entries are skipped.</summary>
public sealed class DisableAtStart : Component
{
    public SceneObject?[] m_Objects = [];

    protected override void OnFirstFrame()
    {
        foreach (var o in m_Objects) if (o.IsAlive()) o.SetActive(false);
    }
}

/// <summary>Runs the designer's actions once, a pause of game time after its first frame.</summary>
public sealed class SparksEvent : Component
{
    public float Pause;
    public UiEvent EventGames = new();

    protected override void OnFirstFrame() => StartRoutine(C_Run());

    private IEnumerator C_Run()
    {
        yield return Wait.Seconds(Pause);
        EventGames.Invoke(World.Log);
    }
}

/// <summary>
/// The camera's cull distance for the decorations by quality level, read from the "seting" preference
/// when the camera is enabled. The preference runs 1 to 5 once the menus have stored a choice (0 before);
/// a level past the list takes its last entry, so a short list serves every level.
/// </summary>
public sealed class CameraSetuper : Component
{
    public const string QualityPreference = "seting";
    public const float HiddenBelow = 0.1f;

    public List<float> distanceByQuality = new() { 100f };
    public int decorationsLayer = 16;

    /// <summary>Declared with the component; nothing reads it.</summary>
    [Serializable]
    public sealed class LayerInfo
    {
        public float distance;
        public int layer;
    }

    protected override void OnEnabled() => Apply();

    /// <summary>The entry for a quality level: the level itself, clamped to the list (the last entry past its end, the first below 0).</summary>
    public float DistanceFor(int level)
    {
        if (distanceByQuality.Count == 0) return 0f;
        return distanceByQuality[Math.Clamp(level, 0, distanceByQuality.Count - 1)];
    }

    public void Apply()
    {
        if (GetComponent<Camera>() is not { } camera) return;
        if ((uint)decorationsLayer >= 32u) return;
        float d = DistanceFor(World.Preferences.GetInt(QualityPreference, 0));
        var distances = camera.LayerCullDistances;
        if (distances.Length < 32) Array.Resize(ref distances, 32);
        distances[decorationsLayer] = d;
        camera.LayerCullDistances = distances;
        int bit = 1 << decorationsLayer;
        camera.CullingMask = d > HiddenBelow ? camera.CullingMask | bit : camera.CullingMask & ~bit;
    }
}
