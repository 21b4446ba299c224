using System.Diagnostics;
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Content.Tests.Road;
using Saltmere.Engine;
using Saltmere.Engine.Particles;
using Saltmere.Game;

namespace Saltmere.Soak;

/// <summary>
/// A wandering player on the island for a long stretch of game time, headless, saving every few minutes:
/// prints what the log said, the managed heap after each save and the counts that could grow without bound.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = SoakOptions.Parse(args);
        if (options == null)
        {
            Console.WriteLine("usage: Saltmere.Soak [--frames N (216000)] [--save-every SECONDS (180)] [--report-every SAVES (5)] [--seed N (7)]");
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
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}

public sealed record SoakOptions(int Frames, float SaveEverySeconds, int ReportEverySaves, int Seed)
{
    public static SoakOptions? Parse(string[] args)
    {
        var o = new SoakOptions(216_000, 180f, 5, 7);
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames" when int.TryParse(next, out var f) && f > 0: o = o with { Frames = f }; i++; break;
                case "--save-every" when float.TryParse(next, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0: o = o with { SaveEverySeconds = s }; i++; break;
                case "--report-every" when int.TryParse(next, out var r) && r > 0: o = o with { ReportEverySaves = r }; i++; break;
                case "--seed" when int.TryParse(next, out var seed): o = o with { Seed = seed }; i++; break;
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

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Warning)
        {
            Warnings++;
            var head = entry.Message.Length > 90 ? entry.Message[..90] : entry.Message;
            WarningKinds[head] = WarningKinds.GetValueOrDefault(head) + 1;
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
    private readonly Random _random;
    private readonly List<long> _heaps = new();
    private float _lowestHealth = 100f;
    private int _saves, _failedSaves, _walks, _givenUp, _taken, _deaths, _newGames, _thrown;

    public Soak(SoakOptions options, string data)
    {
        _o = options;
        _random = new Random(options.Seed);
        _road = new RoadPlayer(data, options.Seed);
        _road.Host.Log.AddSink(_log);
    }

    private World World => _road.World;
    private int Frame => World.Time.FrameCount;

    public SoakResult Run()
    {
        var wall = Stopwatch.StartNew();
        _road.Launch(IslandScene.SceneName);
        int start = Frame, nextSave = Frame + SaveInterval;
        Console.WriteLine($"soak: {_o.Frames} frames ({_o.Frames / 60f / 60f:0.#} min of play at 60 fps), a save every {_o.SaveEverySeconds} s, seed {_o.Seed}");
        Console.WriteLine("   frame  saves   heap MB  objects  pickups  particles  effects  routines  warnings  errors");
        Report(start);
        while (Frame - start < _o.Frames)
        {
            try { Act(); }
            catch (RoadException e) when (e.Message == RoadPlayer.PlayerGone) { AfterDeath(); }
            catch (RoadException) { _givenUp++; }
            catch (Exception e)
            {
                // Anything the engine did not catch and log itself.
                _thrown++;
                Console.WriteLine($"exception at frame {Frame}: {e}");
                if (_thrown > 5) break;
            }
            if (Frame >= nextSave)
            {
                nextSave = Frame + SaveInterval;
                if (_road.Scene == IslandScene.SceneName) SaveNow(start);
            }
        }
        int played = Frame - start;
        Report(start);
        Console.WriteLine();
        Console.WriteLine($"frames: {played}  wall: {wall.Elapsed.TotalSeconds:0} s ({wall.Elapsed.TotalMilliseconds / Math.Max(1, played):0.00} ms a frame)");
        Console.WriteLine($"saves: {_saves} (refused: {_failedSaves})  walks: {_walks} (given up: {_givenUp})  pickups taken: {_taken}  deaths: {_deaths} (lowest health seen: {_lowestHealth:0})  new games: {_newGames}");
        Console.WriteLine($"exceptions thrown out of a frame: {_thrown}  errors in the log: {_log.Errors}  warnings: {_log.Warnings}");
        foreach (var e in _log.FirstErrors) Console.WriteLine("  " + e);
        foreach (var (k, n) in _log.WarningKinds.OrderByDescending(k => k.Value).Take(8)) Console.WriteLine($"  warning x{n}: {k}");
        if (_heaps.Count >= 2)
        {
            long first = _heaps[Math.Min(1, _heaps.Count - 1)], last = _heaps[^1], max = _heaps.Max();
            Console.WriteLine($"heap after saves: second {first / 1e6:0.0} MB, last {last / 1e6:0.0} MB, highest {max / 1e6:0.0} MB");
            Console.WriteLine("heap after each save (MB): " + string.Join(" ", _heaps.Select(h => (h / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
        }
        _road.Dispose();
        return new SoakResult(_thrown + _log.Errors + _failedSaves);
    }

    private int SaveInterval => (int)(_o.SaveEverySeconds * 60f);

    private void SaveNow(int start)
    {
        var controller = World.FindObjectOfType<SaveController>(includeInactive: true);
        if (controller != null && controller.Save(SaveController.IselandName)) _saves++;
        else _failedSaves++;
        _heaps.Add(GC.GetTotalMemory(forceFullCollection: true));
        if (_saves % _o.ReportEverySaves == 0) Report(start);
    }

    private void Report(int start)
    {
        int particles = 0;
        foreach (var p in World.FindObjectsOfType<ParticleSystem>(includeInactive: true)) particles += p.ParticleCount;
        int effects = World.FindObjectsOfType<PooledObject>(includeInactive: true).Count;
        int pickups = World.FindObjectsOfType<ItemPickup>(includeInactive: true).Count;
        long heap = _heaps.Count > 0 ? _heaps[^1] : GC.GetTotalMemory(true);
        Console.WriteLine($"{Frame - start,8} {_saves,6} {heap / 1e6,9:0.0} {World.ObjectCount,8} {pickups,8} {particles,10} {effects,8} {World.Routines.Count,9} {_log.Warnings,9} {_log.Errors,7}");
    }

    /// <summary>One thing a wandering player does: walk somewhere, maybe take what is there, look in the bag, or get back into a game.</summary>
    private void Act()
    {
        switch (_road.Scene)
        {
            case IslandScene.SceneName:
                if (CutsceneController.InstanceIn(World)?.Playing != null) { _road.Seconds(1f); return; }
                if (_road.Player.Health.Get() <= 0f) { AfterDeath(); return; }
                if (_road.Player.Health.Get() < _lowestHealth) _lowestHealth = _road.Player.Health.Get();
                Wander();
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

    /// <summary>A death goes back to the menu by itself after a while: wait for it.</summary>
    private void AfterDeath()
    {
        _deaths++;
        _road.WaitUntil(() => _road.Scene != IslandScene.SceneName, 30f, "the menu after a death");
    }

    private void Wander()
    {
        var pickups = World.FindObjectsOfType<ItemPickup>();
        var here = _road.Player.Transform.Position;
        ItemPickup? near = null;
        float best = float.MaxValue;
        foreach (var p in pickups)
        {
            float d = Vector3.DistanceSquared(p.Transform.Position, here);
            if (d < best) { best = d; near = p; }
        }
        int roll = _random.Next(10);
        if (roll == 0)
        {
            // A look in the bag now and then.
            _road.Press(Key.Tab);
            _road.Seconds(1f);
            _road.Press(Key.Tab);
            return;
        }
        _walks++;
        if (near != null && roll < 5 && best < 40f * 40f)
        {
            int before = pickups.Count;
            _road.Use(near);
            _road.Seconds(0.2f);
            if (World.FindObjectsOfType<ItemPickup>().Count < before) _taken++;
            return;
        }
        // Somewhere a little way off, running half the time; a jump now and then.
        float a = (float)(_random.NextDouble() * Math.Tau), r = 8f + (float)_random.NextDouble() * 20f;
        var to = here + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
        bool run = _random.Next(2) == 0;
        if (run) World.Input.SetKey(Key.LeftShift, true);
        try { _road.WalkTo(to, within: 1.5f, seconds: 15f); }
        finally { World.Input.SetKey(Key.LeftShift, false); }
        if (_random.Next(4) == 0) _road.Press(Key.Space);
    }
}
