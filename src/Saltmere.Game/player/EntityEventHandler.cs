using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The hub of any entity: health, damage requests, grounding, velocity, landing, death and respawn.</summary>
public class EntityEventHandler : Component
{
    /// <summary>Current health, 0 to 100.</summary>
    public readonly Value<float> Health = new(100f);

    /// <summary>Request to change health; its tryer is the entity's vitals.</summary>
    public readonly Attempt<HealthEventData> ChangeHealth = new();

    public readonly Value<bool> IsGrounded = new(true);

    public readonly Value<Vector3> Velocity = new(Vector3.Zero);

    /// <summary>Sent on landing with the vertical landing speed (positive).</summary>
    public readonly Message<float> Land = new();

    public readonly Message Death = new();

    public readonly Message Respawn = new();

    [Serializable]
    public sealed class SaveInfo
    {
        public float health;
    }

    [GetSaveData]
    public SaveInfo GetSaveData() => new() { health = Health.Get() };

    [SetSaveData]
    public void SetSaveInfo(SaveInfo info) => Health.Set(SavedValues.Vital(this, "health", info.health, Health.Get()));
}
