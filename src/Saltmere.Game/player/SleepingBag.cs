using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A bed on the ground: used at night, the player lies down in it and sleeps until the morning.</summary>
public class SleepingBag : InteractableObject
{
    /// <summary>Where the player wakes next time, relative to the bag.</summary>
    public Vector3 m_SpawnPosOffset = new(0f, 0.3f, 0f);
    /// <summary>Where the player lies, relative to the bag.</summary>
    public Vector3 m_SleepPosOffset;
    /// <summary>How the player lies, in Euler angles relative to the bag.</summary>
    public Vector3 m_SleepRotOffset;

    public Vector3 SleepPosition => Transform.Position + Transform.TransformVector(m_SleepPosOffset);

    public Quaternion SleepRotation => Transform.Rotation * MathX.Euler(m_SleepRotOffset);

    public Vector3 SpawnPosOffset => Transform.Position + Transform.TransformVector(m_SpawnPosOffset);

    /// <summary>Only at night, and not while already asleep.</summary>
    public override void OnInteract(PlayerEventHandler player)
    {
        if (player.Sleep.Active) return;
        if (TimeOfDay.Instance is not { } clock || clock.State.Get() != ET.TimeOfDay.Night) return;
        if (!player.StartSleeping.Try(this)) return;
        player.Sleep.ForceStart();
    }
}
