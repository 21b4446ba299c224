/*
 * Plays the island headless for a set number of frames and turns what went wrong into an exit
 * code. Main parses the options, gives the run a temporary data folder and hands over to Soak,
 * whose Run repeats Act until the frames are spent. Act goes by the current scene: it plays on the
 * island and clicks its way back into a game from the menus. Between acts Run saves when one is
 * due, and each save attempt ends in Sample, which collects garbage before it measures the counts
 * and checks for islands still held. NoticeNewGame keeps the soak's own references on the current
 * game, so it has to run before a sample that follows a change of player.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Content.Tests.Road;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Soak;

/// <summary>
/// A wandering player on the island for a long stretch of game time, headless, saving every few minutes:
/// prints what the log said, the managed heap after each save and the counts that could grow without bound.
/// </summary>
public static class Program
{
    /// <summary>
    /// Exits with 0 when the run counted no problems, 1 when it counted some and 2 when the
    /// arguments could not be read.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = SoakOptions.Parse(args);
        if (options == null)
        {
            Console.WriteLine("usage: Saltmere.Soak [--frames N (216000)] [--save-every SECONDS (180)] [--seed N (7)] [--why (why acts were missed)]");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "saltmere-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = new Soak(options, data).Run();
            return result.Problems == 0 ? 0 : 1;
        }
        finally
        {
            // An IOException while deleting is swallowed, so a file still in use does not replace
            // the run's result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}

public sealed record SoakOptions(int Frames, float SaveEverySeconds, int Seed, bool Why = false)
{
    /// <summary>
    /// Returns null for an unknown option or a bad value: a case whose guard fails falls through to
    /// the default, so "--frames 0" is refused just as "--fames 10" is.
    /// </summary>
    public static SoakOptions? Parse(string[] args)
    {
        var o = new SoakOptions(216_000, 180f, 7);
        for (int i = 0; i < args.Length; i++)
        {
            // Null after the last argument; TryParse fails on null, so a trailing "--seed" without
            // its number is refused too.
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames" when int.TryParse(next, out var f) && f > 0: o = o with { Frames = f }; i++; break;
                // Parsed with the invariant culture, so "2.5" means the same on every machine. The
                // extra i++ steps over the value just used.
                case "--save-every" when float.TryParse(next, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0: o = o with { SaveEverySeconds = s }; i++; break;
                case "--seed" when int.TryParse(next, out var seed): o = o with { Seed = seed }; i++; break;
                case "--why": o = o with { Why = true }; break;
                default: return null;
            }
        }
        return o;
    }
}

/// <summary>Counts what the log said by level and keeps the first few errors to print.</summary>
public sealed class CountingSink : ILogSink
{
    public int Warnings, Errors;
    public readonly List<string> FirstErrors = new();
    public readonly Dictionary<string, int> WarningKinds = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> FirstWarned = new(StringComparer.Ordinal);

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Warning)
        {
            Warnings++;
            // The first 90 characters are the key, so long warnings that differ only further on
            // count as one kind.
            var head = entry.Message.Length > 90 ? entry.Message[..90] : entry.Message;
            WarningKinds[head] = WarningKinds.GetValueOrDefault(head) + 1;
            // TryAdd keeps the earliest frame. Both dictionaries get the same keys, which lets the
            // summary look up FirstWarned for every kind.
            FirstWarned.TryAdd(head, entry.Frame);
        }
        if (entry.Level != LogLevel.Error) return;
        Errors++;
        if (FirstErrors.Count < 10) FirstErrors.Add($"frame {entry.Frame}: {entry.Message}");
    }
}

public sealed record SoakResult(int Problems);

public sealed class Soak
{
    private readonly SoakOptions _o;
    private readonly RoadPlayer _road;
    private readonly CountingSink _log = new();
    private readonly SoakTally _tally = new();
    private readonly SoakPlay _play;
    private readonly SoakCounts _counts = new();
    /// <summary>
    /// Read between acts only, so a dip that heals within one act does not show.
    /// </summary>
    private float _lowestHealth = 100f;
    private int _saves, _failedSaves, _deaths, _newGames, _thrown, _games;

    public Soak(SoakOptions options, string data)
    {
        _o = options;
        _road = new RoadPlayer(data, options.Seed);
        _road.Host.Log.AddSink(_log);
        _play = new SoakPlay(_road, new Random(options.Seed), _tally);
    }

    private World World => _road.World;
    private int Frame => World.Time.FrameCount;

    public SoakResult Run()
    {
        var wall = Stopwatch.StartNew();
        _road.Launch(IslandScene.SceneName);
        int start = Frame, nextSave = Frame + SaveInterval;
        Console.WriteLine($"soak: {_o.Frames} frames ({_o.Frames / 60f / 60f:0.#} min of play at 60 fps), a save every {_o.SaveEverySeconds} s, seed {_o.Seed}");
        Console.WriteLine(SoakCounts.Header());
        Sample(start);
        while (Frame - start < _o.Frames)
        {
            try { Act(); }
            catch (RoadException e) when (e.Message == RoadPlayer.PlayerGone) { AfterDeath(); }
            catch (RoadException) { }
            catch (Exception e)
            {
                // Anything the engine did not catch and log itself.
                _thrown++;
                Console.WriteLine($"exception at frame {Frame}: {e}");
                // The sixth such exception ends the play, but the summary below is still printed.
                if (_thrown > 5) break;
            }
            if (Frame >= nextSave)
            {
                // Counted from now and not from the missed due frame, so one long act is not
                // followed by a burst of saves. Off the island the save is skipped until the next
                // interval.
                nextSave = Frame + SaveInterval;
                if (_road.Scene == IslandScene.SceneName) SaveNow(start);
            }
        }
        int played = Frame - start;
        // Taken before Growth, which reads the samples, and before Held is printed, since Sample
        // also runs the retention check.
        Sample(start);
        var grew = _counts.Growth();
        Console.WriteLine();
        Console.WriteLine($"frames: {played}  wall: {wall.Elapsed.TotalSeconds:0} s ({wall.Elapsed.TotalMilliseconds / Math.Max(1, played):0.00} ms a frame)");
        Console.WriteLine($"saves: {_saves} (refused: {_failedSaves})  games: {_games}  deaths: {_deaths} (lowest health seen: {_lowestHealth:0})  \"New game instead\" clicked: {_newGames}");
        Console.WriteLine($"acts: {_tally}");
        if (_o.Why) foreach (var r in _tally.Reasons) Console.WriteLine("  missed " + r);
        Console.WriteLine($"items handed over (tools, ammunition, food, materials): {_play.HandedOver}");
        Console.WriteLine($"exceptions thrown out of a frame: {_thrown}  errors in the log: {_log.Errors}  warnings: {_log.Warnings}");
        foreach (var e in _log.FirstErrors) Console.WriteLine("  " + e);
        foreach (var (k, n) in _log.WarningKinds.OrderByDescending(k => k.Value).Take(10)) Console.WriteLine($"  warning x{n} (first at frame {_log.FirstWarned[k]}): {k}");
        Console.WriteLine("ranges: " + string.Join(", ", _counts.Ranges()));
        Console.WriteLine("heap after each save (MB): " + string.Join(" ", _counts.Samples.Select(s => s.Values[0].ToString("0.0", CultureInfo.InvariantCulture))));
        foreach (var h in _retention.Held) Console.WriteLine("HELD " + h);
        if (grew.Count == 0) Console.WriteLine("growth: none");
        foreach (var g in grew) Console.WriteLine("GROWTH " + g);
        _road.Dispose();
        // Each kind of trouble adds its count: one refused save and two grown columns make 3, and
        // Main then exits with 1.
        return new SoakResult(_thrown + _log.Errors + _failedSaves + grew.Count + _retention.Held.Count);
    }

    /// <summary>
    /// In frames, at 60 to the second: 180 s gives 10,800. Below a sixtieth of a second it
    /// truncates to 0, and a save is due after every act.
    /// </summary>
    private int SaveInterval => (int)(_o.SaveEverySeconds * 60f);

    private void SaveNow(int start)
    {
        var controller = World.FindObjectOfType<SaveController>(includeInactive: true);
        // A dead player is not saved, and this counts as neither a save nor a refusal.
        if (_road.Player.Health.Get() <= 0f) return;
        // The last act may have ended in a new game; the old island must be let go before Sample
        // looks for it.
        NoticeNewGame();
        if (controller != null && controller.Save(SaveController.IselandName)) _saves++;
        else _failedSaves++;
        Sample(start);
    }

    private void Sample(int start)
    {
        // The full collection comes first: the heap figure should leave out garbage, and Retention
        // takes a weak reference that still has its target as a leak.
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        _retention.Check(World);
        var values = _counts.Measure(World, Frame - start, heap);
        Console.WriteLine(SoakCounts.Row(Frame - start, _saves, values));
    }

    /// <summary>One thing the player does, or getting back into a game.</summary>
    private void Act()
    {
        switch (_road.Scene)
        {
            case IslandScene.SceneName:
                // During a cutscene only time passes, with no act tried.
                if (CutsceneController.InstanceIn(World)?.Playing != null) { _road.Seconds(1f); return; }
                if (_road.Player.Health.Get() <= 0f) { AfterDeath(); return; }
                if (_road.Player.Health.Get() < _lowestHealth) _lowestHealth = _road.Player.Health.Get();
                NoticeNewGame();
                _play.OneThing();
                return;
            case "MainMenu":
                _road.Seconds(0.5f);
                _road.ClickText("New game");
                return;
            case "ContinueStop":
                _road.Seconds(0.5f);
                _road.ClickText("New game instead");
                _newGames++;
                return;
            default:
                _road.Seconds(0.5f);
                return;
        }
    }

    /// <summary>A new island: the one before is gone, and from now on nothing should hold it (this soak included).</summary>
    private void NoticeNewGame()
    {
        // A different player object is the sign of a new game.
        if (_road.Player == _player) return;
        // Runs before _island and _games change, so the name carries the number of the game that
        // ended. The first game has no island before it.
        if (_island != null) _retention.Watch(_island, $"the island of game {_games}", Frame);
        _island = World.FindObjectOfType<Terrain>();
        _player = _road.Player;
        // Heard from the player itself: a death in the middle of a long act is counted too.
        _player.Death.AddListener(() => _deaths++);
        _games++;
        // Clears the list of built pieces, which would otherwise still refer to the old game.
        _play.NewGame();
    }

    private PlayerEventHandler? _player;
    private Terrain? _island;
    private readonly Retention _retention = new();

    /// <summary>A death goes back to the menu by itself after a while: wait for it.</summary>
    private void AfterDeath()
    {
        _road.WaitUntil(() => _road.Scene != IslandScene.SceneName, 30f, "the menu after a death");
    }
}
