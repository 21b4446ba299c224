namespace Saltmere.Engine;

/// <summary>Scene builders by name: code in the content project that creates a scene's objects.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<World> build) => _builders[name] = build;
    public bool Contains(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;
    internal bool TryGet(string name, out Action<World> build) => _builders.TryGetValue(name, out build!);
}

/// <summary>A scene load in the background: progress rises over a few frames, then the scene swaps in.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name, int frames) { SceneName = name; FramesLeft = frames; FramesTotal = frames; }

    public string SceneName { get; }
    internal int FramesLeft;
    internal int FramesTotal;

    /// <summary>0 to 0.9 while loading; held at 0.9 while activation is not allowed; 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false the load stops at 0.9 and waits.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<SceneLoadOperation> _ops = new();
    private string? _pendingNow;

    internal SceneManager(World world, SceneRegistry registry)
    {
        _world = world;
        Registry = registry;
    }

    public SceneRegistry Registry { get; }
    public string ActiveScene { get; private set; } = "";
    /// <summary>Frames a background load takes before it can swap in.</summary>
    public int BackgroundLoadFrames { get; set; } = 5;

    /// <summary>Raised with the scene's name after it was built and its objects set up.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Loads at once when outside a frame; inside a frame, at the end of it.</summary>
    public bool Load(string name)
    {
        if (!Registry.Contains(name))
        {
            _world.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered");
            return false;
        }
        if (_world.InFrame) _pendingNow = name;
        else Swap(name);
        return true;
    }

    public SceneLoadOperation? LoadAsync(string name)
    {
        if (!Registry.Contains(name))
        {
            _world.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered");
            return null;
        }
        var op = new SceneLoadOperation(name, Math.Max(1, BackgroundLoadFrames));
        _ops.Add(op);
        return op;
    }

    internal void ProcessPending()
    {
        if (_pendingNow != null)
        {
            var n = _pendingNow;
            _pendingNow = null;
            Swap(n);
        }
        for (int i = 0; i < _ops.Count; i++)
        {
            var op = _ops[i];
            if (op.FramesLeft > 0) op.FramesLeft--;
            op.Progress = 0.9f * (1f - (float)op.FramesLeft / op.FramesTotal);
            if (op.FramesLeft > 0 || !op.AllowSceneActivation) continue;
            _ops.RemoveAt(i--);
            Swap(op.SceneName);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    private void Swap(string name)
    {
        Registry.TryGet(name, out var build);
        _world.UnloadScene();
        ActiveScene = name;
        _world.DeferCallbacks(() =>
        {
            try { build(_world); }
            catch (Exception e) { _world.Log.Exception(e); }
        });
        SceneLoaded?.Invoke(name);
    }
}
