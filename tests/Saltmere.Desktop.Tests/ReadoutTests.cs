/*
 * Checks the plain text that Readout produces about a running game, one fact per line with a
 * keyword in front. Host builds a seeded game in a chosen scene; Lines asks Readout.Describe for
 * the text and splits it, and Numbers picks the figures out of a line. The last test drives a
 * Readout object through AfterFrame instead and looks at the file it writes. Each test works in
 * its own temporary folder, which Dispose removes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Desktop;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Desktop.Tests;

/// <summary>What a script that plays the window reads about the game.</summary>
public class ReadoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saltmere-readout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a test that wrote nothing still ends cleanly.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private GameHost Host(string scene)
    {
        // The fixed seed keeps runs alike, and the private data path keeps saves from elsewhere
        // out of the menu test.
        var host = new GameHost(new HostOptions { Seed = 7, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(_dir, "data")) });
        GameStartup.BeforeFirstScene(host.World);
        Assert.True(host.LoadScene(scene));
        host.Step(2);
        return host;
    }

    /// <summary>
    /// The 12 is the frame number to print, which is why the text opens with "frame 12".
    /// </summary>
    private static string[] Lines(World world) => Readout.Describe(world, 12, new StringBuilder(), new()).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Skips the keyword and reads the next count fields. The invariant culture makes "0.5" parse
    /// the same on every machine.
    /// </summary>
    private static float[] Numbers(string line, int count)
        => line.Split(' ').Skip(1).Take(count).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void On_the_island_it_tells_the_look_as_the_view_option_takes_it_the_hotbar_and_the_nearest_things_nearest_first()
    {
        using var host = Host(IslandScene.SceneName);
        // The last two numbers of the view, 90 and 20, are the ones the "look" line must give
        // back, each within 0.5.
        host.World.CreateObject("Debug Start").AddComponent<DebugStartPose>(d => d.m_View = new Vector4(-60f, -170f, 90f, 20f));
        host.StepSeconds(1f);
        var lines = Lines(host.World);

        Assert.Equal(["frame 12", "scene Level4T", "cutscene none", "inventory closed"], lines.Take(4));
        var look = Numbers(lines.Single(l => l.StartsWith("look ", StringComparison.Ordinal)), 2);
        Assert.Equal(90f, look[0], 0.5f);
        Assert.Equal(20f, look[1], 0.5f);
        Assert.Contains("slot Hotbar 0 ", lines.First(l => l.StartsWith("slot ", StringComparison.Ordinal)));
        Assert.EndsWith(" Torch 1", lines.First(l => l.StartsWith("slot Hotbar 0 ", StringComparison.Ordinal)));

        var eye = Numbers(lines.Single(l => l.StartsWith("eye ", StringComparison.Ordinal)), 3);
        var near = lines.Where(l => l.StartsWith("near ", StringComparison.Ordinal)).ToList();
        Assert.Contains(near, l => l.EndsWith(" Save Totem", StringComparison.Ordinal));
        Assert.Contains(near, l => l.EndsWith(" Wood", StringComparison.Ordinal));
        // The distances are worked out again from the printed positions, so the order is judged by
        // what a reader of the text would see.
        var distances = near.Select(l => Vector3.Distance(new Vector3(eye[0], eye[1], eye[2]), new Vector3(Numbers(l, 3)))).ToList();
        // The list must equal its own sorted copy, which holds only if the lines already run from
        // nearest to farthest.
        Assert.Equal(distances.Order(), distances);
        Assert.All(distances, d => Assert.True(d <= Readout.Reach));
    }

    [Fact]
    public void In_the_menu_it_lists_the_buttons_a_click_reaches_by_their_label()
    {
        using var host = Host("MainMenu");
        host.StepSeconds(1f);
        var buttons = Lines(host.World).Where(l => l.StartsWith("button ", StringComparison.Ordinal)).ToList();
        Assert.Contains(buttons, l => l.EndsWith(" New game", StringComparison.Ordinal));
        // No save yet: Continue shows, but a click there does nothing.
        Assert.DoesNotContain(buttons, l => l.EndsWith(" Continue", StringComparison.Ordinal));
        var at = Numbers(buttons.First(l => l.EndsWith(" New game", StringComparison.Ordinal)), 2);
        Assert.Equal(640f, at[0], 1f);
    }

    [Fact]
    public void Every_third_frame_it_replaces_the_file_whole()
    {
        using var host = Host("MainMenu");
        var path = Path.Combine(_dir, "readout.txt");
        using var readout = new Readout(path, host.World.Log);
        // The first two calls must leave no file at all; the third writes it, with its own count
        // as the frame number.
        readout.AfterFrame(host.World);
        readout.AfterFrame(host.World);
        Assert.False(File.Exists(path));
        readout.AfterFrame(host.World);
        Assert.StartsWith("frame 3\nscene MainMenu\n", File.ReadAllText(path));
        for (int i = 0; i < 3; i++) readout.AfterFrame(host.World);
        // Had the text been appended, the file would still start with "frame 3".
        Assert.StartsWith("frame 6\n", File.ReadAllText(path));
        // No file with the ".new" ending may be left beside the finished one.
        Assert.False(File.Exists(path + ".new"));
    }
}
