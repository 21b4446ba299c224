using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The player's hub: everything the player's components share.</summary>
public sealed class PlayerEventHandler : EntityEventHandler
{
    public readonly Value<Vector3> LastSleepPosition = new(Vector3.Zero);

    public readonly Value<float> Stamina = new(100f);

    /// <summary>0 to 100; 0 is dying of thirst.</summary>
    public readonly Value<float> Thirst = new(100f);

    /// <summary>0 to 100; 0 is starving.</summary>
    public readonly Value<float> Hunger = new(100f);

    /// <summary>Sum of the "Defense" of worn equipment.</summary>
    public readonly Value<int> Defense = new(0);

    /// <summary>x strafes, y goes forward; each -1 to 1.</summary>
    public readonly Value<Vector2> MovementInput = new(Vector2.Zero);

    public readonly Value<Vector2> LookInput = new(Vector2.Zero);

    public readonly Value<Vector3> LookDirection = new(Vector3.Zero);

    public readonly Value<bool> ViewLocked = new(false);

    public readonly Value<float> MovementSpeedFactor = new(1f);

    public readonly Queue<Transform> NearLadders = new();

    public readonly Value<RaycastData> RaycastData = new(default);

    public readonly Attempt InteractOnce = new();

    public readonly Value<bool> InteractContinuously = new(false);

    public readonly Value<bool> IsCloseToAnObject = new(false);

    /// <summary>Equip an item (none for empty hands); the bool asks for it instantly.</summary>
    public readonly Attempt<SavableItem?, bool> ChangeEquippedItem = new();

    public readonly Value<SavableItem?> EquippedItem = new(null);

    public readonly Attempt DestroyEquippedItem = new();

    public readonly Attempt<SleepingBag> StartSleeping = new();

    public readonly Activity Sleep = new();

    public readonly Activity Walk = new();

    public readonly Attempt AttackOnce = new();

    public readonly Attempt AttackLate = new();

    public readonly Attempt AttackContinuously = new();

    public readonly Value<bool> CanShowObjectPreview = new(false);

    public readonly Attempt PlaceObject = new();

    public readonly Value<float> ScrollValue = new(0f);

    public readonly Value<BuildingPiece?> SelectedBuildable = new(null);

    public readonly Activity SelectBuildable = new();

    public readonly Attempt<float> RotateObject = new();

    public readonly Activity Run = new();

    public readonly Activity Crouch = new();

    public readonly Activity Jump = new();

    public readonly Activity Aim = new();

    /// <summary>In water deeper than the chest: started and stopped by the motor, heard by vitals, footsteps and the view.</summary>
    public readonly Activity Swim = new();

    /// <summary>While swimming: 1 rises, -1 dives, 0 floats; written by the input handler.</summary>
    public readonly Value<float> SwimInput = new(0f);

    /// <summary>The player is held back at the edge of the world.</summary>
    public readonly Value<bool> AtWorldEdge = new(false);

    [Serializable]
    public sealed class PlayerSaveInfo
    {
        public float health;
        public float stamina;
        public float thirst;
        public float hunger;
    }

    [GetSaveData]
    public PlayerSaveInfo GetSaveInfo() => new()
    {
        health = Health.Get(),
        stamina = Stamina.Get(),
        thirst = Thirst.Get(),
        hunger = Hunger.Get(),
    };

    /// <summary>Health first, so death handling sees a loaded 0 before the rest is restored.</summary>
    [SetSaveData]
    public void SetSaveInfo(PlayerSaveInfo info)
    {
        Health.Set(SavedValues.Vital(this, "health", info.health, Health.Get()));
        Hunger.Set(SavedValues.Vital(this, "hunger", info.hunger, Hunger.Get()));
        Thirst.Set(SavedValues.Vital(this, "thirst", info.thirst, Thirst.Get()));
        Stamina.Set(SavedValues.Vital(this, "stamina", info.stamina, Stamina.Get()));
    }
}
