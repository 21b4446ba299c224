using System.Collections;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// Raised while the player aims and thrown a moment after the release, using up the spear itself. The
/// thrown instance is the one drawn when the throw starts: a slot switch within the delay cancels it.
/// </summary>
public sealed class FPSpear : FPWeaponBase
{
    public const string NoTemplateError = "[FPSpear] - No spear template is set on '{0}', nothing was thrown.";

    public int m_Mask = Layers.AllMask & ~Layers.MaskOf(Layers.Player) & ~Layers.MaskOf(Layers.Trigger);
    public float m_MaxDistance = 50f;
    public float m_MinTimeBetweenThrows = 1.5f;
    public ShaftedProjectile? m_SpearTemplate;
    public Vector3 m_SpawnOffset;
    public float m_SpawnDelay = 0.3f;
    public AudioSource? m_AudioSource;
    public SoundPlayer m_ThrowAudio = new();

    private float m_NextTimeCanThrow;
    private Routine? _throw;
    private readonly TryerDelegate _tryStartAim;

    public FPSpear() => _tryStartAim = TryStart_Aim;

    public bool CanThrow => m_NextTimeCanThrow < TimeController.time;

    /// <summary>True while a throw waits for its delay.</summary>
    public bool Throwing => _throw is { IsRunning: true };

    protected override void OnEnabled() => Player?.Aim.AddStartTryer(_tryStartAim);

    protected override void OnDisabled()
    {
        if (Player is not { } player) return;
        player.Aim.RemoveStartTryer(_tryStartAim);
        player.Aim.ForceStop();
        CancelThrow();
    }

    public override void On_Holster()
    {
        CancelThrow();
        base.On_Holster();
    }

    private void CancelThrow()
    {
        StopRoutine(_throw);
        _throw = null;
    }

    private bool TryStart_Aim() => !IsEnabled || CanThrow;

    public override bool OnShootButtonDownAction(Camera? camera)
    {
        if (Player is not { } player) return false;
        if (!UsesTouch || player.Aim.Active) return true;
        return player.Aim.TryStart();
    }

    public override bool OnShootButtonUpAction(Camera? camera)
    {
        if (Player is not { } player || !player.Aim.Active || !CanThrow) return false;
        m_ThrowAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 1f);
        CancelThrow();
        _throw = StartRoutine(C_Throw(camera, player, CorrespondingItem, m_SpawnDelay));
        m_NextTimeCanThrow = TimeController.time + m_MinTimeBetweenThrows;
        Attack.Send();
        return !UsesTouch || player.Aim.TryStop();
    }

    private static bool UsesTouch => GameController.InputManager?.UseTouchInput ?? false;

    private IEnumerator C_Throw(Camera? camera, PlayerEventHandler player, SavableItem? thrown, float delay)
    {
        if (m_SpearTemplate == null)
        {
            World.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoTemplateError, Name), SceneObject);
            yield break;
        }
        yield return Wait.Seconds(delay);
        // Holstered, or another spear drawn meanwhile: the throw is off and nothing is used up.
        if (!IsEnabled || thrown == null || CorrespondingItem != thrown) yield break;

        var (position, rotation) = camera != null
            ? RangedAim.SpawnPose(Transform, camera, m_SpawnOffset, m_MaxDistance, m_Mask)
            : (Transform.Position, Transform.Rotation);
        var spear = World.Instantiate(m_SpearTemplate.SceneObject, position, rotation).GetComponent<ShaftedProjectile>()!;
        spear.ItemToGiveBack = ThrownUnit(thrown);
        spear.Launch(player);

        bool broken = RangedAim.Wear(m_Durability);
        if (!broken && thrown.CurrentInStack > 1)
        {
            thrown.CurrentInStack--;
            yield break;
        }
        thrown.CurrentInStack = 0;
        player.DestroyEquippedItem.Try();
        if (player.EquippedItem.Get() == thrown) player.EquippedItem.Set(null);
    }

    // One spear of the stack goes with the throw and comes back as itself, worn as it was.
    private static SavableItem ThrownUnit(SavableItem thrown)
        => new(thrown.ItemData, 1, SavableItem.CloneProperties(thrown.CurrentPropertyValues));
}
