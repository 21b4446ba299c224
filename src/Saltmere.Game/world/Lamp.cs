/*
 * Switches a light from two sides: the clock's day and night changes, and the player's
 * interaction. The first frame looks up the clock, subscribes to it unless the mode is Manual, and
 * sets the light once from the current state. A switch by hand flips whatever is showing, and in a
 * clock-following mode it lasts until the next change between day and night.
 */
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>A light that comes on at night and that the player may switch by hand.</summary>
public sealed class Lamp : InteractableObject, IInteractableTextProvider
{
    public enum Mode { TimeOfDay_Dependent = 0, Manual = 5, Both = 10 }

    public Mode m_Mode;
    public Light? m_Light;
    public AudioSource? m_AudioSource;
    public SoundPlayer m_ToggleAudio = new();
    /// <summary>The prompt while the light is out, and while it burns.</summary>
    [DesignerField] public LocalizedStringReference m_LightText = new();
    [DesignerField] public LocalizedStringReference m_PutOutText = new();

    private TimeOfDay? _clock;

    /// <summary>The light is on; false without a light.</summary>
    public bool State => m_Light.IsAlive() && m_Light.Enabled;

    public string Text => (State ? m_PutOutText : m_LightText).String[LanguageHelper.Of(World)];

    private bool FollowsClock => m_Mode is Mode.TimeOfDay_Dependent or Mode.Both;

    protected override void OnFirstFrame()
    {
        _clock = TimeOfDay.Instance;
        if (FollowsClock) _clock?.State.AddChangeListener(OnChanged_TimeOfDay);
        // Runs in Manual mode too, so that lamp also starts lit at night and dark by day.
        OnChanged_TimeOfDay();
    }

    protected override void OnDestroyed()
    {
        // The clock may be missing or already destroyed by now, hence the check before
        // unsubscribing.
        if (FollowsClock && _clock.IsAlive()) _clock.State.RemoveChangeListener(OnChanged_TimeOfDay);
    }

    public override void OnInteract(PlayerEventHandler player)
    {
        if (!m_Light.IsAlive())
        {
            World.Log.Warning("No Light component assigned to this Lamp!", SceneObject);
            return;
        }
        m_Light.Enabled = !m_Light.Enabled;
        PlayToggleSound();
    }

    private void OnChanged_TimeOfDay()
    {
        if (!m_Light.IsAlive())
        {
            World.Log.Warning("No Light component assigned to this Lamp!", SceneObject);
            return;
        }
        // Without a clock it counts as day and the light goes out. With one, a normalised time of
        // 0.8 (19:12) is night and lights it, 0.5 (noon) puts it out.
        var state = _clock.IsAlive() ? _clock.State.Get() : ET.TimeOfDay.Day;
        m_Light.Enabled = state == ET.TimeOfDay.Night;
        PlayToggleSound();
    }

    private void PlayToggleSound() => m_ToggleAudio?.Play(ItemSelectionMethod.RandomlyButExcludeLast, m_AudioSource, 1f);
}
