using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Building;
using Saltmere.Content.Scenes;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// One headless frame of the island with the hammer in hand and a preview to place: a wall snapping to
/// the sockets of a small base (the snap search over the pieces in reach, the checks, the tint and the
/// pulse), or a foundation on the sloping ground, raised on its posts until its deck clears. The view
/// sways a little, so the snap and the ground point are found anew. Goal: no allocation.
/// </summary>
[MemoryDiagnoser]
public class PlacementBench
{
    private GameHost _host = null!;
    private PlayerEventHandler _player = null!;
    private PlayerBuilder _builder = null!;
    private MouseLook _look = null!;
    private int _frame;

    [Params("Wall", "Foundation")]
    public string Piece { get; set; } = "Wall";

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench-placement")) });
        GameStartup.BeforeFirstScene(_host.World);
        _host.LoadScene(BuildSiteScene.Name);
        _host.StepSeconds(1f);
        _player = GameController.LocalPlayer ?? throw new InvalidOperationException("the scene made no player");
        _builder = _player.GetComponent<PlayerBuilder>()!;
        _look = _player.GetComponent<MouseLook>()!;
        var site = _host.World.Find(BuildSiteScene.SiteName)!.Transform;
        var eye = _player.GetComponentInChildren<Camera>()!.Transform.Position;
        Vector3 target;
        if (Piece == "Wall")
        {
            // Two foundations side by side at the site, the wall aimed at the near edge between them.
            var a = BuildingPiece.PlaceCopy(BuildingPieces.Template(_host.World, "Foundation"), site.Position + new Vector3(0f, 0.4f, 0f), site.Rotation);
            var edge = a.Sockets.First(s => s.SceneObject.Name == "Edge +X");
            edge.GetSnapPose(BuildingPieces.Template(_host.World, "Foundation"), out var p, out var r);
            BuildingPiece.PlaceCopy(BuildingPieces.Template(_host.World, "Foundation"), p, r);
            _host.Step(3);
            _player.Transform.Position = site.Position + Vector3.Transform(new Vector3(0f, 0f, -5f), site.Rotation);
            _host.Step(3);
            eye = _player.GetComponentInChildren<Camera>()!.Transform.Position;
            target = a.Sockets.First(s => s.SceneObject.Name == "Edge -Z").Transform.Position;
        }
        else target = site.Position + Vector3.Transform(new Vector3(0f, 0f, 3f), site.Rotation) - new Vector3(0f, 0.5f, 0f);
        _player.SelectedBuildable.Set(BuildingPieces.Template(_host.World, Piece));
        var d = target - eye;
        _look.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg) });
        _host.Step(2);
        // Warm every path a frame of it takes before measuring.
        for (int i = 0; i < 300; i++) Frame();
        if (!_builder.Previewing || _builder.Helpers.CurrentPreviewPiece!.Name != Piece)
            throw new InvalidOperationException($"no {Piece} is previewed");
        if (_builder.Helpers.HasSocket != (Piece == "Wall"))
            throw new InvalidOperationException($"the {Piece} should {(Piece == "Wall" ? "" : "not ")}snap");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void PreviewFrame() => Frame();

    private void Frame()
    {
        // A slow sway from side to side, a few degrees each way.
        _host.Input.AddMouseDelta(new Vector2((_frame++ / 30 & 1) == 0 ? 1f : -1f, 0f));
        _host.Step();
    }
}
