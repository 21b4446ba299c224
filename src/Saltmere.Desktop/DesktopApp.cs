using System.Diagnostics;
using Raylib_cs;
using Saltmere.Content;
using Saltmere.Desktop.Platform;
using Saltmere.Desktop.Rendering;
using Saltmere.Desktop.Text;
using Saltmere.Engine;

namespace Saltmere.Desktop;

/// <summary>
/// The window around a <see cref="GameHost"/>. Each frame: devices into the input state, the game's frame,
/// the frame services (audio), the cursor, then the world, the overlays and the swap.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    public const string Title = "Saltmere";
    public const string LogFileName = "Saltmere.log";
    private const int WarmUpFrames = 30;

    private readonly FileLogSink _fileLog;
    private readonly InputFeeder _input = new();
    private SceneRenderer? _renderer;
    private int _appliedFps = int.MinValue;
    private bool _windowOpen;

    public DesktopApp(DesktopOptions options)
    {
        Options = options;
        Paths = options.DataDirectory != null ? new DataPaths(options.DataDirectory) : DataPaths.Default();
        Log = new Log();
        Log.AddSink(new ConsoleLogSink());
        _fileLog = new FileLogSink(Path.Combine(Paths.UserData, LogFileName));
        Log.AddSink(_fileLog);
        Host = new GameHost(new HostOptions
        {
            Clock = new SystemClock(),
            Log = Log,
            RecordLog = false,
            Seed = options.Seed ?? Environment.TickCount,
            Paths = Paths,
            Scenes = ContentScenes.CreateRegistry(),
        });
        Host.Input.SetScreenSize(options.Width, options.Height);
    }

    public DesktopOptions Options { get; }
    public DataPaths Paths { get; }
    public Log Log { get; }
    public GameHost Host { get; }
    public World World => Host.World;
    /// <summary>Drawn over the world every frame, in order (labels first, then whatever is added).</summary>
    public List<IOverlay> Overlays { get; } = new() { new ScreenLabelOverlay() };
    /// <summary>Stepped after the game's frame, before drawing (audio playback goes here).</summary>
    public List<IFrameService> Services { get; } = new();
    public SceneRenderer? Renderer => _renderer;

    /// <summary>Runs until the window closes or the frame count is reached; returns the process exit code.</summary>
    public int Run()
    {
        var registry = World.Scenes.Registry;
        if (!registry.Contains(Options.Scene))
        {
            Host.LoadScene(Options.Scene); // logs the engine's error
            Console.Error.WriteLine($"Unknown scene '{Options.Scene}'. Scenes: {string.Join(", ", registry.Names.Order(StringComparer.Ordinal))}");
            return 1;
        }

        OpenWindow();
        if (!Host.LoadScene(Options.Scene)) return 1;
        return Loop();
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Options.Width, Options.Height, Title);
        _windowOpen = true;
        Raylib.SetWindowMinSize(320, 200);
        // Escape belongs to the game (pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Fonts.Load(Log);
        AudioDevice.Open(Log);
        _renderer = new SceneRenderer(Log);
        Ui.DesktopHooks.Attach(this);
        Log.Info($"Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, OpenGL {Rlgl.GetVersion()}");
    }

    private int Loop()
    {
        int frames = 0;
        var watch = Stopwatch.StartNew();
        double warmStart = 0;
        bool shotTaken = false;
        int exit = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                // Closed by the user: the picture asked for is the frame the window last showed.
                if (Options.ScreenshotPath != null && !shotTaken) { DrawFrame(); if (!Capture()) exit = 1; EndDraw(); }
                break;
            }

            var input = Host.Input;
            _input.Feed(input);
            if (input.GetKeyDown(Key.F3)) World.Debug.ShowColliders = !World.Debug.ShowColliders;
            Host.Frame();
            foreach (var s in Services) s.AfterFrame(World);
            _input.ApplyCursor(input);
            ApplyFrameRate();

            DrawFrame();
            frames++;
            if (frames == WarmUpFrames) warmStart = watch.Elapsed.TotalSeconds;
            bool last = Options.Frames > 0 && frames >= Options.Frames;
            if (last && Options.ScreenshotPath != null) { shotTaken = true; if (!Capture()) exit = 1; }
            EndDraw();
            if (last) break;
        }
        ReportFrameRate(frames, watch.Elapsed.TotalSeconds, warmStart);
        return exit;
    }

    private void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _renderer!.Render(World, w, h);
        // Overlays: interface, labels, debug text. Each draws in screen pixels over the world.
        foreach (var o in Overlays) o.Draw(World, w, h);
    }

    private void EndDraw()
    {
        World.Debug.Clear();
        Raylib.EndDrawing();
    }

    private void ApplyFrameRate()
    {
        int fps = World.Quality.TargetFrameRate;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps <= 0 ? 0 : fps);
    }

    /// <summary>Writes the frame being drawn; raylib's own screenshot would drop the folder from the path.</summary>
    private bool Capture()
    {
        var path = Path.GetFullPath(Options.ScreenshotPath!);
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Rlgl.DrawRenderBatchActive(); // the 2D batch is still pending until the swap
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"Screenshot written to '{path}'");
        else Log.Error($"Couldn't write the screenshot '{path}'");
        return ok;
    }

    private void ReportFrameRate(int frames, double seconds, double warmStart)
    {
        if (frames == 0 || seconds <= 0) return;
        var text = $"Drew {frames} frames in {seconds:F2} s ({frames / seconds:F1} fps)";
        if (frames > WarmUpFrames * 2 && seconds > warmStart)
            text += $", {(frames - WarmUpFrames) / (seconds - warmStart):F1} fps after the first {WarmUpFrames}";
        if (_renderer != null) text += $"; last frame {_renderer.DrawCalls} draw calls, {_renderer.InstancesDrawn} instances";
        Log.Info(text);
    }

    public void Dispose()
    {
        foreach (var s in Services) s.Dispose();
        Services.Clear();
        if (_windowOpen)
        {
            _renderer?.Dispose();
            Fonts.Unload();
            AudioDevice.Close();
            Raylib.CloseWindow();
            _windowOpen = false;
        }
        Host.Dispose();
        _fileLog.Dispose();
    }
}
