using Saltmere.Desktop;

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
}
