using System.Collections;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// The death of the player: its parts switched off, the camera dropped to the ground looking up, and
/// after a delay the main menu. There is no getting up again in the same scene.
/// </summary>
public sealed class PlayerDeathHandler : PlayerBehaviour
{
    public const string MainMenuScene = "MainMenu";
    private const float DropRayHeight = 1f;
    private const float DropRayLength = 1.5f;
    private const float DropLift = 0.1f;
    private const float DropPitch = -30f;

    /// <summary>The camera object to drop.</summary>
    public Transform? m_Camera;
    public AudioSource? m_AudioSource;
    public SoundPlayer m_DeathAudio = new();
    public List<SceneObject> m_ObjectsToDisable = new();
    public List<Component> m_BehavioursToDisable = new();
    public List<Collider> m_CollidersToDisable = new();
    public bool m_EnableRagdoll;
    public Ragdoll? m_Ragdoll;
    /// <summary>Go back to the menu by itself.</summary>
    public bool m_AutoRespawn = true;
    /// <summary>Seconds of game time from the death to the menu.</summary>
    public float m_ReloadDelay = 10f;
    public string sceneToLoadName = MainMenuScene;

    private PlayerEventHandler? _listened;

    /// <summary>The camera's local pose when the handler was made.</summary>
    public Vector3 CameraStartPosition { get; private set; }
    public Quaternion CameraStartRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The return to the menu once it has begun loading; none before.</summary>
    public SceneLoadOperation? ReturnLoad { get; private set; }

    protected override void OnCreated()
    {
        if (m_EnableRagdoll && m_Ragdoll == null) World.Log.Error(EntityDeathHandler.RagdollMissing, SceneObject);
        _listened = Player;
        _listened?.Health.AddChangeListener(OnChanged_Health);
        if (m_Camera != null)
        {
            CameraStartPosition = m_Camera.LocalPosition;
            CameraStartRotation = m_Camera.LocalRotation;
        }
    }

    protected override void OnDestroyed() => _listened?.Health.RemoveChangeListener(OnChanged_Health);

    private void OnChanged_Health()
    {
        var player = _listened!;
        if (player.Health.Get() != 0f) return;

        m_DeathAudio.Play(ItemSelectionMethod.Randomly, m_AudioSource, 1f);
        if (m_EnableRagdoll && m_Ragdoll.IsAlive()) m_Ragdoll.Enable();
        PartSwitch.Set(World, on: false, m_ObjectsToDisable, m_BehavioursToDisable, m_CollidersToDisable);
        // The routine belongs to the player's object, which a death leaves running.
        if (m_AutoRespawn) StartRoutine(C_Reload());
        player.Death.Send();

        DropCamera(player.Transform.Position);
    }

    private IEnumerator C_Reload()
    {
        yield return Wait.Seconds(m_ReloadDelay);
        ReturnLoad = World.Scenes.LoadAsync(sceneToLoadName);
    }

    /// <summary>Lays the camera on the ground under the player, looking up; in mid-air it stays where it is.</summary>
    private void DropCamera(Vector3 playerPosition)
    {
        if (m_Camera == null) return;
        var origin = playerPosition + Vector3.UnitY * DropRayHeight;
        if (!World.Physics.Raycast(origin, -Vector3.UnitY, out var hit, DropRayLength)) return;
        m_Camera.Position = hit.Point + Vector3.UnitY * DropLift;
        m_Camera.Rotation = MathX.Euler(DropPitch, World.Random.Range(-180f, 180f), 0f);
    }
}
