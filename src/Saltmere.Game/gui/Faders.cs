using System.Collections;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// The full-screen fade of death: black and silent over about 3.3 s when the player dies, back at
/// respawn. The master volume it lowered comes back when the fader goes away (a scene load does that).
/// </summary>
public sealed class ScreenFader : GUIBehaviour
{
    public Image? m_Image;
    public float m_FadeSpeed = 0.3f;

    private PlayerEventHandler? _player;
    private Routine? _fade;
    private float? _volumeBefore;

    protected override void OnFirstFrame()
    {
        // A sheet of its own outside the interface (the player's death fade) follows the scene's player.
        _player = Player ?? GameController.LocalPlayer;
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
        // Otherwise the next scene would start silent.
        if (_volumeBefore is { } volume) AudioSystem.Of(World).MasterVolume = volume;
    }

    private void On_Death() => FadeTo(1f);
    private void On_Respawn() => FadeTo(0f);

    private void FadeTo(float alpha)
    {
        StopRoutine(_fade);
        _fade = StartRoutine(C_Fade(alpha));
    }

    private IEnumerator C_Fade(float target)
    {
        if (!m_Image.IsAlive()) yield break;
        var audio = AudioSystem.Of(World);
        _volumeBefore ??= audio.MasterVolume;
        while (m_Image.IsAlive() && m_Image.Color.A != target)
        {
            var c = m_Image.Color;
            m_Image.Color = c with { A = MathX.MoveTowards(c.A, target, TimeController.deltaTime * m_FadeSpeed) };
            audio.MasterVolume = 1f - m_Image.Color.A;
            yield return null;
        }
    }
}

/// <summary>One flash of an image: up to a target alpha fast, a pause, then slowly out.</summary>
[Serializable]
public sealed class ImageFader
{
    public Image? m_Image;
    public float m_MinAlpha = 0.4f;
    public float m_FadeInSpeed = 25f;
    public float m_FadeOutSpeed = 0.3f;
    public float m_FadeOutPause = 0.5f;
    private Routine? m_FadeHandler;

    public bool Fading { get; private set; }

    /// <summary>Starts a new cycle on <paramref name="parent"/>, replacing the running one; the target is at least the minimum alpha.</summary>
    public void DoFadeCycle(Component parent, float targetAlpha)
    {
        if (m_Image == null)
        {
            parent.World.Log.Error("[ImageFader] - The image to fade is not assigned!", parent.SceneObject);
            return;
        }
        float target = MathX.Clamp01(MathF.Max(MathF.Abs(targetAlpha), m_MinAlpha));
        parent.StopRoutine(m_FadeHandler);
        m_FadeHandler = parent.StartRoutine(C_FadeCycle(target));
    }

    private IEnumerator C_FadeCycle(float target)
    {
        Fading = true;
        var image = m_Image!;
        while (image.IsAlive() && MathF.Abs(image.Color.A - target) > 0.01f)
        {
            image.Color = Color.Lerp(image.Color, image.Color with { A = target }, m_FadeInSpeed * TimeController.deltaTime);
            yield return null;
        }
        if (!image.IsAlive()) { Fading = false; yield break; }
        image.Color = image.Color with { A = target };
        if (m_FadeOutPause > 0f) yield return Wait.Seconds(m_FadeOutPause);
        while (image.IsAlive() && image.Color.A > 0.01f)
        {
            image.Color = Color.Lerp(image.Color, image.Color with { A = 0f }, m_FadeOutSpeed * TimeController.deltaTime);
            yield return null;
        }
        if (image.IsAlive()) image.Color = image.Color with { A = 0f };
        Fading = false;
    }
}

/// <summary>
/// The damage flash: a red screen as strong as the hit (at least 0.4), and an arrow around the centre
/// that points towards where the hit came from while it fades.
/// </summary>
public sealed class DamageGUI : GUIBehaviour
{
    public ImageFader m_BloodScreenFader = new();
    public RectTransform? m_IndicatorRT;
    public ImageFader m_IndicatorFader = new();
    public int m_IndicatorDistance = 128;
    private Vector3 m_LastHitPoint;

    private PlayerEventHandler? _player;

    public Vector3 LastHitPoint => m_LastHitPoint;

    protected override void OnFirstFrame()
    {
        _player = Player;
        _player?.ChangeHealth.AddListener(OnSuccess_HealthChanged);
    }

    protected override void OnDestroyed() => _player?.ChangeHealth.RemoveListener(OnSuccess_HealthChanged);

    private void OnSuccess_HealthChanged(HealthEventData data)
    {
        if (!(data.Delta < 0f)) return;
        m_BloodScreenFader.DoFadeCycle(this, data.Delta / 100f);
        if (data.HitPoint == Vector3.Zero) return;
        m_LastHitPoint = data.HitPoint;
        m_IndicatorFader.DoFadeCycle(this, 1f);
    }

    protected override void OnUpdate()
    {
        if (!m_IndicatorFader.Fading || _player == null || !m_IndicatorRT.IsAlive()) return;
        var look = _player.LookDirection.Get();
        var from = MathX.NormalizeSafe(new Vector3(look.X, 0f, look.Z));
        var toHit = m_LastHitPoint - _player.Transform.Position;
        var to = MathX.NormalizeSafe(new Vector3(toHit.X, 0f, toHit.Z));
        float angle = MathX.Angle(from, to);
        // Negative when the hit lies to the player's right.
        if (Vector3.Dot(to, Vector3.Cross(from, Vector3.UnitY)) < 0f) angle = -angle;
        var rotation = MathX.Euler(0f, 0f, -angle);
        m_IndicatorRT.Transform.LocalRotation = rotation;
        // Screen y grows downwards: the arrow's up on screen is its local -y.
        var up = Vector3.Transform(-Vector3.UnitY, rotation);
        m_IndicatorRT.Transform.LocalPosition = up * m_IndicatorDistance;
    }
}

/// <summary>The four vitals bars, each filled with its value / 100 on every change.</summary>
public sealed class PlayerVitalsGUI : GUIBehaviour
{
    public Image? m_HealthBar;
    public Image? m_StaminaBar;
    public Image? m_ThirstBar;
    public Image? m_HungerBar;

    private PlayerEventHandler? _player;

    protected override void OnFirstFrame()
    {
        _player = Player;
        if (_player == null) return;
        _player.Health.AddChangeListener(OnChanged_Health);
        _player.Stamina.AddChangeListener(OnChanged_Stamina);
        _player.Thirst.AddChangeListener(OnChanged_Thirst);
        _player.Hunger.AddChangeListener(OnChanged_Hunger);
    }

    protected override void OnDestroyed()
    {
        if (_player == null) return;
        _player.Health.RemoveChangeListener(OnChanged_Health);
        _player.Stamina.RemoveChangeListener(OnChanged_Stamina);
        _player.Thirst.RemoveChangeListener(OnChanged_Thirst);
        _player.Hunger.RemoveChangeListener(OnChanged_Hunger);
    }

    private void OnChanged_Health() => Fill(m_HealthBar, _player!.Health.Get());
    private void OnChanged_Stamina() => Fill(m_StaminaBar, _player!.Stamina.Get());
    private void OnChanged_Thirst() => Fill(m_ThirstBar, _player!.Thirst.Get());
    private void OnChanged_Hunger() => Fill(m_HungerBar, _player!.Hunger.Get());

    private static void Fill(Image? bar, float value)
    {
        if (bar.IsAlive()) bar.FillAmount = MathX.Clamp01(value / 100f);
    }
}

/// <summary>The defence of worn equipment as "{n}%".</summary>
public sealed class PlayerStatsGUI : GUIBehaviour
{
    public Text? m_DefenseText;

    private PlayerEventHandler? _player;
    private int _shown = int.MinValue;
    private string _text = "";

    protected override void OnEnabled()
    {
        var player = Player;
        if (player == null) return;
        if (player != _player)
        {
            _player?.Defense.RemoveChangeListener(OnChanged_Defense);
            _player = player;
            _player.Defense.AddChangeListener(OnChanged_Defense);
        }
        OnChanged_Defense();
    }

    protected override void OnDestroyed() => _player?.Defense.RemoveChangeListener(OnChanged_Defense);

    private void OnChanged_Defense()
    {
        if (_player == null || !m_DefenseText.IsAlive()) return;
        int defense = _player.Defense.Get();
        if (defense != _shown) { _shown = defense; _text = defense.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%"; }
        m_DefenseText.Value = _text;
    }
}
