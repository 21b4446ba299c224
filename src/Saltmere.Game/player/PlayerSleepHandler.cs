using System.Collections;
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Sleeps the night away in a bag: the player lies down, the clock runs fast and slows towards the
/// morning hour, then the player gets up where they lay down, healed by the night.
/// </summary>
public sealed class PlayerSleepHandler : PlayerBehaviour
{
    private const float ApproachSpeed = 10f;
    private const float LeastSpeed = 0.001f;

    /// <summary>Days per second at which the night starts to pass.</summary>
    public float m_SleepSpeed = 0.33f;
    /// <summary>Seconds of rest once the morning hour is reached.</summary>
    public float m_SleepFinishPause = 2f;
    public int m_GetUpHour = 8;
    public List<Collider> m_CollidersToDisable = new();
    public List<SceneObject> m_ObjectsToDisable = new();
    public List<Component> m_BehavioursToDisable = new();
    public Vector3 m_BeforeSleepPosition;
    public Quaternion m_BeforeSleepRotation = Quaternion.Identity;

    private PlayerEventHandler? _installed;

    /// <summary>The hours the running sleep planned, for whoever shows or checks it; 0 before the first sleep.</summary>
    public float HoursToSleep { get; private set; }

    protected override void OnCreated()
    {
        _installed = Player;
        _installed?.StartSleeping.SetTryer(Try_StartSleeping);
    }

    protected override void OnDestroyed() => _installed?.StartSleeping.SetTryer(null);

    public bool Try_StartSleeping(SleepingBag bag)
    {
        var player = Player;
        if (player == null || bag == null || player.Sleep.Active) return false;
        StartRoutine(C_Sleep(player, bag));
        return true;
    }

    /// <summary>
    /// Hours from <paramref name="hour"/> to the get-up hour: across midnight in the evening, straight
    /// on after it. An evening hour below 19 (the night begins at 18) still counts across midnight.
    /// </summary>
    public static float PlanHours(int hour, int getUpHour) => hour > getUpHour ? 24 - hour + getUpHour : getUpHour - hour;

    private IEnumerator C_Sleep(PlayerEventHandler player, SleepingBag bag)
    {
        var body = player.Transform;
        m_BeforeSleepPosition = body.Position;
        m_BeforeSleepRotation = body.Rotation;
        PartSwitch.Set(World, on: false, m_ObjectsToDisable, m_BehavioursToDisable, m_CollidersToDisable);

        var clock = TimeOfDay.Instance;
        float hoursSlept = 0f;
        float speed = m_SleepSpeed;
        HoursToSleep = clock != null ? PlanHours(clock.CurrentHour, m_GetUpHour) : 0f;

        while (clock.IsAlive() && clock.CurrentHour != m_GetUpHour)
        {
            float dt = TimeController.deltaTime;
            clock.NormalizedTime += dt * speed;
            hoursSlept += dt * speed * 24f;
            float share = HoursToSleep > 0f ? Math.Clamp(hoursSlept / HoursToSleep, 0f, 1f) : 1f;
            speed = MathF.Max(MathX.Lerp(m_SleepSpeed, 0f, share), LeastSpeed);
            Approach(body, bag.SleepPosition, bag.SleepRotation, dt);
            yield return null;
        }

        yield return Wait.Seconds(m_SleepFinishPause);

        while (Vector3.DistanceSquared(body.Position, m_BeforeSleepPosition) > 0.0001f && AngleBetween(body.Rotation, m_BeforeSleepRotation) > 0.001f)
        {
            Approach(body, m_BeforeSleepPosition, m_BeforeSleepRotation, TimeController.deltaTime);
            yield return null;
        }

        body.Position = m_BeforeSleepPosition;
        body.Rotation = m_BeforeSleepRotation;
        PartSwitch.Set(World, on: true, m_ObjectsToDisable, m_BehavioursToDisable, m_CollidersToDisable);
        if (bag.IsAlive()) player.LastSleepPosition.Set(bag.SpawnPosOffset);
        player.Sleep.ForceStop();
    }

    private static void Approach(Transform body, Vector3 position, Quaternion rotation, float dt)
    {
        float t = Math.Clamp(dt * ApproachSpeed, 0f, 1f);
        body.Position = Vector3.Lerp(body.Position, position, t);
        body.Rotation = Quaternion.Slerp(body.Rotation, rotation, t);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * MathX.Rad2Deg;
    }
}
