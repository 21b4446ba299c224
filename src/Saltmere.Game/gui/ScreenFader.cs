using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// Darkens the screen and silences the game when the player dies, and brings both back at a respawn.
/// The game's volume comes back when the fader goes, with its scene, so the menu after a death is heard.
/// </summary>
public sealed class ScreenFader : Component
{
    public Image? m_Image;
    /// <summary>Alpha per second.</summary>
    public float m_FadeSpeed = 0.3f;

    private PlayerEventHandler? _player;
    private Routine? _fade;

    protected override void OnFirstFrame()
    {
        _player = GameController.LocalPlayer;
        if (_player == null) return;
        _player.Death.AddListener(On_Death);
        _player.Respawn.AddListener(On_Respawn);
    }

    protected override void OnDestroyed()
    {
        if (_player != null)
        {
            _player.Death.RemoveListener(On_Death);
            _player.Respawn.RemoveListener(On_Respawn);
        }
        AudioSystem.Of(World).MasterVolume = 1f;
    }

    private void On_Death() => FadeTo(1f);

    private void On_Respawn() => FadeTo(0f);

    private void FadeTo(float target)
    {
        StopRoutine(_fade);
        _fade = StartRoutine(C_Fade(target));
    }

    private IEnumerator C_Fade(float target)
    {
        if (!m_Image.IsAlive()) yield break;
        var audio = AudioSystem.Of(World);
        while (m_Image.IsAlive() && m_Image.Color.A != target)
        {
            var c = m_Image.Color;
            float a = MathX.MoveTowards(c.A, target, TimeController.deltaTime * m_FadeSpeed);
            m_Image.Color = c.WithAlpha(a);
            audio.MasterVolume = 1f - a;
            yield return null;
        }
    }
}
