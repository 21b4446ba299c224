/*
 * Checks the tests the desktop app makes before it opens a window: whether a display can be used,
 * whether the window fits the screen, and whether the data folder can be written. NoDisplay and
 * DataFolderProblem return null when all is well and a message otherwise. The last test also
 * builds a DesktopApp to see that message reach the log.
 */
using Saltmere.Desktop;
using Saltmere.Engine;

namespace Saltmere.Desktop.Tests;

public class StartChecksTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", null, "DISPLAY is not set")]
    [InlineData(":93", false, "the X display ':93' (DISPLAY) can't be opened")]
    [InlineData(":0", true, null)]
    [InlineData(":0", null, null)]   // no libX11 to ask: the window library will say
    public void A_missing_or_refusing_display_is_one_clear_line(string? display, bool? opens, string? expected)
    {
        // A missing name is reported whatever "opens" says. With a name given, only false is a
        // refusal; null means nobody could be asked and passes.
        var line = StartChecks.NoDisplay(display, opens);
        if (expected == null) Assert.Null(line);
        else
        {
            Assert.Contains(expected, line);
            Assert.DoesNotContain("\n", line!);
        }
    }

    /// <summary>
    /// Each side is clamped by itself: 1920x600 on a 1280x720 screen becomes 1280x600. The flag is
    /// true if either side shrank, and a window of exactly the screen's size is left alone.
    /// </summary>
    [Theory]
    [InlineData(99999, 99999, 1280, 720, 1280, 720, true)]
    [InlineData(1920, 600, 1280, 720, 1280, 600, true)]
    [InlineData(1280, 720, 1280, 720, 1280, 720, false)]
    [InlineData(800, 500, 1920, 1080, 800, 500, false)]
    [InlineData(2000, 2000, 0, 0, 2000, 2000, false)]   // a screen of unknown size clamps nothing
    public void A_window_larger_than_the_screen_is_clamped_to_it(int w, int h, int sw, int sh, int ew, int eh, bool clamped)
        => Assert.Equal((ew, eh, clamped), StartChecks.FitToScreen(w, h, sw, sh));

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_named_with_the_reason()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The folder doesn't exist yet, so the check has to create it; otherwise the next line
            // would throw.
            Assert.Null(StartChecks.DataFolderProblem(Path.Combine(dir, "new")));
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "new")));   // the probe is gone
            // No folder can be made beneath an ordinary file, so this path fails whatever rights
            // the user has.
            var file = Path.Combine(dir, "a file");
            File.WriteAllText(file, "");
            Assert.False(string.IsNullOrEmpty(StartChecks.DataFolderProblem(Path.Combine(file, "data"))));

            // The app says so once and keeps its log in the temporary folder instead.
            var options = DesktopOptions.Parse(new[] { "--data", Path.Combine(file, "data") }, out _)!;
            using var app = new DesktopApp(options);
            // The log is read while the app is still alive, so the line must be on disk by the
            // time the constructor returns.
            var log = File.ReadAllText(Path.Combine(Path.GetTempPath(), "Saltmere-" + Environment.UserName, DesktopApp.LogFileName));
            Assert.Contains($"The data folder '{Path.Combine(file, "data")}' can't be written", log);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
