using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// From the main menu to the first playable frame of a new game on the island: the click on "New game",
/// the fade, the loading screen, the island's build and its first frames. The menus' waits are game
/// time that the manual clock passes in no time, so what is measured is the work of getting there.
/// </summary>
[MemoryDiagnoser]
public class MenuToIslandBench
{
    private string _dir = "";

    [GlobalSetup]
    public void Setup() => _dir = Path.Combine(Path.GetTempPath(), "saltmere-bench-menu-" + Environment.ProcessId);

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public int MainMenuToFirstPlayableFrame()
    {
        using var host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_dir) });
        GameStartup.BeforeFirstScene(host.World);
        host.LoadScene(MenuScenes.MainMenu);
        host.Step(2);
        var button = host.World.FindObjectsOfType<Saltmere.Engine.UI.Button>().First(b => b.Name == "New game");
        UiSystem.Of(host.World).ApplyLayouts();
        host.Input.SetMousePosition(button.RectTransform.ScreenRect.Center);
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, false);
        int frames = 0;
        while (frames < 2000 && host.World.Scenes.ActiveScene != MenuScenes.Game)
        {
            host.Step();
            frames++;
        }
        if (host.World.Scenes.ActiveScene != MenuScenes.Game) throw new InvalidOperationException("the island never came");
        // Playable: the island's first frame has run its player's first-frame and update steps.
        host.Step();
        if (host.World.FindObjectOfType<CCDrivenController>() is not { IsActiveAndEnabled: true }) throw new InvalidOperationException("the island has no running player");
        return frames;
    }
}
