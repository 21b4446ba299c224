using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>A bar on a slot: a background object and a filled image whose colour follows the fill.</summary>
[Serializable]
public class Bar
{
    public SceneObject? m_Background;
    public Image? m_Bar;
    public Gradient m_ColorGradient = Gradient.Of((0f, new Color(0.85f, 0.2f, 0.15f)), (0.5f, new Color(0.95f, 0.8f, 0.2f)), (1f, new Color(0.35f, 0.8f, 0.3f)));
    public float m_Value;
    public bool m_Active = true;

    public bool Active => m_Active;
    public bool Initialized => m_Background != null;
    public float Value => m_Value;

    public void SetActive(bool active)
    {
        if (m_Background.IsAlive()) m_Background.SetActive(active);
        if (m_Bar.IsAlive()) m_Bar.Enabled = active;
        m_Active = active;
    }

    /// <summary>Fill clamped to [0, 1]; a fill that is not a number leaves the bar as it was.</summary>
    public void SetFillAmount(float value)
    {
        if (!float.IsFinite(value)) return;
        m_Value = MathX.Clamp01(value);
        if (!m_Bar.IsAlive()) return;
        m_Bar.Color = m_ColorGradient.Evaluate(m_Value);
        m_Bar.FillAmount = m_Value;
    }
}

[Serializable] public sealed class DurabilityBar : Bar { }

[Serializable] public sealed class AmmoBar : Bar { }
