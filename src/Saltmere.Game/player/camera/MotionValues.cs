/*
 * Produces small motion offsets from values that the caller steps forward: a cyclic bob, a
 * one-time dip, a lagging sway and an eased position and rotation. The classes do not call one
 * another; each keeps its current value between calls, so an instance serves one moving thing.
 * TrigonometricBob, Sway and TransformOffset are handed the time step, while LerpControlledBob
 * runs as a coroutine and takes its step from GameClock.
 */
using System.Collections;
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A head bob from two waves: a horizontal sway and a vertical dip twice per period.</summary>
[Serializable]
public sealed class TrigonometricBob
{
    public const float HORIZONTAL_SPEED = 1f;
    public const float VERTICAL_SPEED = 2f;

    public bool m_Enabled = true;
    public float m_Speed = 0.18f;
    public float m_CooldownSpeed = 5f;
    public float m_AmountX = 0.2f;
    public float m_AmountY = 0.2f;
    public Curve m_Curve = Curve.Constant(0f, 1f, 1f);
    private float m_Time;
    private Vector3 m_Vector;

    public float Time => m_Time;
    public Vector3 Vector => m_Vector;

    /// <summary>
    /// Returns the offset at the stored phase and only then advances it, so the first call on a new
    /// bob gives zero. With m_Speed 0.18, moveSpeed 5, a step of 0.02 and a curve value of 1 the
    /// phase grows by 0.018.
    /// </summary>
    public Vector3 CalculateBob(float moveSpeed, float deltaTime)
    {
        if (!m_Enabled) return Vector3.Zero;
        float t = m_Time;
        var v = Evaluate(t);
        float next = t + m_Speed * moveSpeed * deltaTime * m_Curve.Evaluate(t);
        // Keeps only the fraction, so 1.02 becomes 0.02. A result that is not finite leaves the
        // old phase, since a NaN stored here would spoil each later call.
        m_Time = float.IsFinite(next) ? next - MathF.Floor(next) : t;
        m_Vector = v;
        return m_Vector;
    }

    public Vector3 Cooldown(float deltaTime)
    {
        if (!m_Enabled) return Vector3.Zero;
        // Unlike CalculateBob this moves the phase first and evaluates afterwards.
        m_Time = MathX.Lerp(m_Time, GetBestCooldownValue(), m_CooldownSpeed * deltaTime);
        m_Vector = Evaluate(m_Time);
        return m_Vector;
    }

    /// <summary>The nearest phase where both waves rest.</summary>
    public float GetBestCooldownValue()
    {
        // Sway is zero at phases 0, 0.5 and 1, and the dip is zero there too. So 0.3 and 0.6 head
        // for 0.5, 0.8 for 1 and 0.1 for 0.
        float t = m_Time;
        if ((t > 0.25f && t < 0.5f) || (t > 0.5f && t < 0.75f)) return 0.5f;
        if (t > 0.75f) return 1f;
        return 0f;
    }

    private Vector3 Evaluate(float t)
    {
        float x = MathF.Sin(2f * MathF.PI * HORIZONTAL_SPEED * t);
        float y = MathF.Cos(2f * MathF.PI * VERTICAL_SPEED * t);
        // The 1 - y keeps the dip between 0 and twice m_AmountY: at phase 0.25 the defaults give
        // (0.2, 0.4, 0).
        return new Vector3(x * m_AmountX, (1f - y) * m_AmountY, 0f);
    }

    /// <summary>
    /// The copy takes the current phase along and does not start at rest.
    /// </summary>
    public TrigonometricBob GetClone() => (TrigonometricBob)MemberwiseClone();
}

/// <summary>A single dip and rise of a value, as on landing.</summary>
[Serializable]
public sealed class LerpControlledBob
{
    public float m_MaxBobDuration;
    public float m_MaxBobAmount;
    public Curve m_DurationCurve = Curve.Constant(0f, 1f, 1f);
    public Curve m_DisplacementCurve = Curve.Constant(0f, 1f, 1f);

    public float Value { get; private set; }

    public IEnumerator DoBobCycle(float displacement)
    {
        float duration = m_MaxBobDuration * m_DurationCurve.Evaluate(displacement);
        float amount = m_MaxBobAmount * m_DisplacementCurve.Evaluate(displacement);
        float t = 0f;
        // A duration of zero skips both loops, and with them the divisions by it.
        while (t < duration)
        {
            Value = amount * t / duration;
            t += GameClock.DeltaTime;
            yield return Wait.PhysicsStep;
        }
        t = 0f;
        while (t < duration)
        {
            Value = amount * (1f - t / duration);
            t += GameClock.DeltaTime;
            yield return Wait.PhysicsStep;
        }
        // The falling loop ends before its formula reaches zero, so the rest value is set
        // outright.
        Value = 0f;
    }
}

/// <summary>A value that leans after the input, such as a held object lagging behind the view.</summary>
[Serializable]
public sealed class Sway
{
    public bool Enabled;
    public Vector2 Magnitude;
    public float LerpSpeed;

    public Vector2 Value { get; private set; }

    public void CalculateSway(Vector2 input, float deltaTime)
    {
        if (!Enabled || !MathX.IsFinite(input)) return;
        var target = new Vector2(input.X * Magnitude.X, input.Y * Magnitude.Y);
        // The clamp stops a long step from overshooting the target; LerpSpeed 5 with a step of
        // 0.02 covers a tenth of the remaining way.
        Value = Vector2.Lerp(Value, target, MathX.Clamp01(LerpSpeed * deltaTime));
    }

    public Sway GetClone() => (Sway)MemberwiseClone();
}

/// <summary>A position and rotation offset that eases towards its targets.</summary>
[Serializable]
public sealed class TransformOffset
{
    public float m_LerpSpeed = 5f;
    public Vector3 m_Position;
    public Vector3 m_Rotation;
    private Vector3 m_CurrentPosition;
    private Vector3 m_CurrentRotation;

    public Vector3 CurrentPosition => m_CurrentPosition;
    public Vector3 CurrentRotation => m_CurrentRotation;

    public void Update(float deltaTime, out Vector3 position, out Quaternion rotation)
    {
        float t = m_LerpSpeed * deltaTime;
        m_CurrentPosition = MathX.Lerp(m_CurrentPosition, m_Position, t);
        m_CurrentRotation = new Vector3(
            MathX.LerpAngle(m_CurrentRotation.X, m_Rotation.X, t),
            MathX.LerpAngle(m_CurrentRotation.Y, m_Rotation.Y, t),
            MathX.LerpAngle(m_CurrentRotation.Z, m_Rotation.Z, t));
        position = m_CurrentPosition;
        rotation = MathX.Euler(m_CurrentRotation);
    }

    public void Reset()
    {
        m_CurrentPosition = Vector3.Zero;
        m_CurrentRotation = Vector3.Zero;
    }

    /// <summary>
    /// Takes over another offset's current pose so that easing goes on from there without a jump;
    /// the targets stay as they are.
    /// </summary>
    public void ContinueFrom(Vector3 position, Vector3 rotation)
    {
        m_CurrentPosition = position;
        m_CurrentRotation = rotation;
    }

    public void ContinueFrom(TransformOffset state) => ContinueFrom(state.m_CurrentPosition, state.m_CurrentRotation);

    public TransformOffset GetClone() => (TransformOffset)MemberwiseClone();
}
