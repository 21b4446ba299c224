/*
 * Runs the desktop app from parsed command-line options and checks what is visible from outside:
 * its exit code, its log, the disposal of its overlays and its frame cap. The tests that construct
 * an app point --data at a temp directory with a GUID in its name, so parallel runs can't meet,
 * and delete it in a finally block even when an assertion fails.
 */
using Saltmere.Desktop;
using Saltmere.Engine;

namespace Saltmere.Desktop.Tests;

public class AppTests
{
    [Fact]
    public void An_unknown_scene_exits_non_zero_before_any_window_with_the_engine_error_in_the_log()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = DesktopOptions.Parse(new[] { "--scene", "Nowhere", "--data", dir }, out _)!;
            int code;
            // The using ends with this statement, so the app is already disposed when its log file
            // is read below.
            using (var app = new DesktopApp(options)) code = app.Run();
            Assert.Equal(1, code);
            var log = File.ReadAllText(Path.Combine(dir, DesktopApp.LogFileName));
            Assert.Contains("Scene 'Nowhere' couldn't be loaded because it is not registered", log);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// An overlay that draws nothing and remembers that Dispose was called.
    /// </summary>
    private sealed class HeldOverlay : IOverlay, IDisposable
    {
        public bool Disposed;
        public void Draw(World world, int width, int height) { }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Closing_the_app_releases_what_its_overlays_hold()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = DesktopOptions.Parse(new[] { "--data", dir }, out _)!;
            var screen = new HeldOverlay();
            var world = new HeldOverlay();
            // Run is not called, so disposal has to work for an app that never opened. The flags
            // are read after the block, because Dispose runs at its closing brace.
            using (var app = new DesktopApp(options))
            {
                app.Overlays.Add(screen);
                app.WorldOverlays.Add(world);
            }
            Assert.True(screen.Disposed);
            Assert.True(world.Disposed);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Zero and negative targets both give 0, a target of 30 is raised to 60, and 144 passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(30, 60)]    // the quality levels' phone cap
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    [InlineData(0, 0)]      // no cap
    [InlineData(-1, 0)]
    public void The_window_never_caps_a_desktop_below_60(int target, int applied)
        => Assert.Equal(applied, DesktopApp.DesktopFrameCap(target));
}
