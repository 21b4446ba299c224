using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>Tells the player, for a few seconds, why the swim out to sea will not go on: the edge of the world holds them.</summary>
public sealed class EdgeNotice : Component
{
    public string m_Text = "The current is too strong to swim any further out.";
    /// <summary>The text in the player's language; <see cref="m_Text"/> without it.</summary>
    public LocalizedStringReference? m_LocalizedText;
    /// <summary>Seconds the text stays after the player turns back.</summary>
    public float m_Linger = 2.5f;

    private ScreenLabel? _label;
    private float _hideAt = float.NegativeInfinity;

    public bool Showing => _label is { Enabled: true };

    protected override void OnCreated()
    {
        _label = SceneObject.AddComponent<ScreenLabel>(l => { l.m_Anchor = LabelAnchor.Center; l.m_Offset = new System.Numerics.Vector2(0f, 120f); l.m_FontSize = 26f; });
        _label.Enabled = false;
    }

    protected override void OnFirstFrame()
    {
        if (m_LocalizedText != null) m_Text = m_LocalizedText.String[LanguageHelper.Of(World)];
    }

    protected override void OnUpdate()
    {
        if (_label == null) return;
        float now = (float)World.Time.Time;
        if (GameController.LocalPlayer is { } player && player.AtWorldEdge.Get()) _hideAt = now + m_Linger;
        bool show = now < _hideAt;
        if (show) _label.Text = m_Text;
        if (_label.Enabled != show) _label.Enabled = show;
    }
}
