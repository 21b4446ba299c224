/*
 * Turns attack button events into arrow shots, with the player's aim as the gate between them. A
 * tryer registered on the aim can refuse its start, and TryShoot looses an arrow only while the
 * aim is active. Ammo, cached between draws, names the arrow item, and both the aim check and the
 * shot look it up in the inventory. A shot takes one item, spawns and launches the arrow, sets the
 * time of the next shot, stops the aim and sends Attack.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// Draws while the player aims and looses one arrow item from the inventory per shot. With touch input the
/// attack button starts aiming and its release shoots; otherwise the press itself shoots while aiming.
/// </summary>
public sealed class FPBow : FPWeaponBase, IZoomingWeapon
{
    public const string AmmoTypeProperty = "Ammo Type";
    public const string NoTemplateError = "[FPBow] - No arrow template is set on '{0}', nothing was shot.";

    public int m_Mask = Layers.AllMask & ~Layers.MaskOf(Layers.Player) & ~Layers.MaskOf(Layers.Trigger);
    public float m_MaxDistance = 50f;
    public float m_MinTimeBetweenShots = 1f;
    public ShaftedProjectile? m_ArrowTemplate;
    public Vector3 m_SpawnOffset;
    public AudioSource? m_AudioSource;
    public SoundPlayer m_ReleaseAudio = new();
    public SoundPlayer m_StretchAudio = new();

    private float m_NextTimeCanShoot;
    private bool ammoInitialized;
    private ItemProperty.Value? ammo;
    private InventoryController? _inventory;
    private readonly TryerDelegate _tryStartAim;

    public FPBow() => _tryStartAim = TryStart_Aim;

    /// <summary>The name of the arrow item the drawn bow shoots, read once per draw; null without one.</summary>
    public string? Ammo
    {
        get
        {
            // With no item yet the flag stays false, so a later read tries again; once read, the
            // result is kept until the next draw.
            if (!ammoInitialized && CorrespondingItem != null)
            {
                ammo = CorrespondingItem.GetPropertyValue(AmmoTypeProperty);
                ammoInitialized = true;
            }
            return ammo?.String;
        }
    }

    public float NextTimeCanShoot => m_NextTimeCanShoot;

    /// <summary>
    /// The found controller is kept while it is alive; after that, the next use searches the world
    /// again.
    /// </summary>
    private InventoryController? Inventory => _inventory.IsAlive() ? _inventory : _inventory = World.FindObjectOfType<InventoryController>();

    /// <summary>Arrows of <see cref="Ammo"/> in the inventory; none when the bow names no arrow.</summary>
    public int ArrowCount => Ammo is { Length: > 0 } name && Inventory is { } inventory ? inventory.GetItemCount(name) : 0;

    protected override void OnEnabled() => Player?.Aim.AddStartTryer(_tryStartAim);

    protected override void OnDisabled() => Player?.Aim.RemoveStartTryer(_tryStartAim);

    public override void On_Draw(SavableItem? correspondingItem)
    {
        // Without this reset the bow would go on using the arrow name read from the item drawn
        // before.
        ammoInitialized = false;
        ammo = null;
        base.On_Draw(correspondingItem);
    }

    private bool TryStart_Aim()
    {
        if (ArrowCount == 0) return false;
        if (IsEnabled && TimeController.time <= m_NextTimeCanShoot) return false;
        if (IsEnabled) m_StretchAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 1f);
        return true;
    }

    public override bool OnShootButtonDownAction(Camera? camera)
    {
        if (ArrowCount == 0) return false;
        if (!UsesTouch) return TryShoot(camera);
        return Player is { } player && (player.Aim.Active || player.Aim.TryStart());
    }

    /// <summary>
    /// With touch, a held button keeps asking for an aim that was refused on the press, for example
    /// because the wait after a shot was not over.
    /// </summary>
    public override bool OnShootButtonAction(Camera? camera)
    {
        if (!UsesTouch || Player is not { } player || player.Aim.Active) return false;
        return player.Aim.TryStart();
    }

    /// <summary>
    /// Runs with either input: after a press that already shot, the release does nothing unless the
    /// aim has started again and the wait is over.
    /// </summary>
    public override bool OnShootButtonUpAction(Camera? camera) => TryShoot(camera);

    private static bool UsesTouch => GameController.InputManager?.UseTouchInput ?? false;

    private bool TryShoot(Camera? camera)
    {
        if (Player is not { } player || !player.Aim.Active || TimeController.time < m_NextTimeCanShoot) return false;
        // Taking the arrow comes last because it changes the inventory: a shot refused for its
        // aim, its time or a missing name costs nothing.
        if (Ammo is not { Length: > 0 } name || Inventory is not { } inventory || inventory.RemoveItems(name, 1) < 1) return false;
        m_ReleaseAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 1f);
        SpawnArrow(camera, player);
        // A shot at time 10 with a gap of 1 gives 11, and an enabled bow refuses a new aim up to
        // and including 11.
        m_NextTimeCanShoot = TimeController.time + m_MinTimeBetweenShots;
        player.Aim.ForceStop();
        Attack.Send();
        return true;
    }

    private void SpawnArrow(Camera? camera, PlayerEventHandler player)
    {
        if (m_ArrowTemplate == null)
        {
            World.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoTemplateError, Name), SceneObject);
            return;
        }
        // Without a camera the arrow starts from the bow's own position and rotation, and
        // m_SpawnOffset, m_MaxDistance and m_Mask play no part.
        var (position, rotation) = camera != null
            ? RangedAim.SpawnPose(Transform, camera, m_SpawnOffset, m_MaxDistance, m_Mask, m_ArrowTemplate.HalfLength)
            : (Transform.Position, Transform.Rotation);
        var arrow = World.Instantiate(m_ArrowTemplate.SceneObject, position, rotation).GetComponent<ShaftedProjectile>()!;
        arrow.Launch(player);
        if (RangedAim.Wear(m_Durability)) player.DestroyEquippedItem.Try();
    }
}
