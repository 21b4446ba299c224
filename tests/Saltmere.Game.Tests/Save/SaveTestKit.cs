using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Save;

/// <summary>A savable crate: a count, a fill level and a label, saved through a private pair.</summary>
public class Crate : Component
{
    public int m_Count;
    public float m_Fill;
    public string m_Label = "";
    public bool m_SaveNothing;

    [Serializable]
    public sealed class State
    {
        public int count;
        public float fill;
        public string label = "";
    }

    // Private on purpose: the save system finds the pair by its attributes, whatever their access.
#pragma warning disable IDE0051
    [GetSaveData]
    private State? GetState() => m_SaveNothing ? null : new State { count = m_Count, fill = m_Fill, label = m_Label };

    [SetSaveData]
    private void SetState(State state)
    {
        m_Count = state.count;
        m_Fill = state.fill;
        m_Label = state.label;
        Restores++;
    }
#pragma warning restore IDE0051

    public int Restores;
}

/// <summary>Saved through its base class's pair, under its own name.</summary>
public sealed class BigCrate : Crate;

/// <summary>Declares its own pair, which shadows the base class's.</summary>
public sealed class LabelledCrate : Crate
{
    [Serializable]
    public sealed class LabelState
    {
        public string text = "";
    }

    [GetSaveData]
    public LabelState GetLabel() => new() { text = m_Label };

    [SetSaveData]
    public void SetLabel(LabelState s) => m_Label = s.text;
}

public abstract class VirtualSaver : Component
{
    public int m_Value;

    [Serializable]
    public sealed class State
    {
        public int value;
    }

    [GetSaveData]
    protected virtual State Get() => new() { value = m_Value };

    [SetSaveData]
    protected virtual void Set(State s) => m_Value = s.value;
}

/// <summary>Overrides without repeating the marks: the inherited marks still count.</summary>
public sealed class DoublingSaver : VirtualSaver
{
    protected override State Get() => new() { value = m_Value * 2 };
}

public sealed class Failing : Component
{
    public bool m_FailOnSave;
    public bool m_FailOnLoad;

    [Serializable]
    public sealed class State
    {
        public int x;
    }

    [GetSaveData]
    public State Get() => m_FailOnSave ? throw new InvalidOperationException("save broke") : new State { x = 1 };

    [SetSaveData]
    public void Set(State s)
    {
        if (m_FailOnLoad) throw new InvalidOperationException("load broke");
    }
}

public sealed class Veto : Component, IShouldBeSavedInfoProvider
{
    public bool m_Allow;
    public bool ShouldBeSaved => m_Allow;
}

/// <summary>Not serialisable, so template copies share it instead of getting their own.</summary>
public sealed class Journal
{
    public readonly List<string> Entries = new();
    public void Add(string entry) => Entries.Add(entry);
}

public sealed class PostProbe : Component, IPostLoadingProcessor
{
    public Journal? m_Journal;
    public bool m_Fail;

    public void HandlePostLoading()
    {
        m_Journal?.Add(SceneObject.Name);
        if (m_Fail) throw new InvalidOperationException("post broke");
    }
}

/// <summary>A host whose data folders live in a fresh temporary directory.</summary>
public abstract class SaveFixture : IDisposable
{
    protected SaveFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "saltmere-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Host = NewHost();
    }

    protected string Dir { get; }
    protected GameHost Host { get; private set; }
    protected World World => Host.World;
    protected RecordingLogSink Log => Host.Recorded!;
    protected string SavePath => Path.Combine(Dir, "Saltmere", "Saltmere");

    protected GameHost NewHost(int seed = 7) => new(new HostOptions { Seed = seed, Paths = new DataPaths(Dir) });

    /// <summary>A new process on the same disk: nothing in memory survives.</summary>
    protected void Restart()
    {
        Host.Dispose();
        Host = NewHost();
    }

    protected SaveController Controller => World.FindObjectOfType<SaveController>(includeInactive: true) ?? SaveController.Initialize(World);

    protected SceneObject SceneCrate(string id, int count, string name = "crate")
    {
        var o = World.CreateObject(name);
        o.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = id; });
        o.AddComponent<Crate>(c => { c.m_Count = count; c.m_Label = name; });
        return o;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
