using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content;

/// <summary>
/// The loader's message: when the loader shows it, it puts the loader's notice on its label in the
/// player's language, and hides itself again after a while.
/// </summary>
public sealed class SaveNoticeLabel : Component
{
    public Loader? m_Loader;
    /// <summary>Seconds of real time the notice stays on screen.</summary>
    public float m_Seconds = 12f;

    private double _shownAt;

    protected override void OnEnabled()
    {
        var label = GetComponent<ScreenLabel>();
        if (label == null || m_Loader == null || m_Loader.Notice is not { } notice) return;
        label.Text = SaveNoticeTexts.Get(notice, World.Preferences);
        _shownAt = World.Time.UnscaledTime;
    }

    protected override void OnUpdate()
    {
        if (World.Time.UnscaledTime - _shownAt >= m_Seconds) SceneObject.SetActive(false);
    }
}
