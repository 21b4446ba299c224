using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.AI;

public enum SpawnMode { AtNight = 0, AtDaytime = 1, AllDay = 2 }

/// <summary>
/// Places creatures at spawn points around itself and replaces losses one by one, at most one per
/// interval and only while the player looks away from the group.
/// </summary>
public sealed class AIGroup : Component, ICreatureSpawner
{
    public Color m_GroupColor = new(1f, 0.5f, 0.2f);
    public bool m_EnableSpawning = true;
    public bool m_MakeAgentsChildren = true;
    public SceneObject[] m_Templates = Array.Empty<SceneObject>();
    /// <summary>Radius of the circle in which spawn points are made, metres.</summary>
    public float m_GroupRadius = 10f;
    /// <summary>Number of spawn points and most members alive at once.</summary>
    public int m_MaxCount = 3;
    public SpawnMode m_SpawnMode = SpawnMode.AtNight;
    /// <summary>Seconds between two spawns.</summary>
    public float m_SpawnInterval = 30f;

    private float m_LastUpdateTime;
    private readonly List<Vector3> m_SpawnPoints = new();
    private readonly List<EntityEventHandler> m_AliveAgents = new();
    private readonly LivingMembers _living;

    public AIGroup() => _living = new LivingMembers(m_AliveAgents);
    private Transform? m_Player;
    private readonly List<SceneObject> _templates = new();
    private bool _restored;

    public IReadOnlyList<Vector3> SpawnPoints => m_SpawnPoints;
    public IReadOnlyList<EntityEventHandler> AliveAgents => m_AliveAgents;
    public float LastUpdateTime => m_LastUpdateTime;

    /// <summary>Sampling a spawn point onto the walkable grid looks this far.</summary>
    public const float SampleRadius = 10f;

    protected override void OnFirstFrame()
    {
        CheckTemplates();
        for (int i = 0; i < m_MaxCount; i++)
        {
            var circleX = World.Random.InsideUnitCircle;
            var circleZ = World.Random.InsideUnitCircle;
            var raw = Transform.Position + new Vector3(circleX.X, 0f, circleZ.Y) * m_GroupRadius;
            if (World.Navigation.SamplePosition(raw, SampleRadius, NavAreas.All, out var hit)) m_SpawnPoints.Add(hit.Position);
            else
            {
                World.Log.Warning($"[AIGroup] - '{Name}': no walkable ground within {SampleRadius} m of the spawn point {raw}; a creature there stands still", SceneObject);
                m_SpawnPoints.Add(raw);
            }
            // A restored group has its members back already.
            if (!_restored) TrySpawn();
        }
        m_Player = GameController.LocalPlayer?.Transform;
    }

    private void CheckTemplates()
        => LivingMembers.KeepSpawnable(m_Templates, _templates, SceneObject, t => $"[AIGroup] - '{Name}': the template '{t.Name}' has no entity hub; it is not spawned");

    protected override void OnUpdate()
    {
        _living.ForgetRemoved();
        if (!m_EnableSpawning || !(m_LastUpdateTime < TimeController.time) || m_AliveAgents.Count >= m_MaxCount) return;
        if (m_Player == null || m_Player.SceneObject.IsDestroyed) m_Player = GameController.LocalPlayer?.Transform;
        if (m_Player == null) return;
        if (Vector3.Dot(m_Player.Forward, Transform.Position - m_Player.Position) < 0f) TrySpawn();
    }

    public static bool Allowed(SpawnMode mode)
    {
        if (mode == SpawnMode.AllDay) return true;
        var state = TimeOfDay.Instance?.State.Get() ?? ET.TimeOfDay.Day;
        return mode == SpawnMode.AtNight ? state == ET.TimeOfDay.Night : state == ET.TimeOfDay.Day;
    }

    private void TrySpawn()
    {
        if (!Allowed(m_SpawnMode) || m_SpawnPoints.Count == 0 || _templates.Count == 0) return;
        m_LastUpdateTime = TimeController.time + m_SpawnInterval;
        var at = m_SpawnPoints[World.Random.Range(0, m_SpawnPoints.Count)];
        var template = _templates[World.Random.Range(0, _templates.Count)];
        var rotation = MathX.Euler(0f, World.Random.Range(-360f, 360f), 0f);
        var copy = World.Instantiate(template, at, rotation);
        if (m_MakeAgentsChildren) copy.Transform.SetParent(Transform, worldPositionStays: true);
        if (copy.GetComponent<EntityEventHandler>() is { } hub)
        {
            Track(hub);
            // The member knows its group by the group's save id, so a continued game puts it back.
            AIGroupMember.Mark(copy, this);
        }
    }

    public string SpawnerId => AIGroupMember.IdOf(this);

    public void Adopt(EntityEventHandler hub)
    {
        Track(hub);
        if (m_MakeAgentsChildren) hub.Transform.SetParent(Transform, worldPositionStays: true);
    }

    /// <summary>Counts a member until its death.</summary>
    public void Track(EntityEventHandler hub) => _living.Track(hub);

    protected override void OnDestroyed()
    {
        _living.Release();
    }

    [Serializable]
    public sealed class SaveData
    {
        public float lastUpdateTime;
    }

    /// <summary>The group's clock, as time from now: a restored game starts its own clock again.</summary>
    [GetSaveData]
    public SaveData GetSaveData() => new() { lastUpdateTime = m_LastUpdateTime - TimeController.time };

    [SetSaveData]
    public void SetSaveData(SaveData data)
    {
        _restored = true;
        m_LastUpdateTime = TimeController.time + (float.IsFinite(data.lastUpdateTime) ? Math.Clamp(data.lastUpdateTime, 0f, m_SpawnInterval) : 0f);
    }
}

/// <summary>What places creatures and counts them: a restored creature is handed back to the one that made it.</summary>
public interface ICreatureSpawner
{
    /// <summary>The save id of the spawner's object (its name when it has none).</summary>
    string SpawnerId { get; }

    /// <summary>Takes a restored creature back as one of its own.</summary>
    void Adopt(EntityEventHandler hub);
}

/// <summary>Names the spawner a creature came from; a restored creature joins it again.</summary>
public sealed class AIGroupMember : Component, IPostLoadingProcessor
{
    /// <summary>The spawner's save id.</summary>
    public string m_GroupId = "";

    [Serializable]
    public sealed class SaveData
    {
        public string group = "";
    }

    [GetSaveData]
    public SaveData GetSaveData() => new() { group = m_GroupId };

    [SetSaveData]
    public void SetSaveData(SaveData data) => m_GroupId = data.group ?? "";

    public void HandlePostLoading()
    {
        // The dead are nobody's members: a restored body only lies where it fell.
        if (m_GroupId.Length == 0 || GetComponent<EntityEventHandler>() is not { } hub || hub.Health.Get() <= 0f) return;
        foreach (var spawner in World.FindObjectsOfType<ICreatureSpawner>())
        {
            if (spawner.SpawnerId != m_GroupId) continue;
            spawner.Adopt(hub);
            return;
        }
    }

    /// <summary>Marks a new creature as made by <paramref name="spawner"/>.</summary>
    public static void Mark(SceneObject creature, ICreatureSpawner spawner)
    {
        var member = creature.GetComponent<AIGroupMember>() ?? creature.AddComponent<AIGroupMember>();
        member.m_GroupId = spawner.SpawnerId;
    }

    /// <summary>The save id of a spawner's object, else its name.</summary>
    public static string IdOf(Component spawner) => spawner.GetComponent<SaveHandler>() is { ID.Length: > 0 } h ? h.ID : spawner.Name;
}
