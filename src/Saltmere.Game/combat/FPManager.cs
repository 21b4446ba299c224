/*
 * Switches hand-held objects in two stages and guards the player's requests. OnCreated installs
 * this class's methods as the answers to the player's equip, attack and aim requests, and
 * OnDestroyed takes them out again. Try_ChangeEquippedItem only holsters, records the new item and
 * sets deadlines; OnUpdate later disables the old object and then lets EquipItem draw the one
 * whose name matches. TryAttack and TryStart_Aim work on whatever is drawn at that moment and
 * refuse while a condition such as an open inventory or a ladder stands in the way.
 */
using System.Collections;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Turns the item the player has equipped into the hand-held object of the same name below it: holsters
/// the old one, draws the new one after the holster time, routes the player's attack and aim requests
/// to the drawn weapon and zooms the world view while a gun aims.
/// </summary>
public sealed class FPManager : PlayerBehaviour
{
    public const string UnknownItemWarning = "[FPManager] - The first-person object '{0}' shows the item '{1}', which the item database does not have; it is never drawn.";

    public Camera? m_WorldCamera;
    public Camera? m_FPCamera;
    public float m_NormalFOV = 75f;
    public float m_AimFOV = 45f;
    /// <summary>Degrees per second of the field-of-view change.</summary>
    public float m_FOVSetSpeed = 30f;
    public float m_AimSpeedMultiplier = 0.6f;
    /// <summary>Seconds after a draw during which the object can neither attack nor aim.</summary>
    public float m_DrawTime = 0.7f;
    /// <summary>Seconds a holster animation is given before the next object is drawn.</summary>
    public float m_HolsterTime = 0.5f;

    private FPObject[] m_Objects = [];
    private FPObject? m_EquippedObject;
    /// <summary>
    /// Set and cleared together with m_EquippedObject, but null when the drawn object is not a
    /// weapon; attacks are then refused.
    /// </summary>
    private FPWeaponBase? m_EquippedWeapon;
    /// <summary>
    /// Besides timing the draw, it serves TryStart_Aim as the moment from which the draw time
    /// counts.
    /// </summary>
    private float m_NextTimeCanEquip;
    private bool m_WaitingToEquip;
    private bool m_WaitingToDisable;
    private float m_NextTimeCanDisable;
    private Routine? m_FOVSetter;

    private PlayerEventHandler? _player;
    private InventoryController? _inventory;
    private TryerDelegate? _attackOnce, _attackContinuously, _attackLate;

    public IReadOnlyList<FPObject> Objects => m_Objects;
    public FPObject? EquippedObject => m_EquippedObject;
    public FPWeaponBase? EquippedWeapon => m_EquippedWeapon;
    public bool WaitingToEquip => m_WaitingToEquip;
    public bool WaitingToDisable => m_WaitingToDisable;

    protected override void OnCreated()
    {
        _player = Player;
        // Without a player nothing is registered, which is why the handlers below may use _player
        // without a null check.
        if (_player != null)
        {
            _attackOnce = () => TryAttack(0);
            _attackContinuously = () => TryAttack(1);
            _attackLate = () => TryAttack(2);
            _player.ChangeEquippedItem.SetTryer(Try_ChangeEquippedItem);
            _player.AttackOnce.SetTryer(_attackOnce);
            _player.AttackContinuously.SetTryer(_attackContinuously);
            _player.AttackLate.SetTryer(_attackLate);
            _player.Aim.AddStartTryer(TryStart_Aim);
            _player.Aim.AddStopListener(OnStop_Aim);
            _player.Sleep.AddStopListener(OnStop_Sleep);
            _player.IsCloseToAnObject.AddChangeListener(OnChanged_IsCloseToAnObject);
        }

        m_Objects = GetComponentsInChildren<FPObject>(includeInactive: true);
        foreach (var o in m_Objects)
        {
            o.On_Holster();
            // Switching on and then off gives each object a real change of state, even one that
            // was already inactive, and leaves it hidden until it is drawn.
            o.SceneObject.SetActive(true);
            o.SceneObject.SetActive(false);
        }
        WarnOfUnknownItems();
    }

    protected override void OnDestroyed()
    {
        // The removals mirror the registrations in OnCreated; a handler added there needs its
        // counterpart here.
        if (_player == null) return;
        _player.ChangeEquippedItem.SetTryer(null);
        _player.AttackOnce.SetTryer(null);
        _player.AttackContinuously.SetTryer(null);
        _player.AttackLate.SetTryer(null);
        _player.Aim.RemoveStartTryer(TryStart_Aim);
        _player.Aim.RemoveStopListener(OnStop_Aim);
        _player.Sleep.RemoveStopListener(OnStop_Sleep);
        _player.IsCloseToAnObject.RemoveChangeListener(OnChanged_IsCloseToAnObject);
    }

    // An object for an item the game does not have can never be drawn: say so once, the others still work.
    private void WarnOfUnknownItems()
    {
        var db = GameController.ItemDatabase ?? ItemDatabase.Of(World);
        if (db == null) return;
        foreach (var o in m_Objects)
            if (!db.FindItemByName(o.ObjectName, out _))
                World.Log.Warning(string.Format(UnknownItemWarning, o.Name, o.ObjectName), o.SceneObject);
    }

    /// <summary>Holsters what is drawn and schedules the draw of <paramref name="item"/>'s object; always succeeds.</summary>
    public bool Try_ChangeEquippedItem(SavableItem? item, bool instantly)
    {
        var player = _player!;
        // Asking for the item already equipped succeeds without holstering or restarting the
        // timers.
        if (item == player.EquippedItem.Get()) return true;

        float now = TimeController.time;
        m_WaitingToEquip = true;
        m_NextTimeCanEquip = now;
        // A change at time 10 with something in hand sets both deadlines to 10.5. With empty
        // hands, or instantly, the draw is due in the first update whose time is past 10.
        if (!instantly && m_EquippedObject != null) m_NextTimeCanEquip += m_HolsterTime;

        if (m_EquippedObject != null)
        {
            m_EquippedObject.On_Holster();
            m_WaitingToDisable = true;
            m_NextTimeCanDisable = now;
            if (!instantly) m_NextTimeCanDisable += m_HolsterTime;
        }

        // The item changes at once and the object follows later. EquipItem reads this value when
        // the wait ends, so after two quick changes only the last item is drawn; a null item
        // leaves the hands empty.
        player.EquippedItem.Set(item);
        return true;
    }

    protected override void OnUpdate()
    {
        float now = TimeController.time;
        // Disabling must come before equipping, because both deadlines can pass in the same frame.
        // The other way round, this branch would switch off and forget the object just drawn.
        if (m_WaitingToDisable && m_NextTimeCanDisable < now)
        {
            if (m_EquippedObject != null)
            {
                m_EquippedObject.SceneObject.SetActive(true);
                m_EquippedObject.SceneObject.SetActive(false);
            }
            m_EquippedObject = null;
            m_EquippedWeapon = null;
            m_WaitingToDisable = false;
        }
        if (m_WaitingToEquip && m_NextTimeCanEquip < now)
        {
            EquipItem();
            m_WaitingToEquip = false;
        }
    }

    private void EquipItem()
    {
        var item = _player?.EquippedItem.Get();
        if (item == null) return;
        foreach (var o in m_Objects)
        {
            // Names must match exactly, including case, and the first match wins. If none matches,
            // the hands stay empty.
            if (!string.Equals(o.ObjectName, item.Name, StringComparison.Ordinal)) continue;
            // BeingDrawn is true only during the activation, so code that runs on it can tell a
            // draw from the other times the object is switched on.
            o.BeingDrawn = true;
            o.SceneObject.SetActive(true);
            o.BeingDrawn = false;
            o.On_Draw(item);
            m_EquippedObject = o;
            m_EquippedWeapon = o as FPWeaponBase;
            if (m_FPCamera.IsAlive()) m_FPCamera.FieldOfView = o.TargetFOV;
            return;
        }
    }

    private bool InventoryClosed()
    {
        if (!_inventory.IsAlive()) _inventory = InventoryController.Instance;
        // A world without an inventory counts as closed, so attacks and aiming still work there.
        return _inventory == null || _inventory.IsClosed;
    }

    /// <summary>
    /// Types 0, 1 and 2 are press, hold and release. The checks apply to all three, and the
    /// weapon's own gate then decides the result.
    /// </summary>
    private bool TryAttack(int attackType)
    {
        var player = _player!;
        var weapon = m_EquippedWeapon;
        if (weapon == null) return false;
        if (player.IsCloseToAnObject.Get() && !weapon.UseWhileNearObjects) return false;
        if (player.NearLadders.Count > 0) return false;
        if (player.Run.Active) return false;
        if (!InventoryClosed()) return false;
        // With a draw at 10 and a draw time of 0.7, requests are refused up to and including 10.7.
        if (TimeController.time <= weapon.LastDrawTime + m_DrawTime) return false;
        return attackType switch
        {
            0 => weapon.OnShootButtonDownAction(m_WorldCamera),
            1 => weapon.OnShootButtonAction(m_WorldCamera),
            2 => weapon.OnShootButtonUpAction(m_WorldCamera),
            _ => false,
        };
    }

    private bool TryStart_Aim()
    {
        var player = _player!;
        if (player.NearLadders.Count > 0) return false;
        // An object that is not a weapon has no UseWhileNearObjects to allow it, so near an
        // obstacle it cannot aim.
        if (player.IsCloseToAnObject.Get() && (m_EquippedWeapon == null || !m_EquippedWeapon.UseWhileNearObjects)) return false;
        // Counted from the scheduled draw, since the held object may be no weapon: a change at 10
        // is drawn after 10.5 and can aim after 11.2.
        if (m_EquippedObject == null || TimeController.time <= m_NextTimeCanEquip + m_DrawTime) return false;
        if (!InventoryClosed()) return false;
        if (player.Run.Active) return false;

        // The changes come after the last check, so a refusal here leaves the view and the speed
        // as they were.
        if (m_EquippedObject is IZoomingWeapon) SetWorldFOV(m_AimFOV);
        player.MovementSpeedFactor.Set(m_AimSpeedMultiplier);
        return true;
    }

    private void OnStop_Aim()
    {
        SetWorldFOV(m_NormalFOV);
        _player?.MovementSpeedFactor.Set(1f);
    }

    private void OnStop_Sleep()
    {
        // Draws the held object again with the same item. For FPHitscan this also empties its
        // cached ammunition values and repeats its check.
        m_EquippedObject?.On_Draw(_player?.EquippedItem.Get());
    }

    private void OnChanged_IsCloseToAnObject()
    {
        var player = _player!;
        // Only coming close matters; moving away changes nothing, and an aim that was stopped is
        // not resumed.
        if (m_EquippedWeapon != null && player.IsCloseToAnObject.Get() && !m_EquippedWeapon.UseWhileNearObjects && player.Aim.Active)
            player.Aim.ForceStop();
    }

    private void SetWorldFOV(float target)
    {
        // The running change is stopped first, or two routines would pull the view towards
        // different targets. The new one continues from the current angle, so an aim broken off
        // halfway does not jump.
        StopRoutine(m_FOVSetter);
        m_FOVSetter = null;
        if (!m_WorldCamera.IsAlive() || !IsActiveAndEnabled) return;
        m_FOVSetter = StartRoutine(C_SetFOV(m_WorldCamera, target));
    }

    private IEnumerator C_SetFOV(Camera camera, float target)
    {
        // The loop ends when the angle reaches the target, so it relies on MoveTowards landing on
        // it. From 75 to 45 at 30 degrees per second takes one second.
        while (camera.IsAlive() && MathF.Abs(camera.FieldOfView - target) > float.Epsilon)
        {
            camera.FieldOfView = MathX.MoveTowards(camera.FieldOfView, target, TimeController.deltaTime * m_FOVSetSpeed);
            yield return null;
        }
    }
}

/// <summary>A hand-held weapon that zooms the world view while aiming (the hitscan guns).</summary>
public interface IZoomingWeapon
{
}
