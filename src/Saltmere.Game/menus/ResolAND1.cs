using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Picks the render resolution from a table of phone screens. Only a screen that matches a row exactly
/// changes it; any other size, a desktop window among them, keeps its own. The window keeps its size:
/// only the world's picture is drawn at the row's resolution.
/// </summary>
public sealed class ResolAND1 : Component
{
    /// <summary>The screen's size as text, "WIDTHxHEIGHT".</summary>
    public string rez = "";

    public readonly record struct Row(int Width, int Height, int RenderWidth, int RenderHeight, int RefreshRate);

    private static readonly (int W, int H)[][] Screens =
    [
        [(3168, 1440)],
        [(3040, 1440), (2960, 1440), (2340, 1080), (2220, 1080), (2160, 1080), (2246, 1080), (2240, 1080), (2280, 1080), (2248, 1080)],
        [(1440, 720)],
        [(2520, 1080), (2400, 1080), (2312, 1080)],
        [(2880, 1440), (2257, 1080), (2168, 1080), (2881, 1080), (2009, 1080)],
        [(1280, 720), (1560, 720)],
        [(960, 480)],
        [(800, 480)],
        [(2560, 1440)],
        [(1280, 800)],
        [(1920, 1200)],
        [(1920, 1080)],
        [(2560, 1600)],
        [(1600, 1200), (2048, 1536)],
    ];

    private static readonly (int W, int H)[] Renders =
    [
        (2376, 1080), (1480, 720), (1200, 600), (1249, 600), (1480, 720), (1024, 576), (960, 480),
        (700, 420), (1600, 900), (1280, 800), (1280, 768), (1280, 720), (1280, 768), (1400, 1050),
    ];

    /// <summary>The first row for a screen of that size; none when the size is not in the table.</summary>
    public static Row? Find(int width, int height)
    {
        for (int i = 0; i < Screens.Length; i++)
            foreach (var (w, h) in Screens[i])
                if (w == width && h == height) return new Row(width, height, Renders[i].W, Renders[i].H, i == 0 ? 120 : 60);
        return null;
    }

    protected override void OnCreated() => rez = World.Input.ScreenWidth.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" + World.Input.ScreenHeight.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnFirstFrame()
    {
        if (Find(World.Input.ScreenWidth, World.Input.ScreenHeight) is not { } row) return;
        World.Quality.SetResolution(row.RenderWidth, row.RenderHeight);
        World.Quality.RefreshRate = row.RefreshRate;
    }
}
