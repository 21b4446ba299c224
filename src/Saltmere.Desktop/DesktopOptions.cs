using System.Globalization;

namespace Saltmere.Desktop;

/// <summary>What the command line asked for. Parsing is pure so it can be checked without a window.</summary>
public sealed class DesktopOptions
{
    /// <summary>The logo, then the first-run language screen or the main menu.</summary>
    public const string DefaultScene = "Logo";
    /// <summary>Where <c>--continue</c> goes when no scene is named: straight into the island, past the menus.</summary>
    public const string GameScene = "Level4T";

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
    /// <summary>Start with the walkable grid drawn (F4 toggles it).</summary>
    public bool Navigation { get; private set; }
    /// <summary>A development run: debug keys that change the game (the cannibal camp's O) answer.</summary>
    public bool Development { get; private set; }
    /// <summary>Hour of the day to start at (debug).</summary>
    public float? Hour { get; private set; }
    /// <summary>Where the player starts: x, z, yaw, pitch (debug).</summary>
    public System.Numerics.Vector4? View { get; private set; }
    /// <summary>The player's health to start with (debug); 0 starts the death.</summary>
    public float? Health { get; private set; }
    /// <summary>Simulate touch with the mouse: the touch controls show and the left button is a finger.</summary>
    public bool Touch { get; private set; }
    /// <summary>A cutscene to play once the scene has settled, instead of the arrival; "none" plays none.</summary>
    public string? Cutscene { get; private set; }
    public const string NoCutscene = "none";
    /// <summary>Hits the player takes from two seconds in, and the bearing they come from relative to the view (debug).</summary>
    public System.Numerics.Vector2? Hurt { get; private set; }
    /// <summary>An item to put in the hotbar and hold a second in, and the seconds between swings with it (0: none) (debug).</summary>
    public string? Hold { get; private set; }
    public float HoldSwingEvery { get; private set; }
    /// <summary>The second at which the foundation in view is hit, and broken 1.5 s later (debug).</summary>
    public float? Collapse { get; private set; }
    /// <summary>A ranged weapon to look at before the straw dummy: one of <see cref="DebugRanged.Demos"/>.</summary>
    public string? Ranged { get; private set; }
    /// <summary>Lint the designer data and exit, without a window.</summary>
    public bool CheckData { get; private set; }
    /// <summary>The data folder to check; none checks the shipped one.</summary>
    public string? CheckDataFolder { get; private set; }
    /// <summary>Draw as fast as the machine can, whatever frame rate the scene or the quality asks for.</summary>
    public bool Uncapped { get; private set; }
    /// <summary>The quality preset to start with, by its place in <see cref="Saltmere.Engine.QualitySettings.Names"/>.</summary>
    public int? Quality { get; private set; }
    /// <summary>A file that a few times a second tells what the player sees, for scripts that play the window.</summary>
    public string? ReadoutPath { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public const string Usage =
        """
        Usage: Saltmere [options]

          --frames N         quit after N frames
          --screenshot PATH  write the last frame as a PNG
          --scene NAME       open this scene (default: Logo, then the menus; Level4T is the island)
          --seed N           seed of the random generator (default: from the clock)
          --data DIR         user data folder (preferences, log, saves)
          --size WxH         window size (default: 1280x720)
          --continue         continue the saved game, straight into the island
          --colliders        start with the collider wireframes on (F3 toggles them)
          --navigation       start with the walkable grid drawn near the camera (F4 toggles it)
          --hour H           start at this hour of the day (debug)
          --view X,Z,YAW[,PITCH]  put the player there, looking that way; out at sea, the nearest shore (debug; no arrival cutscene)
          --health H         start with this health, 0 to 100; 0 dies at once (debug)
          --dev              a development run: O also puts the cannibal camp's band back (it loads the save in any run), K kills the nearest creature
          --touch            simulate touch with the mouse (the touch controls show)
          --cutscene NAME    play this cutscene at the start instead of the arrival ("none" for none)
          --hurt AMOUNT[,BEARING]  hits two seconds in and every 1.5 s, from BEARING degrees right of the view (debug)
          --hold ITEM[,SECONDS]    hold this item a second in and swing it every SECONDS from 2.5 s in (debug)
          --collapse SECONDS hits the foundation in view then, showing what it holds up, and breaks it 1.5 s later (debug)
          --ranged DEMO            before the straw dummy with a ranged weapon: bow, arrows, tree, spear, pistol or reload (debug)
          --check-data [DIR] check every data file (default: the shipped ones), print the problems and exit (1 on an error)
          --quality NAME     start at this quality preset (Low, Medium, High)
          --uncapped         lift the frame-rate cap, to measure
          --readout FILE     write the scene, the eye, the look, the prompt and the nearest usable things to FILE ten times a second (for scripts)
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
                case "--touch": o.Touch = true; break;
                case "--cutscene":
                    if (!TryValue(out var cutscene) || cutscene.Length == 0) return Fail("--cutscene needs a cutscene name, or 'none'", out error);
                    o.Cutscene = cutscene;
                    break;
                case "--check-data":
                    o.CheckData = true;
                    if (inline != null || (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                    {
                        if (!TryValue(out var folder) || folder.Length == 0) return Fail("--check-data needs a folder after it, or nothing", out error);
                        o.CheckDataFolder = folder;
                    }
                    break;
                case "--navigation": o.Navigation = true; break;
                case "--dev": o.Development = true; break;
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
                case "--readout":
                    if (!TryValue(out var readout) || readout.Length == 0) return Fail("--readout needs a file path", out error);
                    o.ReadoutPath = readout;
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
                case "--health":
                    if (!TryValue(out var healthText) || !float.TryParse(healthText, NumberStyles.Float, CultureInfo.InvariantCulture, out float health) || !(health >= 0f && health <= 100f))
                        return Fail($"--health needs a number from 0 to 100, not '{healthText}'", out error);
                    o.Health = health;
                    break;
                case "--view":
                    if (!TryValue(out var viewText) || !DebugStartPose.TryParseView(viewText, out var view))
                        return Fail($"--view needs X,Z,YAW or X,Z,YAW,PITCH, not '{viewText}'", out error);
                    o.View = view;
                    break;
                case "--hold":
                    if (!TryValue(out var holdText) || !DebugHold.TryParse(holdText, out var holdItem, out var every))
                        return Fail($"--hold needs ITEM or ITEM,SECONDS, not '{holdText}'", out error);
                    o.Hold = holdItem;
                    o.HoldSwingEvery = every;
                    break;
                case "--ranged":
                    if (!TryValue(out var demo) || !DebugRanged.Demos.Contains(demo))
                        return Fail($"--ranged needs one of {string.Join(", ", DebugRanged.Demos)}, not '{demo}'", out error);
                    o.Ranged = demo;
                    break;
                case "--hurt":
                    if (!TryValue(out var hurtText) || !DebugHurt.TryParse(hurtText, out var hurt))
                        return Fail($"--hurt needs AMOUNT or AMOUNT,BEARING, not '{hurtText}'", out error);
                    o.Hurt = hurt;
                    break;
                case "--collapse":
                    if (!TryValue(out var collapseText) || !DebugCollapse.TryParse(collapseText, out var collapse))
                        return Fail($"--collapse needs a number of seconds, not '{collapseText}'", out error);
                    o.Collapse = collapse;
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
        if (o.Continue && !o.SceneGiven) o.Scene = GameScene;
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
