/*
 * Runs the player's stamina, hunger and thirst each frame, and scales health changes by armour
 * before handing them to the base class. The values live on the player hub, where the first frame
 * also attaches the handlers for running, jumping and the end of sleep. Running, swimming and
 * attempts to run pause the stamina regeneration, and that same pause helps decide when heavy
 * breathing is heard.
 */
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The player's vitals: stamina, hunger, thirst, armour and the heal of a night's sleep.</summary>
public sealed class PlayerVitals : EntityVitals
{
    public float m_StaminaDepletionRate = 30f;
    /// <summary>Stamina a second that swimming takes: a long swim tires, a paddle near the shore hardly.</summary>
    public float m_SwimStaminaDepletionRate = 2.5f;
    public StatRegenData m_StaminaRegeneration = new();
    public SoundPlayer m_BreathingHeavyAudio = new();
    /// <summary>The least time between two heavy breaths.</summary>
    public float m_BreathingHeavyDuration = 11f;
    public float m_JumpStaminaTake = 15f;
    public StatDepleter m_ThirstDepletion = new();
    public StatDepleter m_HungerDepletion = new();
    public bool m_SleepRestoresHealth = true;
    public float m_LastHeavyBreathTime;

    private PlayerEventHandler? m_Player;

    /// <summary>
    /// The hub is cached and looked up again once the cached one is no longer alive; the result can
    /// still be null.
    /// </summary>
    public PlayerEventHandler? Player => m_Player.IsAlive() ? m_Player : m_Player = FindHub<PlayerEventHandler>();

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var player = Player;
        if (player == null) return;
        player.Run.AddStartTryer(TryStart_Run);
        player.Jump.AddStartListener(OnStart_Jump);
        // The flag is read once, here: changing it later neither adds nor removes the heal.
        if (m_SleepRestoresHealth) player.Sleep.AddStopListener(OnStop_Sleep);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // The field is used instead of the property, so teardown does not search for a hub.
        if (m_Player == null) return;
        m_Player.Run.RemoveStartTryer(TryStart_Run);
        m_Player.Jump.RemoveStartListener(OnStart_Jump);
        m_Player.Sleep.RemoveStopListener(OnStop_Sleep);
    }

    protected override void OnUpdate()
    {
        RegenerateHealth();
        var player = Player;
        if (player == null) return;
        UpdateStamina(player);
        UpdateHeavyBreathing(player);
        m_ThirstDepletion.Run(player.Thirst, player.ChangeHealth);
        m_HungerDepletion.Run(player.Hunger, player.ChangeHealth);
    }

    /// <summary>Armour scales every change, healing too, before the common rules.</summary>
    public override bool Try_ChangeHealth(HealthEventData data)
    {
        // Armour beyond 100 would turn damage into healing; it protects fully at most.
        float factor = Math.Clamp(1f - (Player?.Defense.Get() ?? 0) / 100f, 0f, 1f);
        // Defense 40 gives a factor of 0.6, so a change of -20 becomes -12; a change that IsKill
        // accepts keeps its size.
        if (!IsKill(data.Delta)) data.Delta *= factor;
        return base.Try_ChangeHealth(data);
    }

    public void ModifyStamina(float delta)
    {
        var stamina = Player!.Stamina;
        stamina.Set(Math.Clamp(stamina.Get() + delta, 0f, MaxValue));
    }

    private void UpdateStamina(PlayerEventHandler player)
    {
        if (player.Run.Active || player.Swim.Active)
        {
            // Each frame of effort restarts the wait, so with the default pause refilling begins 2
            // seconds after the last one.
            m_StaminaRegeneration.Pause();
            // The swimming rate wins when both activities are active.
            ModifyStamina(-(player.Swim.Active ? m_SwimStaminaDepletionRate : m_StaminaDepletionRate) * GameClock.DeltaTime);
        }
        else if (m_StaminaRegeneration.CanRegenerate && player.Stamina.Get() < MaxValue)
        {
            ModifyStamina(m_StaminaRegeneration.RegenDelta);
        }
    }

    private void UpdateHeavyBreathing(PlayerEventHandler player)
    {
        float now = GameClock.Time;
        // The clamp stores exactly 0 for spent stamina, so the equality test is reliable.
        if (!m_StaminaRegeneration.CanRegenerate && player.Stamina.Get() == 0f && now - m_LastHeavyBreathTime > m_BreathingHeavyDuration)
        {
            m_LastHeavyBreathTime = now;
            m_BreathingHeavyAudio.Play2D(ItemSelectionMethod.RandomlyButExcludeLast);
        }
    }

    private bool TryStart_Run()
    {
        // Pausing comes before the check, so even a refused run delays refilling.
        m_StaminaRegeneration.Pause();
        return Player!.Stamina.Get() > 0f;
    }

    private void OnStart_Jump()
    {
        var stamina = Player!.Stamina;
        // Low stamina does not stop the subtraction: 10 less the default 15 is stored as 0.
        stamina.Set(Math.Clamp(stamina.Get() - m_JumpStaminaTake, 0f, MaxValue));
    }

    private void OnStop_Sleep() => Player!.ChangeHealth.Try(new HealthEventData(MaxValue));
}
