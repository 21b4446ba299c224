using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Makes unsupported pieces collapse. A placed piece stands while a chain of socket occupancies leads to
/// it from a foundation: one frame after a piece that takes part in stability is placed or removed, the
/// support graph is walked from every foundation and every other piece the walk did not reach dies.
/// Its removal brings another check, so a collapse spreads frame by frame.
/// </summary>
public sealed class StabilityChecker : Component
{
    // The marked set of the walk: a piece is in it while its mark is the walk's number, so a check
    // neither hashes nor clears anything.
    private int m_Walk;
    private readonly List<BuildingPiece> m_OtherPieces = new();
    private readonly List<BuildingPiece> m_Snapshot = new();
    private readonly List<BuildingPiece> m_FoundationPieces = new();
    // A piece restored into a holder is placed twice (by the holder and by itself); it is listed once.
    private readonly HashSet<BuildingPiece> m_Listed = new(ReferenceEqualityComparer.Instance);
    private readonly WalkStack m_Steps = new();
    private BuildingPieceEvents? m_Events;
    private int m_CheckFrame = -1;

    /// <summary>Where the walk stands in one piece: the occupier (over its sockets in order) it looks at next.</summary>
    private struct WalkStep(BuildingPiece piece)
    {
        public readonly BuildingPiece Piece = piece;
        public int Next;
    }

    /// <summary>Before the first scene loads: the kept "Stability checker" object, with the warning that shows what would fall.</summary>
    public static StabilityChecker Init(World world)
    {
        var obj = world.CreateObject("Stability checker");
        var checker = obj.AddComponent<StabilityChecker>();
        obj.AddComponent<CollapseWarning>();
        world.KeepAcrossLoads(obj);
        return checker;
    }

    /// <summary>True while a check waits for its frame.</summary>
    public bool CheckPending => m_CheckFrame >= 0;

    public int FoundationCount => m_FoundationPieces.Count;
    public int OtherCount => m_OtherPieces.Count;

    // Listening starts at creation, not on the first frame: pieces a scene places while it is built
    // (before any frame ran) must be listed, or their foundations would start no walk.
    protected override void OnCreated()
    {
        m_Events = BuildingPieceEvents.Of(World);
        m_Events.OnBuildingPiecePlaced += On_PiecePlaced;
        m_Events.OnBuildingPieceRemoved += On_PieceRemoved;
    }

    protected override void OnFirstFrame() => ScheduleCheck();

    protected override void OnDestroyed()
    {
        if (m_Events == null) return;
        // Never empty: the call-back each list starts with stays.
        m_Events.OnBuildingPiecePlaced = (m_Events.OnBuildingPiecePlaced - On_PiecePlaced)!;
        m_Events.OnBuildingPieceRemoved = (m_Events.OnBuildingPieceRemoved - On_PieceRemoved)!;
    }

    private void On_PiecePlaced(BuildingPiece piece)
    {
        if (piece.NeededSpace == BuildingSpace.None || !m_Listed.Add(piece)) return;
        if (piece.NeededSpace == BuildingSpace.Foundation) m_FoundationPieces.Add(piece);
        else m_OtherPieces.Add(piece);
        ScheduleCheck();
    }

    private void On_PieceRemoved(BuildingPiece piece)
    {
        if (piece.NeededSpace == BuildingSpace.None || !m_Listed.Remove(piece)) return;
        if (piece.NeededSpace == BuildingSpace.Foundation) m_FoundationPieces.Remove(piece);
        else m_OtherPieces.Remove(piece);
        ScheduleCheck();
    }

    /// <summary>Drops a waiting check for a new one next frame: changes within one frame lead to one check.</summary>
    // Between two frames the count already names the coming one, which is then the next frame.
    private void ScheduleCheck() => m_CheckFrame = World.Time.FrameCount + (World.InFrame ? 1 : 0);

    protected override void OnUpdate()
    {
        if (m_CheckFrame < 0 || World.Time.FrameCount < m_CheckFrame) return;
        m_CheckFrame = -1;
        Check();
    }

    /// <summary>Walks from every foundation and kills every other listed piece the walk did not reach.</summary>
    public void Check()
    {
        var marks = new StampMarks(++m_Walk);
        foreach (var f in m_FoundationPieces)
        {
            if (!f.IsAlive() || f.WalkMark == marks.Walk) continue;
            Traverse(f, ref marks, m_Steps);
        }
        m_Snapshot.Clear();
        m_Snapshot.AddRange(m_OtherPieces);
        foreach (var p in m_Snapshot)
            if (p.IsAlive() && p.WalkMark != marks.Walk) p.Die();
        m_Snapshot.Clear();
    }

    /// <summary>
    /// The pieces that would fall if <paramref name="removed"/> were gone, into <paramref name="into"/> (cleared
    /// first; the piece itself is not listed): the check's walk with that piece left out. Kills nothing.
    /// </summary>
    public void WouldFall(BuildingPiece removed, List<BuildingPiece> into)
    {
        into.Clear();
        var marks = new StampMarks(++m_Walk);
        // Marked before the walk, the piece is never walked through.
        removed.WalkMark = marks.Walk;
        foreach (var f in m_FoundationPieces)
        {
            if (!f.IsAlive() || f.IsDying || f.WalkMark == marks.Walk) continue;
            Traverse(f, ref marks, m_Steps);
        }
        foreach (var p in m_OtherPieces)
            if (p != removed && p.IsAlive() && !p.IsDying && p.WalkMark != marks.Walk) into.Add(p);
    }

    /// <summary>A set of pieces the walk adds to; true when the piece was not in it yet.</summary>
    private interface IMarks
    {
        bool Add(BuildingPiece piece);
    }

    private readonly struct SetMarks(HashSet<BuildingPiece> set) : IMarks
    {
        public bool Add(BuildingPiece piece) => set.Add(piece);
    }

    private readonly struct StampMarks(int walk) : IMarks
    {
        public readonly int Walk = walk;

        public bool Add(BuildingPiece piece)
        {
            if (piece.WalkMark == Walk) return false;
            piece.WalkMark = Walk;
            return true;
        }
    }

    /// <summary>
    /// Adds <paramref name="piece"/> and every piece reachable from it to <paramref name="set"/>: depth first,
    /// over its sockets in order and each socket's occupiers in order. Without recursion, so a long chain of
    /// pieces cannot overflow the stack.
    /// </summary>
    public static void Traverse(BuildingPiece piece, HashSet<BuildingPiece> set)
    {
        var marks = new SetMarks(set);
        Traverse(piece, ref marks, new WalkStack());
    }

    private static void Traverse<TMarks>(BuildingPiece piece, ref TMarks set, WalkStack walk) where TMarks : struct, IMarks
    {
        set.Add(piece);
        walk.Push(piece);
        while (walk.Count > 0)
        {
            ref var step = ref walk.Top;
            var occupiers = step.Piece.Occupiers;
            BuildingPiece? next = null;
            while (step.Next < occupiers.Length)
            {
                var occupier = occupiers[step.Next++];
                if (occupier.IsAlive() && set.Add(occupier)) { next = occupier; break; }
            }
            if (next != null) walk.Push(next);
            else walk.Pop();
        }
    }

    /// <summary>The walk's own stack of steps; it grows once to the longest chain and is reused.</summary>
    private sealed class WalkStack
    {
        private WalkStep[] _steps = new WalkStep[64];

        public int Count { get; private set; }

        public ref WalkStep Top => ref _steps[Count - 1];

        public void Push(BuildingPiece piece)
        {
            if (Count == _steps.Length) Array.Resize(ref _steps, _steps.Length * 2);
            _steps[Count++] = new WalkStep(piece);
        }

        public void Pop() => _steps[--Count] = default;
    }
}
