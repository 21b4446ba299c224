using Saltmere.Game;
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
    private PostProcess? _post;
    private int _appliedFps = int.MinValue;
    private bool _windowOpen;
    private RenderTexture2D _target;
    private FrameTiming _timing;
    private long _allocatedAtWarm;
    private long _screenshotBytes;
    private TimeSpan _cpuAtWarm;

    /// <summary>Where a frame's time goes, summed after the warm-up: the game, building the draw, the swap (where the GPU finishes).</summary>
    private struct FrameTiming
    {
        private long _game, _submit, _swap;
        public int Frames;
        public void Add(long game, long submit, long swap) { _game += game; _submit += submit; _swap += swap; Frames++; }
        public readonly double Ms(int part) => (part == 0 ? _game : part == 1 ? _submit : _swap) * 1000.0 / Stopwatch.Frequency / Frames;
    }

    public DesktopApp(DesktopOptions options)
    {
        Options = options;
        Paths = options.DataDirectory != null ? new DataPaths(options.DataDirectory) : DataPaths.Default();
        Log = new Log();
        Log.AddSink(new ConsoleLogSink());
        _fileLog = OpenFileLog();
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
    /// <summary>
    /// Drawn right after the world into the same picture (and depth), at the render resolution: effects
    /// that belong to the 3D view, such as particles. They use <see cref="SceneRenderer.View"/> and
    /// <see cref="SceneRenderer.Projection"/> of the frame.
    /// </summary>
    public List<IOverlay> WorldOverlays { get; } = new();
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

        if (!OpenWindow()) return 1;
        GameStartup.BeforeFirstScene(World);
        DebugKeys.Initialize(World);
        // Without the menus, a start that doesn't continue is a new game.
        if (Options.Continue) LoadTypeHolder.RequestContinue();
        else LoadTypeHolder.RequestNewGame();
        World.Debug.ShowColliders = Options.Colliders;
        World.Debug.ShowNavigation = Options.Navigation;
        DevelopmentRun.Of(World).Enabled = Options.Development;
        if (Options.Quality is int level) World.Quality.Level = level;
        if (!Host.LoadScene(Options.Scene)) return 1;
        GameStartup.AfterFirstScene(World);
        if (InputManager.Of(World) is { } input && (Options.Touch || World.Preferences.GetInt(TouchInputSwitch.SimulateTouchPreference) == 1))
            input.simulateWithMouse = true;
        if (Options.Cutscene != null || Options.View != null)
            World.CreateObject("Debug Cutscene").AddComponent<DebugCutscene>(d => d.m_Cutscene = Options.Cutscene == DesktopOptions.NoCutscene ? null : Options.Cutscene);
        if (Options.Hour != null || Options.View != null || Options.Health != null)
            World.CreateObject("Debug Start").AddComponent<DebugStartPose>(d => { d.m_Hour = Options.Hour; d.m_View = Options.View; d.m_Health = Options.Health; });
        if (Options.Development)
        {
            World.CreateObject("Debug Kill").AddComponent<DebugKill>();
            var info = World.CreateObject("Debug Player Info");
            info.AddComponent<Game.Debugging.PlayerInfo>();
            World.KeepAcrossLoads(info);
        }
        if (Options.Ranged is { } demo)
            World.CreateObject("Debug Ranged").AddComponent<DebugRanged>(d => d.m_Demo = demo);
        if (Options.Hurt is { } hurt)
            World.CreateObject("Debug Hurt").AddComponent<DebugHurt>(d => { d.m_Amount = hurt.X; d.m_Bearing = hurt.Y; });
        if (Options.Hold is { } hold)
            World.CreateObject("Debug Hold").AddComponent<DebugHold>(d => { d.m_Item = hold; d.m_SwingEvery = Options.HoldSwingEvery; });
        if (Options.ReadoutPath is { } readout) Services.Add(new Readout(readout, Log));
        if (Options.Collapse is { } collapse)
            World.CreateObject("Debug Collapse").AddComponent<DebugCollapse>(d => d.m_At = collapse);
        return Loop();
    }

    /// <summary>
    /// The log in the data folder. A folder that can't be written is said once, on standard error and
    /// in a log in the temporary folder instead: the game runs, but it can't save there.
    /// </summary>
    private FileLogSink OpenFileLog()
    {
        var problem = StartChecks.DataFolderProblem(Paths.UserData);
        if (problem == null)
        {
            var sink = new FileLogSink(Path.Combine(Paths.UserData, LogFileName));
            if (sink.IsOpen) return sink;
            problem = sink.Problem;
            sink.Dispose();
        }
        var fallback = new FileLogSink(Path.Combine(Path.GetTempPath(), "Saltmere-" + Environment.UserName, LogFileName));
        Log.AddSink(fallback);
        Log.Warning($"The data folder '{Paths.UserData}' can't be written ({problem}): the game runs but can't save, keep its settings or write its log there"
            + (fallback.IsOpen ? $"; the log is '{fallback.Path}'" : "") + ". Choose a writable folder with --data.");
        Log.RemoveSink(fallback);
        return fallback;
    }

    /// <summary>False, with one line in the log and on standard error, when there is no window to be had.</summary>
    private bool OpenWindow()
    {
        if (StartChecks.NoDisplay() is { } noDisplay)
        {
            Log.Error(noDisplay);
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its size: a window larger than the screen is clamped to it, and only the
        // opened window can tell the screen's size.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Math.Min(Options.Width, StartChecks.FirstWidth), Math.Min(Options.Height, StartChecks.FirstHeight), Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window couldn't be opened: the display refused it or has no OpenGL 3.3 (see the lines above). The game needs a desktop with OpenGL to run.");
            return false;
        }
        _windowOpen = true;
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h, clamped) = StartChecks.FitToScreen(Options.Width, Options.Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (clamped) Log.Warning($"The window size {Options.Width}x{Options.Height} is larger than the screen ({Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)}); it opens at {w}x{h}.");
        Raylib.SetWindowSize(w, h);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Showing and resizing move the pointer relative to the window: the first frame must not read that as a look.
        Raylib.PollInputEvents();
        Raylib.SetMousePosition(w / 2, h / 2);
        Raylib.PollInputEvents();
        Host.Input.SetScreenSize(w, h);
        Raylib.SetWindowMinSize(320, 200);
        // Escape belongs to the game (pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Fonts.Load(Log);
        AudioDevice.Open(Log);
        _renderer = new SceneRenderer(Log);
        _post = new PostProcess(Log);
        Ui.DesktopHooks.Attach(this);
        Log.Info($"Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, OpenGL {Rlgl.GetVersion()}");
        return true;
    }

    private int Loop()
    {
        string? loaded = null;
        World.Scenes.SceneLoaded += name => loaded = name;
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
                if (Options.ScreenshotPath != null && !shotTaken) { DrawFrame(); if (!Capture(Options.ScreenshotPath)) exit = 1; EndDraw(); }
                break;
            }

            var input = Host.Input;
            _input.Feed(input);
            // Before the game's frame, which ends by forgetting this frame's key presses.
            WindowKeys(input);
            long t0 = Stopwatch.GetTimestamp();
            Host.Frame();
            long t1 = Stopwatch.GetTimestamp();
            foreach (var s in Services) s.AfterFrame(World);
            _input.ApplyCursor(input);
            ApplyFrameRate();
            if (World.App.Fullscreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();

            DrawFrame();
            long t2 = Stopwatch.GetTimestamp();
            if (loaded != null)
            {
                // The frame that swapped the scene in built it; its draw put its meshes on the GPU.
                Log.Info($"Scene '{loaded}' in: built in its frame of {(t1 - t0) * 1000.0 / Stopwatch.Frequency:F0} ms, first picture {(t2 - t0) * 1000.0 / Stopwatch.Frequency:F0} ms after the frame began");
                loaded = null;
            }
            frames++;
            if (frames == WarmUpFrames) warmStart = watch.Elapsed.TotalSeconds;
            bool last = Options.Frames > 0 && frames >= Options.Frames || World.App.QuitRequested;
            if (last && Options.ScreenshotPath != null)
            {
                shotTaken = true;
                long before = GC.GetAllocatedBytesForCurrentThread();
                if (!Capture(Options.ScreenshotPath)) exit = 1;
                _screenshotBytes = GC.GetAllocatedBytesForCurrentThread() - before; // not a frame's cost
            }
            if (World.App.ScreenshotPath is { } asked) { Capture(asked); World.App.ScreenshotTaken(); }
            EndDraw();
            if (frames > WarmUpFrames) _timing.Add(t1 - t0, t2 - t1, Stopwatch.GetTimestamp() - t2);
            else if (frames == WarmUpFrames)
            {
                _allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
                _cpuAtWarm = Process.GetCurrentProcess().TotalProcessorTime;
            }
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
        RenderWorld(w, h);
        foreach (var o in Overlays) o.Draw(World, w, h);
    }

    /// <summary>
    /// The world at the quality's render resolution and scale, stretched to the window; through the
    /// camera's image effects when any is on.
    /// </summary>
    private void RenderWorld(int w, int h)
    {
        var (rw, rh) = RenderSize(World.Quality, w, h);
        var effects = _post is { Ok: true } ? EffectSet.Of(Camera.Main(World)) : default;
        if (rw == w && rh == h && !effects.Any)
        {
            _renderer!.Render(World, w, h);
            foreach (var o in WorldOverlays) o.Draw(World, w, h);
            return;
        }
        if (_target.Id == 0 || _target.Texture.Width != rw || _target.Texture.Height != rh)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(rw, rh);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer!.Render(World, rw, rh, w / (float)Math.Max(1, h));
        foreach (var o in WorldOverlays) o.Draw(World, rw, rh);
        Raylib.EndTextureMode();
        if (effects.Any) { _post!.Draw(_target, effects, w, h); return; }
        // Render textures are stored bottom-up.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>The size the world is drawn at: the render resolution set (or the window's) times the quality's scale.</summary>
    public static (int Width, int Height) RenderSize(QualitySettings q, int windowWidth, int windowHeight)
    {
        bool set = q.RenderWidth > 0 && q.RenderHeight > 0;
        int rw = set ? q.RenderWidth : windowWidth, rh = set ? q.RenderHeight : windowHeight;
        float scale = q.RenderScale;
        if (scale < 1f) { rw = Math.Max(64, (int)MathF.Round(rw * scale)); rh = Math.Max(64, (int)MathF.Round(rh * scale)); }
        return (rw, rh);
    }

    /// <summary>F11 switches full screen (kept in the settings), F12 writes a picture into the data folder; the window follows the game's wish for full screen.</summary>
    private void WindowKeys(InputState input)
    {
        if (input.GetKeyDown(Key.F11)) PlayerSettings.SetFullscreen(World, !World.App.Fullscreen);
        if (input.GetKeyDown(Key.F12)) World.App.Screenshot(ScreenshotFiles.Next(Paths.UserData));
    }

    private void EndDraw()
    {
        World.Debug.Clear();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The cap the window applies for the game's target frame rate: none for none, and never below 60, since
    /// the quality levels' 30 is a phone's battery saving that a desktop player does not want.
    /// </summary>
    public static int DesktopFrameCap(int target) => target <= 0 ? 0 : Math.Max(target, MinimumDesktopFrameRate);

    public const int MinimumDesktopFrameRate = 60;

    private void ApplyFrameRate()
    {
        int fps = Options.Uncapped ? 0 : DesktopFrameCap(World.Quality.TargetFrameRate);
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>Writes the frame being drawn; raylib's own screenshot would drop the folder from the path.</summary>
    private bool Capture(string file)
    {
        var path = Path.GetFullPath(file);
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
        // Read before the report's own text is made, which would count as the frames' allocation.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarm - _screenshotBytes;
        if (frames == 0 || seconds <= 0) return;
        var text = $"Drew {frames} frames in {seconds:F2} s ({frames / seconds:F1} fps)";
        if (frames > WarmUpFrames * 2 && seconds > warmStart)
            text += $", {(frames - WarmUpFrames) / (seconds - warmStart):F1} fps after the first {WarmUpFrames}";
        if (_renderer != null) text += $"; last frame {_renderer.DrawCalls} draw calls, {_renderer.InstancesDrawn} instances, {_renderer.TrianglesDrawn / 1000}k triangles ({_renderer.ShadowTriangles / 1000}k for shadows), detail bias {_renderer.DetailBudgetBias:F2}, camera at {_renderer.ActiveCamera?.Transform.Position.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) ?? "none"}";
        if (_timing.Frames > 0)
        {
            long bytes = allocated / _timing.Frames;
            // Processor time over all threads, the software rasteriser's included: steadier than the frame rate on a shared machine.
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtWarm).TotalMilliseconds / _timing.Frames;
            text += $"; per frame: game {_timing.Ms(0):F2} ms, draw submit {_timing.Ms(1):F2} ms, swap {_timing.Ms(2):F2} ms, {cpu:F1} ms of processor time, {bytes} bytes allocated ({allocated} in all)";
        }
        Log.Info(text);
    }

    public void Dispose()
    {
        foreach (var s in Services) s.Dispose();
        Services.Clear();
        // Overlays keep textures and fonts on the GPU: they go while the window still has its context.
        DisposeAll(WorldOverlays);
        DisposeAll(Overlays);
        if (_windowOpen)
        {
            _renderer?.Dispose();
            _post?.Dispose();
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            Fonts.Unload();
            AudioDevice.Close();
            Raylib.CloseWindow();
            _windowOpen = false;
        }
        Host.Dispose();
        _fileLog.Dispose();
    }

    private static void DisposeAll(List<IOverlay> overlays)
    {
        foreach (var o in overlays) (o as IDisposable)?.Dispose();
        overlays.Clear();
    }
}
