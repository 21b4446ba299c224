using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.AI;

/// <summary>
/// Keeps cannibals alive at the points tagged "Spawn Point" by night, by day or always: one per interval while
/// fewer than the most live. A debug panel tunes it. The player's own start is not a cannibal's.
/// </summary>
public sealed class CannibalSpawner : Component, ICreatureSpawner
{
    public bool m_ShowGUI = true;
    public bool m_EnableSpawning = true;
    public int m_MaxCount = 20;
    public SpawnMode m_SpawnMode = SpawnMode.AtNight;
    public float m_SpawnInterval = 30f;
    public SceneObject[] m_Templates = Array.Empty<SceneObject>();

    private float m_LastUpdateTime;
    private SceneObject[] m_SpawnPoints = Array.Empty<SceneObject>();
    private readonly List<EntityEventHandler> m_AliveCannibals = new();
    private readonly LivingMembers _living;

    public CannibalSpawner() => _living = new LivingMembers(m_AliveCannibals);
    private readonly List<SceneObject> _templates = new();

    public IReadOnlyList<EntityEventHandler> AliveCannibals => m_AliveCannibals;
    public IReadOnlyList<SceneObject> SpawnPoints => m_SpawnPoints;
    public float LastUpdateTime => m_LastUpdateTime;
    public string SpawnerId => AIGroupMember.IdOf(this);

    protected override void OnFirstFrame()
    {
        var points = new List<SceneObject>();
        foreach (var o in World.FindAllWithTag(Tags.SPAWN_POINT))
        {
            if (o.GetComponent<PlayerSpawnPoint>() != null) continue;
            if (!World.Navigation.SamplePosition(o.Transform.Position, 2f, NavAreas.Walkable, out _))
                World.Log.Warning($"[CannibalSpawner] - The spawn point '{o.Name}' at {o.Transform.Position} is off the walkable ground; a cannibal made there stands still", o);
            points.Add(o);
        }
        m_SpawnPoints = points.ToArray();
        if (m_SpawnPoints.Length == 0) World.Log.Error($"[CannibalSpawner] - No object tagged \"{Tags.SPAWN_POINT}\" to spawn cannibals at", SceneObject);
        LivingMembers.KeepSpawnable(m_Templates, _templates, SceneObject, t => $"[CannibalSpawner] - The template '{t.Name}' has no entity hub; it is not spawned");
    }

    protected override void OnUpdate()
    {
        _living.ForgetRemoved();
        if (m_EnableSpawning && TimeController.time > m_LastUpdateTime && m_AliveCannibals.Count < m_MaxCount && AIGroup.Allowed(m_SpawnMode)) Spawn();
        if (m_ShowGUI) DrawPanel();
    }

    private void Spawn()
    {
        if (m_SpawnPoints.Length == 0 || _templates.Count == 0) return;
        m_LastUpdateTime = TimeController.time + m_SpawnInterval;
        var point = m_SpawnPoints[World.Random.Range(0, m_SpawnPoints.Length)];
        var template = _templates[World.Random.Range(0, _templates.Count)];
        var copy = World.Instantiate(template, point.Transform.Position, MathX.Euler(0f, World.Random.Range(-360f, 360f), 0f));
        if (copy.GetComponent<EntityEventHandler>() is { } hub)
        {
            Track(hub);
            AIGroupMember.Mark(copy, this);
        }
    }

    public void Adopt(EntityEventHandler hub) => Track(hub);

    private void Track(EntityEventHandler hub) => _living.Track(hub);

    private void Untrack(EntityEventHandler hub) => _living.Untrack(hub);

    protected override void OnDestroyed()
    {
        _living.Release();
    }

    /// <summary>Every creature whose object's name holds "Cannibal" goes, and none is counted any more.</summary>
    public void RemoveAll()
    {
        foreach (var ai in World.FindObjectsOfType<AIEventHandler>())
            if (ai.Name.Contains("Cannibal", StringComparison.Ordinal)) World.Destroy(ai.SceneObject);
        foreach (var hub in m_AliveCannibals.ToArray()) Untrack(hub);
    }

    private const float PanelX = 8f, PanelY = 64f, TitleWidth = 256f, RowWidth = 128f, RowHeight = 20f, RowGap = 4f;

    private void DrawPanel()
    {
        if (World.GetSystem<Engine.UI.UiSystem>()?.DebugGui is not { Visible: true } gui) return;
        float y = PanelY;
        Engine.UI.UiRect Row(float width)
        {
            var r = new Engine.UI.UiRect(PanelX, y, width, RowHeight);
            y += RowHeight + RowGap;
            return r;
        }
        gui.Label(Row(TitleWidth), "# CANNIBAL SPAWNER");
        m_EnableSpawning = gui.Toggle(Row(RowWidth), "Enable Spawning", m_EnableSpawning);
        gui.Label(Row(RowWidth), "Spawn Interval: " + m_SpawnInterval.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m_SpawnInterval = (int)gui.Slider(Row(RowWidth), m_SpawnInterval, 3f, 120f);
        gui.Label(Row(RowWidth), "Max Count: " + m_MaxCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m_MaxCount = (int)gui.Slider(Row(RowWidth), m_MaxCount, 0f, 99f);
        if (gui.Button(Row(RowWidth), "Remove All")) RemoveAll();
    }

    [Serializable]
    public sealed class SaveData
    {
        public float lastUpdateTime;
    }

    [GetSaveData]
    public SaveData GetSaveData() => new() { lastUpdateTime = m_LastUpdateTime - TimeController.time };

    [SetSaveData]
    public void SetSaveData(SaveData data)
        => m_LastUpdateTime = TimeController.time + (float.IsFinite(data.lastUpdateTime) ? Math.Clamp(data.lastUpdateTime, 0f, m_SpawnInterval) : 0f);
}

/// <summary>Marks where the player starts: a "Spawn Point" too, but never a cannibal's.</summary>
public sealed class PlayerSpawnPoint : Component
{
}

/// <summary>
/// Puts a fixed group of cannibals at fixed points when the scene starts, and again with the debug key O in a
/// development run (the same key loads the save in any run).
/// </summary>
public sealed class CannibalResetter : Component, ICreatureSpawner
{
    public SceneObject? m_CannibalTemplate;
    public Transform[] m_SpawnPoints = Array.Empty<Transform>();
    /// <summary>Parents the cannibals made.</summary>
    public Transform? m_Container;

    private bool _restored;

    public string SpawnerId => AIGroupMember.IdOf(this);

    protected override void OnFirstFrame()
    {
        // A continued game has its cannibals back, the dead ones left dead.
        if (!_restored) ResetCannibals();
    }

    protected override void OnUpdate()
    {
        if (DevelopmentRun.Of(World).Enabled && World.Input.GetKeyDown(Key.O)) ResetCannibals();
    }

    public void ResetCannibals()
    {
        if (m_Container == null || m_Container.SceneObject.IsDestroyed) return;
        for (int i = m_Container.ChildCount - 1; i >= 0; i--) World.Destroy(m_Container.GetChild(i).SceneObject);
        if (m_CannibalTemplate == null || m_CannibalTemplate.IsDestroyed) return;
        foreach (var point in m_SpawnPoints)
        {
            if (point == null || point.SceneObject.IsDestroyed) continue;
            var copy = World.Instantiate(m_CannibalTemplate, point.Position, point.Rotation, m_Container);
            AIGroupMember.Mark(copy, this);
        }
    }

    public void Adopt(EntityEventHandler hub)
    {
        if (m_Container != null && !m_Container.SceneObject.IsDestroyed) hub.Transform.SetParent(m_Container, worldPositionStays: true);
    }

    [Serializable]
    public sealed class SaveData
    {
        public bool placed = true;
    }

    [GetSaveData]
    public SaveData GetSaveData() => new();

    [SetSaveData]
    public void SetSaveData(SaveData data) => _restored = data.placed;
}

/// <summary>A grid of tiles, each chosen by which of its four sides open onto a neighbour; the same on every run.</summary>
public sealed class DungeonManager : Component
{
    public int m_Width = 10;
    public int m_Height = 10;
    public float m_Spacing = 4f;
    /// <summary>Indexed by the opening mask: 1 right, 2 below, 4 left, 8 above.</summary>
    public SceneObject?[] m_Tiles = new SceneObject?[16];

    private int[,] _grid = new int[0, 0];

    public int MaskAt(int x, int y) => _grid[y, x];

    protected override void OnCreated()
    {
        World.Random.Seed(23431);
        _grid = Generate(World.Random, m_Width, m_Height);
        for (int y = 0; y < m_Height; y++)
            for (int x = 0; x < m_Width; x++)
            {
                int mask = _grid[y, x];
                if (mask < m_Tiles.Length && m_Tiles[mask] is { } tile && !tile.IsDestroyed)
                    World.Instantiate(tile, new Vector3(x * m_Spacing, 0f, y * m_Spacing), Quaternion.Identity);
            }
    }

    /// <summary>Row by row: a side opens to the left or above when that neighbour opened towards this cell; right and below each by a coin.</summary>
    public static int[,] Generate(RandomSource random, int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        var grid = new int[height, width];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int mask = 0;
                if (x > 0 && (grid[y, x - 1] & 1) != 0) mask |= 4;
                if (y > 0 && (grid[y - 1, x] & 2) != 0) mask |= 8;
                if (x < width - 1 && random.Value > 0.5f) mask |= 1;
                if (y < height - 1 && random.Value > 0.5f) mask |= 2;
                grid[y, x] = mask;
            }
        return grid;
    }
}
