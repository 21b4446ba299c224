/*
 * Slides the transform's local height between standing and crouching at a steady speed. The crouch
 * listeners call MoveTo, which replaces the running coroutine with one heading for the new target.
 * The current offset is kept in a field, so a reversal halfway continues from the height already
 * reached.
 */
using System.Collections;
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Lowers the view root while the player crouches, and raises it again when they stand.</summary>
public sealed class RootHeightHandler : PlayerBehaviour
{
    public float m_CrouchOffset = -1f;
    public float m_CrouchSpeed = 5f;

    private float m_CurrentOffsetOnY;
    private float m_InitialHeight;
    private Routine? m_Routine;

    public float CurrentOffset => m_CurrentOffsetOnY;

    protected override void OnFirstFrame()
    {
        // Offsets are added to this height, so it is read before a crouch can move the transform.
        m_InitialHeight = Transform.LocalPosition.Y;
        var player = Player;
        if (player == null) return;
        player.Crouch.AddStartListener(OnStart_Crouch);
        player.Crouch.AddStopListener(OnStop_Crouch);
    }

    protected override void OnDestroyed()
    {
        var player = Player;
        if (player == null) return;
        player.Crouch.RemoveStartListener(OnStart_Crouch);
        player.Crouch.RemoveStopListener(OnStop_Crouch);
    }

    private void OnStart_Crouch() => MoveTo(m_CrouchOffset);
    private void OnStop_Crouch() => MoveTo(0f);

    private void MoveTo(float target)
    {
        StopRoutine(m_Routine);
        if (IsActiveAndEnabled) m_Routine = StartRoutine(C_SetOffset(target));
    }

    private IEnumerator C_SetOffset(float target)
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            // At the default speed of 5, the full offset of -1 takes about 0.2 seconds.
            m_CurrentOffsetOnY = MathX.MoveTowards(m_CurrentOffsetOnY, target, GameClock.DeltaTime * m_CrouchSpeed);
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, m_CurrentOffsetOnY + m_InitialHeight, p.Z);
            // MoveTowards stops exactly on the target, so plain equality ends the loop.
            if (m_CurrentOffsetOnY == target) yield break;
        }
    }
}
