/*
 * Turns the player's movement into sound. Each physics step adds the distance covered to a running
 * sum, and when the sum passes a step length a footstep plays on the left or right foot's source
 * in turn; while swimming, the same sum paces strokes instead. Jump, landing and swim-start
 * listeners, attached on the first frame and removed on destruction, play their own sounds. Steps,
 * jumps and landings look up the surface below the player at that moment and stay silent when
 * there is none; strokes and the splash need no surface.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

public enum FootType { Left = 0, Right = 1 }

/// <summary>Plays footsteps, jump and landing sounds of the surface under the player, from the surface database.</summary>
public sealed class FootstepPlayer : PlayerBehaviour
{
    public const string NoSurfaceDatabaseWarning = "No surface database found! can't play any footsteps...";

    public ItemSelectionMethod m_FootstepSelectionMethod = ItemSelectionMethod.Randomly;
    public float m_LandSpeedThreeshold = 3f;
    public int m_Mask = Layers.AllMask;
    public AudioSource? m_AudioSource;
    public float m_WalkStepLength = 1.7f;
    public float m_RunStepLength = 2f;
    public float m_WalkVolumeFactor = 0.5f;
    public float m_RunVolumeFactor = 1f;
    /// <summary>Strokes while swimming, one every <see cref="m_SwimStrokeLength"/> metres, and the splash of getting into deep water.</summary>
    public SoundPlayer m_SwimStrokes = new();
    public SoundPlayer m_Splash = new();
    public float m_SwimStrokeLength = 1.4f;
    public float m_SwimVolumeFactor = 0.6f;

    private AudioSource? m_LeftFootSource;
    private AudioSource? m_RightFootSource;
    /// <summary>
    /// Starting at Left makes the first audible step a right one.
    /// </summary>
    private FootType m_LastFroundedFoot = FootType.Left;
    /// <summary>
    /// Metres since the last step or stroke. Walking and swimming share it, so entering the water
    /// and hard landings reset it too.
    /// </summary>
    private float m_AccumulatedDistance;
    private bool _warnedNoDatabase;

    public float AccumulatedDistance => m_AccumulatedDistance;
    public AudioSource? LeftFootSource => m_LeftFootSource;
    public AudioSource? RightFootSource => m_RightFootSource;
    /// <summary>The surface found under the player at the last sound, or none when nothing was there.</summary>
    public SurfaceData? LastSurface { get; private set; }

    protected override void OnFirstFrame()
    {
        var player = Player;
        // Without a hub there is nothing to listen to, so the component switches itself off before
        // any listener or foot source exists.
        if (player == null) { Enabled = false; return; }
        player.Jump.AddStartListener(OnStart_PlayerJump);
        player.Land.AddListener(On_PlayerLanded);
        player.Swim.AddStartListener(OnStart_Swim);
        m_LeftFootSource = CreateFootSource("Left Foot Footstep", new Vector3(-0.2f, 0f, 0f));
        m_RightFootSource = CreateFootSource("Right Foot Footstep", new Vector3(0.2f, 0f, 0f));
    }

    protected override void OnDestroyed()
    {
        var player = Player;
        if (player == null) return;
        player.Jump.RemoveStartListener(OnStart_PlayerJump);
        player.Land.RemoveListener(On_PlayerLanded);
        player.Swim.RemoveStartListener(OnStart_Swim);
    }

    private void OnStart_Swim()
    {
        m_Splash.Play(ItemSelectionMethod.RandomlyButExcludeLast, m_AudioSource, 1f);
        // Distance walked before the water must not count, so the first stroke comes a full stroke
        // length after the splash.
        m_AccumulatedDistance = 0f;
    }

    /// <summary>In the water, strokes take the place of steps.</summary>
    private void UpdateStrokes(PlayerEventHandler player)
    {
        var v = player.Velocity.Get();
        // Only horizontal speed counts, so sinking or rising on the spot makes no strokes.
        float speed = new Vector2(v.X, v.Z).Length();
        if (!float.IsFinite(speed)) return;
        m_AccumulatedDistance += speed * World.Time.FixedDeltaTime;
        if (m_AccumulatedDistance <= m_SwimStrokeLength) return;
        m_AccumulatedDistance = 0f;
        m_SwimStrokes.Play(ItemSelectionMethod.RandomlyButExcludeLast, m_AudioSource, m_SwimVolumeFactor);
    }

    private AudioSource CreateFootSource(string name, Vector3 localPosition)
    {
        var parent = Player!.Transform;
        if (GameController.Audio is { } audio) return audio.CreateAudioSource(name, parent, localPosition, false, 1f, 3f);
        // Without the shared sound service the sources are made here, the same way.
        var o = World.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o.AddComponent<AudioSource>(s => { s.m_Volume = 1f; s.m_SpatialBlend = 1f; s.m_MinDistance = 3f; });
    }

    protected override void OnPhysicsStep()
    {
        var player = Player;
        if (player == null) return;
        // Checked before grounding, because strokes must sound without ground underfoot.
        if (player.Swim.Active) { UpdateStrokes(player); return; }
        if (!player.IsGrounded.Get()) return;
        float speed = player.Velocity.Get().Length();
        // A NaN added to the sum would stay there and fail the comparison below, silencing
        // footsteps until something else reset the sum.
        if (!float.IsFinite(speed)) return;
        m_AccumulatedDistance += speed * World.Time.FixedDeltaTime;
        float stepLength = player.Run.Active ? m_RunStepLength : m_WalkStepLength;
        // At 3.4 m/s and the default walking length of 1.7, a step falls about every half second.
        // The excess over the length is dropped, not carried over.
        if (m_AccumulatedDistance > stepLength)
        {
            PlayFootstep(player);
            m_AccumulatedDistance = 0f;
        }
    }

    private void PlayFootstep(PlayerEventHandler player)
    {
        var surface = SurfaceUnderPlayer();
        // Leaving before the foot changes keeps left and right alternating across steps that made
        // no sound.
        if (surface == null) return;
        var foot = m_LastFroundedFoot == FootType.Left ? FootType.Right : FootType.Left;
        m_LastFroundedFoot = foot;
        float volume = player.Run.Active ? m_RunVolumeFactor : m_WalkVolumeFactor;
        surface.PlaySound(m_FootstepSelectionMethod, SoundType.Footstep, volume, foot == FootType.Left ? m_LeftFootSource : m_RightFootSource);
    }

    private void OnStart_PlayerJump() => SurfaceUnderPlayer()?.PlaySound(ItemSelectionMethod.RandomlyButExcludeLast, SoundType.Jump, 1f, m_AudioSource);

    private void On_PlayerLanded(float landSpeed)
    {
        // With the default threshold a landing at 2.9 is silent and leaves the step distance as it
        // was, while one at 3 sounds and restarts it.
        if (landSpeed < m_LandSpeedThreeshold) return;
        SurfaceUnderPlayer()?.PlaySound(ItemSelectionMethod.RandomlyButExcludeLast, SoundType.Land, 1f, m_AudioSource);
        m_AccumulatedDistance = 0f;
    }

    private SurfaceData? SurfaceUnderPlayer()
    {
        var database = GameController.SurfaceDatabase;
        if (database == null)
        {
            // The lookup runs for every step, so the flag limits the warning to one per component.
            if (!_warnedNoDatabase) World.Log.Warning(NoSurfaceDatabaseWarning, this);
            _warnedNoDatabase = true;
            return LastSurface = null;
        }
        // Starting slightly above the player's position keeps ground level with that position
        // ahead of the downward ray.
        var origin = Player!.Transform.Position + Vector3.UnitY * 0.1f;
        return LastSurface = database.GetSurfaceData(new Ray(origin, -Vector3.UnitY), 1f, m_Mask);
    }
}
