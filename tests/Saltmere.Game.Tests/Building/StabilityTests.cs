/*
 * Checks that a piece stays up only while a chain of socket occupancies leads to it from a
 * foundation, and in which frame the others die. The theories call Setup first, which sets the
 * time scale and stores the frame time that Step uses later. Then pieces are placed or snapped, a
 * foundation may be destroyed or killed, and the asserts look at the result after a counted number
 * of frames. That count is part of what is tested, since a check runs in the frame after the
 * change that asked for it. Vector3Comparer, which the socket tests use too, absorbs rounding in
 * positions.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Building;

/// <summary>
/// Support is a chain of socket occupancies from a foundation. Each case runs at 30, 60 and 144 frames a
/// second with the 0.02 s physics step, and with the clock stopped: occupancy must not wait for physics.
/// </summary>
public class StabilityTests : IDisposable
{
    private readonly PieceKit _kit = new();

    /// <summary>
    /// Call this before placing anything: its one step runs while no piece exists, so it cannot use
    /// up a check, and _frame is 0 until it has been called.
    /// </summary>
    private void Setup(float frameTime, float timeScale)
    {
        _kit.World.Time.TimeScale = timeScale;
        _frame = frameTime;
        _kit.Step(1, _frame);
    }

    private float _frame;

    private void Step(int frames = 1) => _kit.Step(frames, _frame);

    /// <summary>A foundation, a wall on its +X edge and a roof hanging from the wall's top.</summary>
    private (BuildingPiece Foundation, BuildingPiece Wall, BuildingPiece Roof) House()
    {
        // The order is fixed, as each snap needs the piece that owns the socket. All three are
        // linked before a frame passes, so the first check already sees the whole chain.
        var f = _kit.Place(_kit.Foundation, Vector3.Zero);
        var w = _kit.Snap(_kit.Wall, f, "+X");
        var r = _kit.Snap(_kit.Roof, w, "Top");
        return (f, w, r);
    }

    [Theory]
    [MemberData(nameof(FrameRates.All), MemberType = typeof(FrameRates))]
    public void A_house_stands_and_falls_one_frame_after_its_foundation(float frameTime, float timeScale)
    {
        Setup(frameTime, timeScale);
        var (f, w, r) = House();
        Step(10);
        Assert.All(new[] { f, w, r }, p => Assert.False(PieceKit.Dead(p)));

        _kit.World.Destroy(f.SceneObject);
        Step();                                   // the foundation goes at the end of this frame
        Assert.False(f.IsAlive());
        Assert.False(PieceKit.Dead(w));
        Step();                                   // the check one frame later kills what it held up
        Assert.True(PieceKit.Dead(w));
        // The roof hangs from the wall and not from the foundation, yet it dies in the same check:
        // the chain is judged as a whole, not one link per frame.
        Assert.True(PieceKit.Dead(r));
        Step(3);
        Assert.Empty(_kit.Pieces());
    }

    [Theory]
    [MemberData(nameof(FrameRates.All), MemberType = typeof(FrameRates))]
    public void An_unsnapped_wall_falls_one_frame_after_it_is_placed(float frameTime, float timeScale)
    {
        Setup(frameTime, timeScale);
        var f = _kit.Place(_kit.Foundation, Vector3.Zero);
        var loose = _kit.Place(_kit.Wall, new Vector3(10f, 0f, 0f));
        // Placing does not judge a piece. It lives until the next frame, so several connected
        // pieces can be set down before the check.
        Assert.False(PieceKit.Dead(loose));
        Step();
        Assert.True(PieceKit.Dead(loose));
        Assert.False(PieceKit.Dead(f));
    }

    [Theory]
    [MemberData(nameof(FrameRates.All), MemberType = typeof(FrameRates))]
    public void Two_pieces_that_only_hold_each_other_up_fall_together(float frameTime, float timeScale)
    {
        Setup(frameTime, timeScale);
        var lower = _kit.Place(_kit.Wall, new Vector3(10f, 0f, 0f));
        var upper = _kit.Snap(_kit.Wall, lower, "Top");
        // Each stands in the other's socket: the graph has a cycle, but no foundation leads to it.
        Assert.Equal(upper, PieceKit.SocketOf(lower, "Top").GetOccupier(0));
        Assert.Equal(lower, PieceKit.SocketOf(upper, "Foot").GetOccupier(0));
        Step();
        Assert.True(PieceKit.Dead(lower));
        Assert.True(PieceKit.Dead(upper));
    }

    [Theory]
    [MemberData(nameof(FrameRates.All), MemberType = typeof(FrameRates))]
    public void A_wall_between_two_foundations_stands_when_one_of_them_goes(float frameTime, float timeScale)
    {
        Setup(frameTime, timeScale);
        var a = _kit.Place(_kit.Foundation, Vector3.Zero);
        var b = _kit.Snap(_kit.Foundation, a, "+X");
        var wall = _kit.Snap(_kit.Wall, a, "+X");
        var roof = _kit.Snap(_kit.Roof, wall, "Top");
        Assert.Equal(new Vector3(3f, 0f, 0f), b.Transform.Position, new Vector3Comparer(1e-4f));
        // The two foundations are 3 apart and share the edge between them. The wall was snapped to
        // a only, but b has to record it as well, or the wall would fall with a.
        Assert.Contains(wall, Occupiers(PieceKit.SocketOf(b, "-X")));

        // These frames let the check asked for by the placements pass, so that what follows is due
        // to the removal alone.
        Step(3);
        _kit.World.Destroy(a.SceneObject);
        Step(5);
        Assert.False(PieceKit.Dead(wall));
        Assert.False(PieceKit.Dead(roof));
        Assert.False(PieceKit.Dead(b));
    }

    [Theory]
    [MemberData(nameof(FrameRates.All), MemberType = typeof(FrameRates))]
    public void Nothing_dies_twice_and_a_foundation_never_falls(float frameTime, float timeScale)
    {
        Setup(frameTime, timeScale);
        var (f, w, r) = House();
        var lone = _kit.Place(_kit.Foundation, new Vector3(20f, 0f, 0f));
        // Deaths are counted per piece. A piece that never died gets no entry, which is why the
        // lone foundation is looked up with ContainsKey.
        var deaths = new Dictionary<BuildingPiece, int>();
        foreach (var p in new[] { f, w, r, lone })
            p.GetComponent<EntityEventHandler>()!.Death.AddListener(() => deaths[p] = deaths.GetValueOrDefault(p) + 1);
        Step(2);

        f.Die();
        // The second call comes in the same frame, before the dead foundation has gone, and must
        // not raise Death again. The six frames after it give later checks the chance to kill the
        // wall or roof twice.
        f.Die();
        Step(6);
        Assert.Equal(1, deaths[f]);
        Assert.Equal(1, deaths[w]);
        Assert.Equal(1, deaths[r]);
        Assert.False(deaths.ContainsKey(lone));
        Assert.True(lone.IsAlive());
    }

    private static List<BuildingPiece> Occupiers(Socket s) => Enumerable.Range(0, s.OccupiersCount).Select(s.GetOccupier).ToList();

    [Fact]
    public void Placements_and_removals_in_one_frame_lead_to_one_check_in_the_next()
    {
        Setup(1f / 60f, 1f);
        var f = _kit.Place(_kit.Foundation, Vector3.Zero);
        var loose = _kit.Place(_kit.Wall, new Vector3(10f, 0f, 0f));
        // Both placements come before a step and share this one pending check. The loose wall
        // counts among the others, not the foundations, so each count is 1.
        Assert.True(_kit.Checker.CheckPending);
        Assert.Equal(1, _kit.Checker.FoundationCount);
        Assert.Equal(1, _kit.Checker.OtherCount);
        Step();
        Assert.True(PieceKit.Dead(loose));
        // Its removal at the end of that frame asks for the next check.
        Assert.True(_kit.Checker.CheckPending);
        // This check finds nothing to kill, so no removal follows to ask for another one and the
        // flag stays off.
        Step();
        Assert.Equal(0, _kit.Checker.OtherCount);
        Assert.False(_kit.Checker.CheckPending);
        Assert.True(f.IsAlive());
    }

    [Fact]
    public void A_chain_of_ten_thousand_pieces_is_walked_without_running_out_of_stack()
    {
        Setup(1f / 60f, 1f);
        var f = _kit.Place(_kit.Foundation, Vector3.Zero);
        var piece = _kit.Snap(_kit.Wall, f, "+X");
        var last = piece;
        // The first wall stands on the foundation and 10,000 more stand on top of it, so the walk
        // must reach 10,000 + 2 = 10,002 pieces.
        for (int i = 0; i < 10_000; i++) last = _kit.Snap(_kit.Wall, last, "Top");
        var reached = new HashSet<BuildingPiece>();
        // Called directly and without a step, so only the walk is tested. A walk that called
        // itself for each piece would go thousands of calls deep here.
        StabilityChecker.Traverse(f, reached);
        Assert.Equal(10_002, reached.Count);
        Assert.Contains(last, reached);
    }

    public void Dispose() => _kit.Dispose();
}

public sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equality within a tolerance has no useful hash: two close vectors could hash apart. A
    /// constant keeps the rule that equal values have equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
