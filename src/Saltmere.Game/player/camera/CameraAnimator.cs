/*
 * Relays the start and stop of the player's run to the animator; without a hub at creation nothing
 * is attached, and without an animator the handlers do nothing.
 */
namespace Saltmere.Game;

/// <summary>Drives the camera animator's "Run" flag from the player's running.</summary>
public sealed class CameraAnimator : PlayerBehaviour
{
    public Saltmere.Engine.Animation.Animator? m_Animator;

    protected override void OnCreated()
    {
        var player = Player;
        if (player == null) return;
        player.Run.AddStartListener(OnStart_Run);
        player.Run.AddStopListener(OnStop_Run);
    }

    private void OnStart_Run() => m_Animator?.SetBool("Run", true);
    private void OnStop_Run() => m_Animator?.SetBool("Run", false);
}
