using System.Globalization;

namespace Saltmere.Desktop;

/// <summary>What the command line asked for. Parsing is pure so it can be checked without a window.</summary>
public sealed class DesktopOptions
{
    public const string DefaultScene = "Level4T";

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string Scene { get; private set; } = DefaultScene;
    public bool SceneGiven { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDirectory { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Start by continuing the saved game; the menus read it.</summary>
    public bool Continue { get; private set; }
    /// <summary>Start with the collider wireframes on (F3 toggles them).</summary>
    public bool Colliders { get; private set; }
    /// <summary>Hour of the day to start at (debug).</summary>
    public float? Hour { get; private set; }
    /// <summary>Where the player starts: x, z, yaw, pitch (debug).</summary>
    public System.Numerics.Vector4? View { get; private set; }
    /// <summary>Draw as fast as the machine can, whatever frame rate the scene or the quality asks for.</summary>
    public bool Uncapped { get; private set; }
    /// <summary>The quality preset to start with, by its place in <see cref="Saltmere.Engine.QualitySettings.Names"/>.</summary>
    public int? Quality { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public const string Usage =
        """
        Usage: Saltmere [options]

          --frames N         quit after N frames
          --screenshot PATH  write the last frame as a PNG
          --scene NAME       open this scene (default: Level4T, the island)
          --seed N           seed of the random generator (default: from the clock)
          --data DIR         user data folder (preferences, log, saves)
          --size WxH         window size (default: 1280x720)
          --continue         continue the saved game
          --colliders        start with the collider wireframes on (F3 toggles them)
          --hour H           start at this hour of the day (debug)
          --view X,Z,YAW[,PITCH]  put the player there, looking that way (debug)
          --quality NAME     start at this quality preset (Low, Medium, High)
          --uncapped         lift the frame-rate cap, to measure
          --help             show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }

            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--continue": o.Continue = true; break;
                case "--colliders": o.Colliders = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--quality":
                    if (!TryValue(out var qualityText) || !TryQuality(qualityText, out int level))
                        return Fail($"--quality needs one of {string.Join(", ", QualityNames)}, not '{qualityText}'", out error);
                    o.Quality = level;
                    break;
                case "--frames":
                    if (!TryValue(out var frames) || !TryInt(frames, 1, out int n)) return Fail($"--frames needs a whole number of at least 1, not '{frames}'", out error);
                    o.Frames = n;
                    break;
                case "--seed":
                    if (!TryValue(out var seed) || !TryInt(seed, int.MinValue, out int s)) return Fail($"--seed needs a whole number, not '{seed}'", out error);
                    o.Seed = s;
                    break;
                case "--screenshot":
                    if (!TryValue(out var shot) || shot.Length == 0) return Fail("--screenshot needs a file path", out error);
                    o.ScreenshotPath = shot;
                    break;
                case "--scene":
                    if (!TryValue(out var scene) || scene.Length == 0) return Fail("--scene needs a scene name", out error);
                    o.Scene = scene; o.SceneGiven = true;
                    break;
                case "--data":
                    if (!TryValue(out var data) || data.Length == 0) return Fail("--data needs a folder", out error);
                    o.DataDirectory = data;
                    break;
                case "--size":
                    if (!TryValue(out var size) || !TrySize(size, out int w, out int h)) return Fail($"--size needs WIDTHxHEIGHT, not '{size}'", out error);
                    o.Width = w; o.Height = h;
                    break;
                case "--hour":
                    if (!TryValue(out var hourText) || !float.TryParse(hourText, NumberStyles.Float, CultureInfo.InvariantCulture, out float hour) || !(hour >= 0f && hour <= 24f))
                        return Fail($"--hour needs an hour from 0 to 24, not '{hourText}'", out error);
                    o.Hour = hour;
                    break;
                case "--view":
                    if (!TryValue(out var viewText) || !DebugStartPose.TryParseView(viewText, out var view))
                        return Fail($"--view needs X,Z,YAW or X,Z,YAW,PITCH, not '{viewText}'", out error);
                    o.View = view;
                    break;
                default:
                    return Fail($"Unknown option '{args[i]}'", out error);
            }

            bool TryValue(out string value)
            {
                if (inline != null) { value = inline; return true; }
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { value = args[++i]; return true; }
                value = "";
                return false;
            }
        }
        return o;
    }

    private static readonly string[] QualityNames = new Saltmere.Engine.QualitySettings().Names;

    private static bool TryQuality(string s, out int level)
    {
        level = Array.FindIndex(QualityNames, n => string.Equals(n, s, StringComparison.OrdinalIgnoreCase));
        return level >= 0;
    }

    private static bool TryInt(string s, int min, out int value)
        => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min;

    private static bool TrySize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.Split('x', 'X');
        return parts.Length == 2 && TryInt(parts[0], 64, out w) && TryInt(parts[1], 64, out h);
    }

    private static DesktopOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
