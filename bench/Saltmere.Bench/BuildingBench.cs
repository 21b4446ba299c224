using BenchmarkDotNet.Attributes;
using Saltmere.Content.Building;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>A base of wooden pieces on a grid: foundations, a wall on two edges of each, a roof slope on every wall.</summary>
internal static class BuildingBase
{
    public static List<BuildingPiece> Build(World world, int columns, int rows)
    {
        var t = BuildingPieces.For(world);
        var foundation = t.Find("Foundation")!;
        var wall = t.Find("Wall")!;
        var roof = t.Find("Roof")!;
        var pieces = new List<BuildingPiece>();
        BuildingPiece Snap(BuildingPiece on, string socket, BuildingPiece template)
        {
            var s = on.Sockets.First(x => x.SceneObject.Name == socket);
            s.GetSnapPose(template, out var p, out var r);
            var piece = BuildingPiece.PlaceCopy(template, p, r);
            pieces.Add(piece);
            return piece;
        }
        for (int x = 0; x < columns; x++)
            for (int z = 0; z < rows; z++)
            {
                var f = BuildingPiece.PlaceCopy(foundation, new System.Numerics.Vector3(x * PieceModels.Cell, 0f, z * PieceModels.Cell), System.Numerics.Quaternion.Identity);
                pieces.Add(f);
                Snap(Snap(f, "Edge +X", wall), "Top", roof);
                Snap(Snap(f, "Edge +Z", wall), "Top", roof);
            }
        return pieces;
    }
}

/// <summary>
/// The stability check over a 5 000-piece base after one piece was removed: a walk from 1 000 foundations
/// that reaches every other piece and kills none. Goal: at most 0.5 ms and no allocation.
/// </summary>
[MemoryDiagnoser]
public class StabilityCheckBench
{
    private GameHost _host = null!;
    private StabilityChecker _checker = null!;
    private List<BuildingPiece> _pieces = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false });
        GameStartup.BeforeFirstScene(_host.World);
        _checker = _host.World.FindObjectOfType<StabilityChecker>()!;
        _pieces = BuildingBase.Build(_host.World, 40, 25);
        _host.Step(2);
        var removed = _pieces[^1];
        _host.World.Destroy(removed.SceneObject);
        _host.Step(3);
        _pieces.Remove(removed);
        int standing = _pieces.Count(p => p.IsAlive() && !p.IsDying);
        if (standing != 4_999 || _checker.FoundationCount + _checker.OtherCount != 4_999)
            throw new InvalidOperationException($"the base should stand whole after one removal: {standing} pieces stand, {_checker.FoundationCount + _checker.OtherCount} are listed");
    }

    [Benchmark]
    public void CheckAfterOneRemoval() => _checker.Check();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_pieces.Any(p => p.IsDying)) throw new InvalidOperationException("the check killed a supported piece");
        _host.Dispose();
    }
}

/// <summary>Restoring a saved base of 1 000 pieces: the copies made anew, placed, and their sockets filled, one frame.</summary>
[MemoryDiagnoser]
public class BuildingRestoreBench
{
    private GameHost _host = null!;
    private SaveController _controller = null!;
    private string _save = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench-building")) });
        GameStartup.BeforeFirstScene(_host.World);
        _controller = _host.World.FindObjectOfType<SaveController>(includeInactive: true)!;
        _controller.CollectGarbage = false;
        var pieces = BuildingBase.Build(_host.World, 20, 10);
        if (pieces.Count != 1_000) throw new InvalidOperationException($"{pieces.Count} pieces instead of 1 000");
        _host.Step(2);
        _save = _controller.GenerateSaveData(true);
    }

    [Benchmark]
    public int Restore()
    {
        _controller.RestoreWithData(_save);
        _host.Step(1);
        return _host.World.ObjectCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var checker = _host.World.FindObjectOfType<StabilityChecker>()!;
        if (checker.FoundationCount + checker.OtherCount != 1_000) throw new InvalidOperationException($"{checker.FoundationCount + checker.OtherCount} pieces listed after the restores");
        _host.Step(2);
        if (_host.World.FindObjectsOfType<BuildingPiece>().Any(p => p.IsDying)) throw new InvalidOperationException("a restored piece collapsed");
        _host.Dispose();
    }
}

/// <summary>
/// A foundation with a wall on it taken away beside a base of 500 pieces: the foundation destroyed, the wall
/// falling with its dust and crash, and the frames until both are gone. Each removal gets a fresh pair,
/// placed before it and not measured. Goal: no heap growth per removal beyond the bookkeeping of the pieces.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class PieceRemovalBench
{
    private static readonly System.Numerics.Vector3 Spot = new(60f, 0f, 60f);

    private GameHost _host = null!;
    private BuildingPiece _foundation = null!, _wall = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false });
        GameStartup.BeforeFirstScene(_host.World);
        BuildingBase.Build(_host.World, 10, 10);
        _host.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(10);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        if (perFrame > 0) throw new InvalidOperationException($"a frame of the standing base allocates {perFrame} B: the removal's figure would not be the removal's");
    }

    [IterationSetup]
    public void PlacePair()
    {
        var t = BuildingPieces.For(_host.World);
        _foundation = BuildingPiece.PlaceCopy(t.Find("Foundation")!, Spot, System.Numerics.Quaternion.Identity);
        _foundation.Sockets.First(s => s.SceneObject.Name == "Edge +X").GetSnapPose(t.Find("Wall")!, out var at, out var turn);
        _wall = BuildingPiece.PlaceCopy(t.Find("Wall")!, at, turn);
        // Long enough for the last removal's dust to have settled and gone back to the pool, as between two in a game.
        _host.StepSeconds(2.5f);
        if (!_wall.IsAlive() || _wall.IsDying) throw new InvalidOperationException("the wall did not stand on its foundation");
    }

    [Benchmark]
    public void RemoveFoundation()
    {
        _host.World.Destroy(_foundation.SceneObject);
        _host.Step(8);
    }

    [IterationCleanup]
    public void CheckGone()
    {
        if (_foundation.IsAlive() || _wall.IsAlive()) throw new InvalidOperationException("the foundation or the wall it held is still there");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
