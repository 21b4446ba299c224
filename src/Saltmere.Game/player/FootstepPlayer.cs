using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

public enum FootType { Left = 0, Right = 1 }

/// <summary>Footstep sounds for one ground texture, used until the surface database takes over.</summary>
[Serializable]
public sealed class GroundSounds
{
    public string m_TextureName = "";
    public SoundPlayer m_Footsteps = new();
    public SoundPlayer m_Jump = new();
    public SoundPlayer m_Land = new();
}

/// <summary>Plays footsteps, jump and landing sounds by the ground under the player.</summary>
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
    /// <summary>The sounds of each ground texture; the first entry also serves any texture not listed.</summary>
    public List<GroundSounds> m_GroundSounds = new();

    private AudioSource? m_LeftFootSource;
    private AudioSource? m_RightFootSource;
    private FootType m_LastFroundedFoot = FootType.Left;
    private float m_AccumulatedDistance;
    private bool _warnedNoDatabase;

    public float AccumulatedDistance => m_AccumulatedDistance;
    public AudioSource? LeftFootSource => m_LeftFootSource;
    public AudioSource? RightFootSource => m_RightFootSource;
    /// <summary>The ground texture found under the player at the last sound, or null off the terrain.</summary>
    public string? LastGroundTexture { get; private set; }

    protected override void OnFirstFrame()
    {
        var player = Player;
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
        m_AccumulatedDistance = 0f;
    }

    /// <summary>In the water, strokes take the place of steps.</summary>
    private void UpdateStrokes(PlayerEventHandler player)
    {
        var v = player.Velocity.Get();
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
        if (player.Swim.Active) { UpdateStrokes(player); return; }
        if (!player.IsGrounded.Get()) return;
        float speed = player.Velocity.Get().Length();
        if (!float.IsFinite(speed)) return;
        m_AccumulatedDistance += speed * World.Time.FixedDeltaTime;
        float stepLength = player.Run.Active ? m_RunStepLength : m_WalkStepLength;
        if (m_AccumulatedDistance > stepLength)
        {
            PlayFootstep(player);
            m_AccumulatedDistance = 0f;
        }
    }

    private void PlayFootstep(PlayerEventHandler player)
    {
        var sounds = SoundsUnderPlayer();
        if (sounds == null) return;
        var foot = m_LastFroundedFoot == FootType.Left ? FootType.Right : FootType.Left;
        m_LastFroundedFoot = foot;
        float volume = player.Run.Active ? m_RunVolumeFactor : m_WalkVolumeFactor;
        sounds.m_Footsteps.Play(m_FootstepSelectionMethod, foot == FootType.Left ? m_LeftFootSource : m_RightFootSource, volume);
    }

    private void OnStart_PlayerJump() => SoundsUnderPlayer()?.m_Jump.Play(ItemSelectionMethod.RandomlyButExcludeLast, m_AudioSource, 1f);

    private void On_PlayerLanded(float landSpeed)
    {
        if (landSpeed < m_LandSpeedThreeshold) return;
        SoundsUnderPlayer()?.m_Land.Play(ItemSelectionMethod.RandomlyButExcludeLast, m_AudioSource, 1f);
        m_AccumulatedDistance = 0f;
    }

    /// <summary>
    /// The sounds of the ground texture under the player. The surface database is to answer this; until
    /// it exists the texture picks from this component's own list.
    /// </summary>
    private GroundSounds? SoundsUnderPlayer()
    {
        var origin = Player!.Transform.Position + Vector3.UnitY * 0.1f;
        LastGroundTexture = World.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 1f, m_Mask, QueryTriggers.Ignore)
            ? hit.TerrainLayerName
            : null;

        if (GameController.SurfaceDatabase == null && !_warnedNoDatabase)
        {
            World.Log.Warning(NoSurfaceDatabaseWarning, this);
            _warnedNoDatabase = true;
        }
        if (m_GroundSounds.Count == 0) return null;
        for (int i = 0; i < m_GroundSounds.Count; i++)
            if (m_GroundSounds[i].m_TextureName == LastGroundTexture) return m_GroundSounds[i];
        return m_GroundSounds[0];
    }
}
