using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// A steady frame of each menu screen, headless: the widgets, their layout and animation, the localised
/// texts. The window draws these frames too; its own share is in its frame report ("bytes allocated").
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBench
{
    private GameHost _host = null!;
    private string _dir = "";

    [Params(MenuScenes.MainMenu, MenuScenes.Language, MenuScenes.ContinueStop)]
    public string Scene { get; set; } = MenuScenes.MainMenu;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "saltmere-bench-menuframe-" + Environment.ProcessId);
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_dir) });
        GameStartup.BeforeFirstScene(_host.World);
        if (!_host.LoadScene(Scene)) throw new InvalidOperationException($"no scene '{Scene}'");
        // Past the fades and the first layouts.
        _host.StepSeconds(3f);
        Expect();
    }

    private void Expect()
    {
        if (_host.World.Scenes.ActiveScene != Scene) throw new InvalidOperationException($"the frames are of '{_host.World.Scenes.ActiveScene}', not '{Scene}'");
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        Expect();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
