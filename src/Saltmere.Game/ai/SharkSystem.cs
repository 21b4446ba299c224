using System.Collections;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;

namespace Saltmere.Game.AI;

/// <summary>
/// Watches the safe water near the shore. A swimmer (the player: nothing else is hunted) who leaves it and
/// goes below the water line is met by a shark that surfaces in front of them, leaps and kills them;
/// coming back into the safe water spares them at any moment before the kill. The safe water may be made of
/// several overlapping zones (each with a <see cref="SharkZone"/>): a swimmer has left it only when inside none.
/// </summary>
public sealed class SharkSystem : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    /// <summary>The shark model: an audio source and a legacy animation on it.</summary>
    public SceneObject? shark;
    /// <summary>Metres in front of the swimmer where the shark comes up.</summary>
    public float shift = 6f;
    /// <summary>Metres below that point where the shark comes up.</summary>
    public float depth = 5f;
    /// <summary>Lerp speed of the leap.</summary>
    public float jumpSpeed = 8f;
    /// <summary>Metres above the swimmer's origin that the shark aims at.</summary>
    public float jumpHeight = 2f;
    /// <summary>World height of the water line: the attack starts only while the swimmer's origin is at or below it.</summary>
    public float planeShift = -1f;

    private Routine? sharkUpdate;
    private readonly Dictionary<Collider, int> _inside = new();

    /// <summary>Where the shark waits out of sight.</summary>
    public static readonly Vector3 Away = new(0f, -1000f, 0f);

    public bool IsAttacking => sharkUpdate is { IsRunning: true };

    public void OnTriggerEnter(Collider other)
    {
        if (!IsSwimmer(other)) return;
        _inside[other] = _inside.GetValueOrDefault(other) + 1;
        StopAllRoutines();
        sharkUpdate = null;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!IsSwimmer(other)) return;
        int left = _inside.GetValueOrDefault(other) - 1;
        if (left > 0) { _inside[other] = left; return; }
        _inside.Remove(other);
        if (IsAttacking) return;
        sharkUpdate = StartRoutine(C_SharkUpdate(other));
    }

    /// <summary>Only the player's own colliders swim: an arrow, a dropped item or a creature crossing the line is no prey.</summary>
    private static bool IsSwimmer(Collider c) => c.IsAlive() && c.GetComponentInParent<PlayerEventHandler>() != null;

    private static bool Exists(Collider c) => c.IsAlive() && c.SceneObject.ActiveInHierarchy;

    private IEnumerator C_SharkUpdate(Collider swimmer)
    {
        while (Exists(swimmer) && swimmer.Transform.Position.Y > planeShift) yield return null;
        if (!Exists(swimmer) || !shark.IsAlive()) { sharkUpdate = null; yield break; }

        var body = shark.Transform;
        shark.GetComponent<AudioSource>()?.Play();
        var s = swimmer.Transform;
        body.Position = s.Position + s.Forward * shift + Vector3.UnitY * -depth;
        body.LookAt(s.Position);
        shark.GetComponent<AnimationPlayer>()?.Play();

        while (Exists(swimmer) && Vector3.Distance(body.Position, s.Position) > 5f)
        {
            var aim = s.Position + Vector3.UnitY * jumpHeight;
            body.Position = Vector3.Lerp(body.Position, aim, MathX.Clamp01(TimeController.deltaTime * jumpSpeed));
            body.LookAt(aim);
            yield return null;
        }
        if (Exists(swimmer) && swimmer.GetComponentInParent<PlayerEventHandler>() is { } prey)
            prey.ChangeHealth.Try(new HealthEventData(float.MinValue));

        yield return Wait.Seconds(0.2f);
        if (shark.IsAlive()) shark.Transform.Position = Away;
        sharkUpdate = null;
    }
}

/// <summary>One zone of the safe water: tells its shark system when a collider comes in or goes out.</summary>
public sealed class SharkZone : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public SharkSystem? m_System;

    private SharkSystem? System => m_System ??= GetComponentInParent<SharkSystem>();

    public void OnTriggerEnter(Collider other)
    {
        if (System is { } s && s.IsActiveAndEnabled) s.OnTriggerEnter(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (System is { } s && s.IsActiveAndEnabled) s.OnTriggerExit(other);
    }
}
