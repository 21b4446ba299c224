using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// One headless frame of the island played by touch: the controls on the screen, one thumb holding the
/// stick ahead and the other dragging in the look zone, so the player walks and turns.
/// </summary>
[MemoryDiagnoser]
public class TouchFrameBench
{
    private GameHost _host = null!;
    private PlayerEventHandler _player = null!;
    private readonly Touch[] _touches = new Touch[2];
    private Vector2 _stick, _look;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench")) });
        GameStartup.BeforeFirstScene(_host.World);
        _host.LoadScene(IslandScene.SceneName);
        GameStartup.AfterFirstScene(_host.World);
        _host.Step(30);
        _player = GameController.LocalPlayer ?? throw new InvalidOperationException("the island made no player");

        // The first touch brings the controls up; then both thumbs go down.
        Touches(1, new Touch(5, new Vector2(640f, 100f), Vector2.Zero, TouchPhase.Began));
        Touches(1, new Touch(5, new Vector2(640f, 100f), Vector2.Zero, TouchPhase.Ended));
        var stick = _host.World.Find("Movement Stick")?.GetComponent<RectTransform>() ?? throw new InvalidOperationException("the touch controls are not on the screen");
        _stick = stick.ScreenRect.Center;
        _look = new Vector2(1000f, 220f);
        Touches(2, new Touch(1, _stick, Vector2.Zero, TouchPhase.Began), new Touch(2, _look, Vector2.Zero, TouchPhase.Began));
        var ahead = _stick + new Vector2(0f, -150f);
        Touches(2, new Touch(1, ahead, ahead - _stick, TouchPhase.Moved), new Touch(2, _look, Vector2.Zero, TouchPhase.Stationary));
        _stick = ahead;

        // Warm the paths a touch walk takes before measuring.
        for (int i = 0; i < 600; i++) Frame();
        if (!(_player.MovementInput.Get().Y > 0.9f)) throw new InvalidOperationException($"the stick does not push ahead ({_player.MovementInput.Get()})");
        if (_host.World.FindObjectOfType<LookZone>() is not { currentTouchID: 2 }) throw new InvalidOperationException("the look zone does not follow the second thumb");
        if (!_player.Walk.Active) throw new InvalidOperationException($"the player is not walking (at {_player.Transform.Position})");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void TwoThumbFrame() => Frame();

    private void Frame()
    {
        // The look thumb sways right then left every five seconds, to keep the walk near the beach.
        float dx = (_frame++ / 300 & 1) == 0 ? 3f : -3f;
        _look.X += dx;
        _touches[0] = new Touch(1, _stick, Vector2.Zero, TouchPhase.Stationary);
        _touches[1] = new Touch(2, _look, new Vector2(dx, 0f), TouchPhase.Moved);
        _host.Input.SetTouches(_touches);
        _host.Step();
    }

    private void Touches(int count, params Touch[] touches)
    {
        _host.Input.SetTouches(touches.AsSpan(0, count));
        _host.Step();
    }
}
