using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.Animation;

namespace Saltmere.Game;

/// <summary>
/// Plays the cutscenes placed below it, one child each (its object name is the cutscene's name, its
/// timeline player the cutscene), by name: only that child is shown while its timeline plays, and its
/// end is announced once it has played out, stopped or paused. Scene events call <see cref="PlayCutscene"/>.
/// </summary>
public sealed class CutsceneController : Component
{
    public const string NoDirectorError = "There are no direction on GameObject where you want to play cutscene";
    private const string LogPrefix = "[CutsceneController] - ";

    private static readonly Action Empty = static () => { };

    // Never without a handler, so raising them never fails for want of listeners.
    private Action _started = Empty;
    private Action _finished = Empty;

    private sealed class Found
    {
        public CutsceneController? instance;
    }

    /// <summary>Raised when a cutscene starts (again for each one started).</summary>
    public event Action OnCutsceneStarted
    {
        add => _started += value;
        remove => _started = (_started - value) ?? Empty;
    }

    /// <summary>Raised when a cutscene has ended; not for one stopped by the start of another.</summary>
    public event Action OnCutsceneFinished
    {
        add => _finished += value;
        remove => _finished = (_finished - value) ?? Empty;
    }

    /// <summary>The running world's controller: the one stored, else the first found in the scene.</summary>
    public static CutsceneController? Instance => World.Current is { } world ? InstanceIn(world) : null;

    public static CutsceneController? InstanceIn(World world)
    {
        var found = world.Services.GetOrAdd(static _ => new Found());
        if (!found.instance.IsAlive()) found.instance = world.FindObjectOfType<CutsceneController>();
        return found.instance;
    }

    /// <summary>The name of the cutscene playing now, or none.</summary>
    public string? Playing { get; private set; }

    protected override void OnCreated() => OnCutsceneFinished += StopAll;

    /// <summary>Plays the first child named <paramref name="name"/> from its start; one warning and nothing else for a bad name or an empty timeline.</summary>
    public void PlayCutscene(string name)
    {
        var child = FindChild(name);
        if (child == null)
        {
            World.Log.Warning($"{LogPrefix}There is no cutscene named \"{name}\" under '{Name}'; nothing plays.", this);
            return;
        }
        var director = child.GetComponent<TimelinePlayer>();
        if (director == null)
        {
            World.Log.Error(NoDirectorError, child);
            return;
        }
        if (director.Asset is not { Tracks.Count: > 0 })
        {
            World.Log.Warning($"{LogPrefix}The cutscene \"{name}\" has a timeline without tracks; nothing plays.", child);
            return;
        }

        Invoke(_started, "Error while invoking cutscene start ");
        StopAll();
        child.SetActive(true);
        director.Time = 0;
        director.Play();
        Playing = name;
        StartRoutine(C_WatchEnd(director, _finished));
    }

    /// <summary>Stops and hides every cutscene and ends the watch of the one playing, without announcing its end.</summary>
    public void StopAll()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            child.GetComponent<TimelinePlayer>()?.Stop();
            child.SetActive(false);
        }
        StopAllRoutines();
        Playing = null;
    }

    private SceneObject? FindChild(string name)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) return child;
        }
        return null;
    }

    // The handlers are those subscribed when the cutscene started. A timeline stopped, reset or paused
    // before its end ends the cutscene too, so the interface never waits for a time that can't come.
    private IEnumerator C_WatchEnd(TimelinePlayer director, Action finished)
    {
        while (director.IsAlive() && director.State == PlayState.Playing && director.Time < director.Duration)
            yield return null;
        Invoke(finished, "Error while invoking cutscene finish ");
    }

    // Each handler on its own, so one that fails doesn't keep the others (the interface among them) from hearing.
    private void Invoke(Action handlers, string error)
    {
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { World.Log.Error(error + e.Message + " " + e.StackTrace, this); }
        }
    }
}
