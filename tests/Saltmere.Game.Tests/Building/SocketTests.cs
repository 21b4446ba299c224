/*
 * Checks how a building socket decides which pieces it takes and how it keeps its record of
 * occupiers. Each test works through one PieceKit: Place puts a piece at a free position, Snap
 * attaches it to a named socket of another piece, and SocketOf fetches that socket for the
 * asserts. Some tests call OccupySpaces or the trigger methods by hand, so that room and record
 * can be checked without waiting for physics. xUnit makes a new instance for each test case, so
 * the kit is fresh each time and Dispose ends it.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Building;

public class SocketTests : IDisposable
{
    private readonly PieceKit _kit = new();

    [Theory]
    [InlineData(-1, 1)]   // no descriptor: one piece
    [InlineData(2, 2)]
    [InlineData(0, 1)]    // a count of 0 takes one, as no descriptor does
    public void A_socket_takes_as_many_pieces_of_a_space_as_its_descriptor_says(int count, int taken)
    {
        var f = _kit.Place(_kit.Foundation, Vector3.Zero);
        var socket = PieceKit.SocketOf(f, "+X");
        // A count of -1 adds no descriptor, which is a different case from a descriptor with count
        // 0, though both end at one piece.
        if (count >= 0) socket.placeDescriptors.Add(new Socket.SpaceDescriptor(BuildingSpace.Wall, count));
        // Four walls are more than the highest expected count of 2, so the loop ends on a refusal
        // and not for lack of walls. They stand from x = 40 on, far from the foundation, so only
        // the explicit call below fills the socket.
        var walls = Enumerable.Range(0, 4).Select(i => _kit.Place(_kit.Wall, new Vector3(40f + 5f * i, 0f, 0f))).ToList();

        int accepted = 0;
        foreach (var w in walls)
        {
            if (!socket.SupportsPiece(w)) break;
            socket.OccupySpaces(w.SpacesToOccupy, w);
            accepted++;
        }
        Assert.Equal(taken, accepted);
        // Other spaces keep their own room.
        Assert.True(socket.CanBePlaced(BuildingSpace.Foundation));
    }

    [Fact]
    public void A_piece_that_needs_no_space_attaches_within_the_room_of_None()
    {
        var f = _kit.Place(_kit.Foundation, Vector3.Zero);
        var socket = PieceKit.SocketOf(f, "-Z");
        var lamp = _kit.Place(_kit.Wall, new Vector3(50f, 0f, 0f));
        // This wall now needs None and occupies None, so the first attachment uses up the single
        // place of None and leaves the place for Wall untouched.
        lamp.m_NeededSpace = BuildingSpace.None;
        lamp.m_SpacesToOccupy = [BuildingSpace.None];
        Assert.True(socket.SupportsPiece(lamp));
        socket.OccupySpaces(lamp.SpacesToOccupy, lamp);
        Assert.False(socket.SupportsPiece(lamp));
        Assert.True(socket.CanBePlaced(BuildingSpace.Wall));
    }

    [Fact]
    public void A_socket_supports_only_the_pieces_it_names_exactly()
    {
        var f = _kit.Place(_kit.Foundation, Vector3.Zero);
        var socket = PieceKit.SocketOf(f, "+X");
        var roof = _kit.Place(_kit.Roof, new Vector3(30f, 0f, 0f));
        Assert.False(socket.SupportsPiece(roof));
        // Only the name changes between the three questions, so the answer hangs on it: "wall"
        // differs from the entry "Wall" by case alone and is refused.
        roof.m_PieceName = "wall";
        Assert.False(socket.SupportsPiece(roof));
        roof.m_PieceName = "Wall";
        Assert.True(socket.SupportsPiece(roof));

        Assert.True(socket.GetPieceOffsetByName("Foundation", out var found));
        Assert.Equal(new Vector3(0f, -0.5f, 1.5f), found.PositionOffset);
        // On a miss the out value is still filled, with one on each axis and no rotation, so a
        // caller has to go by the returned bool.
        Assert.False(socket.GetPieceOffsetByName("Roof", out var none));
        Assert.Equal(Vector3.One, none.PositionOffset);
        Assert.Equal(Quaternion.Identity, none.RotationOffset);
    }

    [Fact]
    public void A_snapped_wall_occupies_its_socket_once_however_often_it_is_found()
    {
        var f = _kit.Place(_kit.Foundation, Vector3.Zero);
        var wall = _kit.Snap(_kit.Wall, f, "+X");
        var socket = PieceKit.SocketOf(f, "+X");
        // No step has run yet: the snap itself must have recorded the wall.
        Assert.Equal(1, socket.OccupiersCount);
        Assert.Equal(wall, socket.GetOccupier(0));
        Assert.Equal([BuildingSpace.Wall], socket.OccupiedSpaces);

        // The physics contact that may follow the placement's query, and more physics steps.
        socket.OnTriggerEnter(wall.Colliders[0]);
        _kit.Step(20);
        Assert.Equal(1, socket.OccupiersCount);
        // The other edges are free, and the foundation is in none of the wall's sockets (they do not take it).
        Assert.Equal(0, PieceKit.SocketOf(f, "-X").OccupiersCount);
        Assert.All(wall.Sockets, s => Assert.Equal(0, s.OccupiersCount));
    }

    [Fact]
    public void A_piece_leaves_the_record_when_its_collider_leaves_or_it_is_gone()
    {
        var f = _kit.Place(_kit.Foundation, Vector3.Zero);
        var a = _kit.Snap(_kit.Wall, f, "+X");
        var b = _kit.Snap(_kit.Wall, f, "-X");
        var plus = PieceKit.SocketOf(f, "+X");
        var minus = PieceKit.SocketOf(f, "-X");

        // The exit is reported by hand while the wall still exists, so this is the case where only
        // the collider goes. The room comes back with the record: the same wall is supported
        // again.
        plus.OnTriggerExit(a.Colliders[0]);
        Assert.Equal(0, plus.OccupiersCount);
        Assert.True(plus.SupportsPiece(a));

        // Here the test reports no exit. The room is asked for straight away, so a destroyed
        // occupier must already count as gone at the next question.
        _kit.World.DestroyImmediate(b.SceneObject);
        Assert.True(minus.CanBePlaced(BuildingSpace.Wall));
        Assert.Equal(0, minus.OccupiersCount);
    }

    [Fact]
    public void Snapping_puts_the_piece_where_the_socket_and_its_entry_say()
    {
        var f = _kit.Place(_kit.Foundation, new Vector3(10f, 2f, 0f), yaw: 90f);
        // Unturned, the neighbour would lie at (3, 0, 0) from the foundation. The yaw of 90° turns
        // that into (0, 0, -3), and added to (10, 2, 0) it gives (10, 2, -3).
        var next = _kit.Snap(_kit.Foundation, f, "+X");
        // The +X edge of a foundation turned by 90° faces -Z.
        Assert.Equal(new Vector3(10f, 2f, -3f), next.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.True(MathX.Angle(f.Transform.Rotation, next.Transform.Rotation) < 0.01f);
    }

    public void Dispose() => _kit.Dispose();
}
