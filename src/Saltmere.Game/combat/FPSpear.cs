using System.Collections;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// Raised while the player aims and thrown a moment after the release, using up the spear itself. The
/// thrown instance is the one drawn when the throw starts: a slot switch within the delay throws that
/// spear and leaves the newly drawn item alone; a spear already holstered does not throw.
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
    }

    private void CancelThrow()
    {
        if (Player is { } player) player.StopRoutine(_throw);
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
        if (!IsEnabled || Player is not { } player || !player.Aim.Active || !CanThrow) return false;
        m_ThrowAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 1f);
        CancelThrow();
        // Run by the player, not by this object: a slot switch within the delay holsters the spear, and
        // the throw it already started must still leave with the spear it captured.
        _throw = player.StartRoutine(C_Throw(camera, player, CorrespondingItem, m_SpawnDelay));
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
        // Dropped or gone from the player's holders meanwhile: nothing left to throw.
        if (thrown == null || thrown.Holder == null || thrown.CurrentInStack <= 0) yield break;

        var (position, rotation) = camera != null
            ? RangedAim.SpawnPose(Transform, camera, m_SpawnOffset, m_MaxDistance, m_Mask, m_SpearTemplate.HalfLength)
            : (Transform.Position, Transform.Rotation);
        var spear = World.Instantiate(m_SpearTemplate.SceneObject, position, rotation).GetComponent<ShaftedProjectile>()!;
        bool broken = RangedAim.Wear(thrown.GetPropertyValue(DurabilityProperty));
        spear.ItemToGiveBack = ThrownUnit(thrown);
        spear.Launch(player);
        if (!broken && thrown.CurrentInStack > 1)
        {
            thrown.CurrentInStack--;
            yield break;
        }
        if (player.EquippedItem.Get() == thrown)
        {
            player.DestroyEquippedItem.Try();
            if (player.EquippedItem.Get() == thrown) player.EquippedItem.Set(null);
        }
        // Not the held item any more, or no hotbar took it away: its holder lets it go.
        thrown.Holder?.SetItem(null);
    }

    // One spear of the stack goes with the throw and comes back as itself, worn as it was.
    private static SavableItem ThrownUnit(SavableItem thrown)
        => new(thrown.ItemData, 1, SavableItem.CloneProperties(thrown.CurrentPropertyValues));
}
