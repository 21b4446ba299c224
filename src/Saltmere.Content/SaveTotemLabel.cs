/*
 * Shows the outcome of a save on the label beside it: the totem's Saved event sets the text and
 * colour, and OnUpdate hides the label once m_Seconds have passed.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content;

/// <summary>Tells the player, for a few seconds, whether the totem saved the game.</summary>
public sealed class SaveTotemLabel : Component
{
    public SaveTotem? m_Totem;
    /// <summary>Seconds of real time the message stays on screen.</summary>
    public float m_Seconds = 4f;

    private ScreenLabel? _label;
    /// <summary>
    /// Infinitely long ago, so a label switched on before any save is hidden at the next update.
    /// </summary>
    private double _shownAt = double.NegativeInfinity;

    protected override void OnCreated()
    {
        _label = GetComponent<ScreenLabel>();
        _label?.Enabled = false;
        // The totem must be assigned by now; one set later is not listened to.
        m_Totem?.Saved.AddListener(On_Saved);
    }

    protected override void OnDestroyed() => m_Totem?.Saved.RemoveListener(On_Saved);

    private void On_Saved(bool saved)
    {
        if (_label == null) return;
        _label.Text = SaveNoticeTexts.Get(saved ? SaveNoticeTexts.GameSaved : SaveNoticeTexts.GameNotSaved, World.Preferences);
        _label.m_Color = saved ? new Color(0.85f, 1f, 0.8f) : new Color(1f, 0.7f, 0.55f);
        _label.Enabled = true;
        // Another save while the message shows restarts its time.
        _shownAt = World.Time.UnscaledTime;
    }

    protected override void OnUpdate()
    {
        if (_label is { Enabled: true } && World.Time.UnscaledTime - _shownAt >= m_Seconds) _label.Enabled = false;
    }
}
