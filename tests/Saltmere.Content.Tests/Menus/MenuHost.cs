using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Menus;

/// <summary>The game's scenes in a headless host with a data folder of its own, clicked through as a player would.</summary>
public sealed class MenuHost : IDisposable
{
    public MenuHost(string? dataDir = null)
    {
        Dir = dataDir ?? Path.Combine(Path.GetTempPath(), "saltmere-menus-" + Guid.NewGuid().ToString("N"));
        OwnsDir = dataDir == null;
        Host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Dir) });
        World.Current = World;
        GameStartup.BeforeFirstScene(World);
    }

    public string Dir { get; }
    private bool OwnsDir { get; }
    public GameHost Host { get; }
    public World World => Host.World;
    public Preferences Prefs => World.Preferences;
    public string Scene => World.Scenes.ActiveScene;

    public void Open(string scene)
    {
        Assert.True(Host.LoadScene(scene));
        Host.Step(2);
    }

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Steps until the scene is <paramref name="scene"/>, at most <paramref name="seconds"/> of game time; false if it never came.</summary>
    public bool Reach(string scene, float seconds = 15f)
    {
        for (float t = 0; t < seconds; t += GameHost.DefaultFrameTime)
        {
            if (Scene == scene) return true;
            Host.Step();
        }
        return Scene == scene;
    }

    /// <summary>The object of that name, shown or hidden.</summary>
    public SceneObject Object(string name)
        => World.AllObjects.FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"no object '{name}' in {Scene}");

    /// <summary>The running button of that object name.</summary>
    public Saltmere.Engine.UI.Button ButtonNamed(string name)
        => World.FindObjectsOfType<Saltmere.Engine.UI.Button>().FirstOrDefault(b => b.Name == name) ?? throw new InvalidOperationException($"no running button '{name}' in {Scene}");

    /// <summary>Presses and releases the left button over the middle of the button.</summary>
    public void Click(string name)
    {
        var button = ButtonNamed(name);
        UiSystem.Of(World).ApplyLayouts();
        var at = button.RectTransform.ScreenRect.Center;
        Host.Input.SetMousePosition(at);
        Host.Step();
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

    public void Press(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>The shown text of a button's label.</summary>
    public string LabelOf(string name) => ButtonNamed(name).SceneObject.GetComponentInChildren<Text>()!.Value;

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsDir) try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
