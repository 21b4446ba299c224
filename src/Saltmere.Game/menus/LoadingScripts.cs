using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// A loading screen: after a while it loads the scene of its field in the background, fades out once the
/// scene is ready, and lets it in.
/// </summary>
public abstract class LoadingScreen : Component
{
    /// <summary>The scene to load.</summary>
    public string loadLevel = "";

    /// <summary>The load under way, for the progress bar; none before it starts.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    protected abstract float Delay { get; }

    /// <summary>0 to 1: the wait, then the load.</summary>
    public float Progress => Operation?.Progress ?? 0f;

    protected override void OnFirstFrame() => StartRoutine(C_Load());

    private IEnumerator C_Load()
    {
        yield return Wait.Seconds(Delay);
        Operation = World.Scenes.LoadAsync(loadLevel);
        if (Operation == null) yield break;
        Operation.AllowSceneActivation = false;
        while (Operation.Progress < 0.9f) yield return null;
        FadeInOut.Of(World).FadeOut();
        yield return Wait.Seconds(1f);
        Operation.AllowSceneActivation = true;
    }
}

/// <summary>The loading screen before a game: 2 s, then the scene.</summary>
public sealed class LoadLevel : LoadingScreen
{
    protected override float Delay => 2f;
}

/// <summary>The loading screen of the ending: 6 s, then the scene.</summary>
public sealed class LevelLoadWin : LoadingScreen
{
    protected override float Delay => 6f;
}

/// <summary>The end of the level: the screen darkens and the ending scene comes after 3 s.</summary>
public sealed class LevelWin : Component
{
    protected override void OnFirstFrame()
    {
        var fade = FadeInOut.Of(World);
        fade.fadeDir = 1;
        fade.fadeSpeed = 0.3f;
        StartRoutine(C_Win());
    }

    private IEnumerator C_Win()
    {
        yield return Wait.Seconds(3f);
        World.Scenes.Load(MenuScenes.WinLevel);
    }
}

/// <summary>A test scene's way into the game: the island after 2 s.</summary>
public sealed class TestLoad : Component
{
    protected override void OnFirstFrame() => StartRoutine(C_Load());

    private IEnumerator C_Load()
    {
        yield return Wait.Seconds(2f);
        World.Scenes.Load(MenuScenes.Game);
    }
}

/// <summary>Caps the frame rate at 30.</summary>
public sealed class FPSTest : Component
{
    protected override void OnFirstFrame() => World.Quality.TargetFrameRate = 30;
}

/// <summary>Shows the frame time and rate in the corner, measured over about a second of real time.</summary>
public sealed class ShowFps : Component
{
    public float updateInterval = 1f;

    private SceneObject? _display;
    private Text? _text;
    private int _frames;
    private double _lastReport = double.NaN;

    /// <summary>The text last shown.</summary>
    public string Shown => _text?.Value ?? "";

    protected override void OnUpdate()
    {
        double now = World.Time.RealtimeSinceStartup;
        if (double.IsNaN(_lastReport)) _lastReport = now;
        _frames++;
        double elapsed = now - _lastReport;
        if (elapsed <= updateInterval) return;
        if (_display == null) CreateDisplay();
        double fps = _frames / elapsed;
        double ms = 1000.0 / Math.Max(fps, 0.00001);
        _text!.Value = ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + "ms " + fps.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "FPS";
        _frames = 0;
        _lastReport = now;
    }

    private void CreateDisplay()
    {
        var canvas = UiBuilder.CreateCanvas(World, "FPS Display", sortOrder: 500);
        _display = canvas.SceneObject;
        _text = UiBuilder.CreateText(canvas.Transform, "Text", "", 18f, TextAnchor.UpperLeft);
        _text.RectTransform.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300f, 24f), new System.Numerics.Vector2(5f, 55f));
    }

    protected override void OnDisabled()
    {
        if (_display != null) World.DestroyImmediate(_display);
        _display = null;
        _text = null;
    }
}
