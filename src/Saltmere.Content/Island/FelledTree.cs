using System.Collections;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>
/// What a felled tree leaves: its stump stays, and its trunk topples away from the player, lies a while,
/// then sinks out of sight. The stump is saved with its place; a restored one comes without a trunk.
/// </summary>
public sealed class FelledTree : Component
{
    public Transform? m_Trunk;
    /// <summary>Seconds the trunk takes to come down.</summary>
    public float m_FallTime = 2.2f;
    /// <summary>Degrees the trunk leans when down: less than flat, since the crown takes the ground first.</summary>
    public float m_FallAngle = 84f;
    public float m_LieTime = 6f;
    public float m_SinkTime = 2.5f;
    public float m_SinkDepth = 2f;

    private bool _restored;

    public bool IsDown { get; private set; }

    protected override void OnFirstFrame()
    {
        if (_restored || m_Trunk == null || m_Trunk.SceneObject.IsDestroyed)
        {
            RemoveTrunk();
            return;
        }
        StartRoutine(C_Fall(m_Trunk));
    }

    private IEnumerator C_Fall(Transform trunk)
    {
        var away = FallDirection();
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away));
        var start = trunk.Rotation;
        float t = 0f;
        while (t < m_FallTime)
        {
            t += TimeController.deltaTime;
            // Slow to tip, fast to land.
            float u = MathX.Clamp01(t / m_FallTime);
            trunk.Rotation = Quaternion.CreateFromAxisAngle(axis, m_FallAngle * u * u * MathX.Deg2Rad) * start;
            yield return null;
        }
        IsDown = true;
        float lie = 0f;
        while (lie < m_LieTime) { lie += TimeController.deltaTime; yield return null; }
        var from = trunk.Position;
        float sink = 0f;
        while (sink < m_SinkTime)
        {
            sink += TimeController.deltaTime;
            trunk.Position = from - new Vector3(0f, m_SinkDepth * MathX.Clamp01(sink / m_SinkTime), 0f);
            yield return null;
        }
        RemoveTrunk();
    }

    /// <summary>Away from the player, level; any way when the player stands on the stump.</summary>
    private Vector3 FallDirection()
    {
        var away = Transform.Position - (GameController.LocalPlayer?.Transform.Position ?? Transform.Position);
        away.Y = 0f;
        if (away.LengthSquared() > 1e-4f) return Vector3.Normalize(away);
        float a = World.Random.Range(0f, MathF.Tau);
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    private void RemoveTrunk()
    {
        IsDown = true;
        if (m_Trunk != null && !m_Trunk.SceneObject.IsDestroyed) World.Destroy(m_Trunk.SceneObject);
        m_Trunk = null;
    }

    [Serializable]
    public sealed class SaveData
    {
        public bool down = true;
    }

    [GetSaveData]
    public SaveData Save() => new();

    /// <summary>A restored stump's tree came down long ago.</summary>
    [SetSaveData]
    public void Load(SaveData data) => _restored = data.down;
}
