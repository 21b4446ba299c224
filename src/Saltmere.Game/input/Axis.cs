using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A named axis of the input data: an engine axis (mouse motion, wheel) or a pair of keys.</summary>
[Serializable]
public sealed class Axis
{
    public string m_AxisName = "";
    public bool m_Normalize;
    public ET.StandaloneAxisType m_AxisType;
    public string m_EngineAxisName = "";
    public InputKey m_PositiveKey;
    public InputKey m_NegativeKey;

    private CachedNameHash _hash;

    public Axis(string name, ET.StandaloneAxisType axisType) { m_AxisName = name; m_AxisType = axisType; }

    /// <summary>The joystick form: the stick itself is an engine axis of the same name.</summary>
    public Axis(string name, ET.StandaloneAxisType axisType, bool joystick) : this(name, axisType)
    {
        if (joystick) m_EngineAxisName = name;
    }

    public Axis(string name, ET.StandaloneAxisType axisType, string engineAxisName) : this(name, axisType)
        => m_EngineAxisName = engineAxisName;

    public Axis(string name, ET.StandaloneAxisType axisType, InputKey positiveKey, InputKey negativeKey, string engineAxisName)
        : this(name, axisType, engineAxisName)
    {
        m_PositiveKey = positiveKey;
        m_NegativeKey = negativeKey;
    }

    public string AxisName
    {
        get => m_AxisName;
        set { m_AxisName = value; _hash.Forget(); }
    }

    public int NameHash => _hash.Of(m_AxisName);

    /// <summary>The value from the devices; <paramref name="raw"/> skips the engine's smoothing.</summary>
    public float Read(InputState input, bool raw)
    {
        float v = 0f;
        if (m_AxisType == ET.StandaloneAxisType.Engine)
        {
            v += EngineAxes.Read(input, m_EngineAxisName, raw);
        }
        else if (m_AxisType == ET.StandaloneAxisType.Custom)
        {
            if (m_PositiveKey.Held(input)) v += 1f;
            if (m_NegativeKey.Held(input)) v -= 1f;
            if (m_Normalize) v = MathX.Clamp(v, -1f, 1f);
        }
        return v;
    }

    public override string ToString() => $"{m_AxisName} ({m_AxisType})";
}
