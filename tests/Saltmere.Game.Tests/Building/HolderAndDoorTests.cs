/*
 * Tests how a BuildingHolder keeps its group of pieces and how a Door swings, including what both
 * restore from a save. Each test works in a PieceKit, a world of its own on a temporary folder. To
 * play a continue, a first kit saves and is disposed, then a second one on the same folder
 * restores the state, so the folder must outlast both and is deleted only in Dispose. Whatever the
 * save refers to, a scene object or a template, has to be created in the second world before the
 * restore.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Building;

public class HolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saltmere-holder-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The fixed id ties the saved state to the object: it is stored under "SceneObjectData" by
    /// that id, so calling this again in another world gives the restore its target.
    /// </summary>
    private static BuildingHolder SceneHolder(PieceKit kit)
    {
        var o = kit.World.CreateObject("Shelter");
        o.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "Shelter"; });
        return o.AddComponent<BuildingHolder>();
    }

    [Fact]
    public void A_holder_takes_its_pieces_back_after_a_continue_and_names_each_one_it_cannot_find()
    {
        // Declared outside the using block because the first world is gone by the time the
        // restored wall is compared with it.
        Vector3 wallAt;
        using (var first = new PieceKit(_dir))
        {
            var holder = SceneHolder(first);
            var f = first.Place(first.Foundation, new Vector3(5f, 0f, 5f));
            var w = first.Snap(first.Wall, f, "+Z");
            holder.AddPiece(f);
            holder.AddPiece(w);
            // Adding the wall a second time must not list it twice; the count below stays at two.
            holder.AddPiece(w);
            wallAt = w.Transform.Position;
            Assert.Equal(2, holder.Pieces.Count);
            Assert.True(first.Saves.Save(SaveController.IselandName));
        }
        var text = File.ReadAllText(Path.Combine(_dir, "Saltmere", "Saltmere"));

        using var second = new PieceKit(_dir);
        var restored = SceneHolder(second);
        // Two ids of pieces that were not saved (a preview, say) ride along.
        var file = JsonNode.Parse(text)!;
        // The save nests JSON as strings: the file holds the object's text, and that holds the
        // component's text. Each level needs its own parse.
        var objectText = JsonNode.Parse(file["SceneObjectData"]!["Shelter"]!.GetValue<string>())!;
        var state = JsonNode.Parse(objectText["values"]!["BuildingHolder"]!.GetValue<string>())!;
        var ids = state["pieces"]!.AsArray();
        Assert.Equal(2, ids.Count);
        // One unknown id goes before the real ones and one after, so a failed lookup must neither
        // stop the loop nor disturb the order of the pieces found.
        ids.Insert(0, "lost-1");
        ids.Add("lost-2");
        // Written back from the inside out, since each outer level holds only a string copy of the
        // inner one.
        objectText["values"]!["BuildingHolder"] = state.ToJsonString();
        file["SceneObjectData"]!["Shelter"] = objectText.ToJsonString();
        text = file.ToJsonString();
        Assert.Equal(LoadingStatus.Loaded, second.Saves.RestoreWithData(text));
        second.Step(5);

        Assert.Equal(["Foundation", "Wall"], restored.Pieces.Select(p => p.Name));
        Assert.All(restored.Pieces, p =>
        {
            Assert.Same(restored.Transform, p.Transform.Parent);
            Assert.Same(restored, p.Building);
            Assert.Equal(PieceState.Placed, p.State);
            Assert.False(PieceKit.Dead(p));
        });
        Assert.Equal(wallAt, restored.Pieces[1].Transform.Position, new Vector3Comparer(1e-4f));
        // One warning for each of the two made-up ids, and none for the real pieces.
        Assert.Equal(2, second.Log.Warnings.Count(e => e.Message == "Saved piece not found while loading"));
        Assert.True(restored.HasCollider(restored.Pieces[1].Colliders[0]));
        // The wall in the holder still stands in its foundation's socket.
        Assert.Equal(restored.Pieces[1], PieceKit.SocketOf(restored.Pieces[0], "+Z").GetOccupier(0));
    }

    [Fact]
    public void A_piece_that_dies_leaves_the_group_and_its_sockets_before_the_check_runs()
    {
        using var kit = new PieceKit(_dir);
        var holder = SceneHolder(kit);
        var f = kit.Place(kit.Foundation, Vector3.Zero);
        var w = kit.Snap(kit.Wall, f, "+X");
        var r = kit.Snap(kit.Roof, w, "Top");
        foreach (var p in new[] { f, w, r }) holder.AddPiece(p);
        kit.Step(2);

        w.Die();
        // Checked before any frame is stepped: Die itself must free the socket and take the wall
        // out of the group.
        Assert.Equal(0, PieceKit.SocketOf(f, "+X").OccupiersCount);
        Assert.Equal([f, r], holder.Pieces);
        // No support check is waiting yet, so the changes above cannot be its work. The roof,
        // which stood on the wall, falls only within the next two frames.
        Assert.False(kit.Checker.CheckPending);
        kit.Step(2);
        Assert.True(PieceKit.Dead(r));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

public class DoorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saltmere-door-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating the template also makes its id known to the world, which a restore needs to build
    /// the door again.
    /// </summary>
    private static SceneObject DoorTemplate(World world)
    {
        var o = world.CreateTemplate("Door");
        o.AddComponent<SaveHandler>(h => h.id = "Door");
        o.AddComponent<TransformSaver>();
        var leaf = world.CreateTemplate("Leaf", o.Transform);
        // The box reaches from x = 0 to 1 and from y = 0 to 2 in the leaf's space, so the leaf
        // turns about its edge and not its middle.
        var collider = leaf.AddComponent<BoxCollider>(c => { c.m_Center = new Vector3(0.5f, 1f, 0f); c.m_Size = new Vector3(1f, 2f, 0.1f); });
        o.AddComponent<Door>(d => { d.m_Model = leaf.Transform; d.m_Collider = collider; d.m_OpenRotation = new Vector3(0f, 90f, 0f); d.m_AnimationSpeed = 4f; });
        return o;
    }

    /// <summary>
    /// The angle has no sign: 0 is closed and about 90 is open, whichever way the leaf turns.
    /// </summary>
    private static float LeafYaw(Door d) => MathX.Angle(Quaternion.Identity, d.m_Model!.LocalRotation);

    [Fact]
    public void A_door_swings_with_its_collider_off_ignores_a_second_use_in_the_pause_and_reverses_after_it()
    {
        using var kit = new PieceKit(_dir);
        var door = kit.World.Instantiate(DoorTemplate(kit.World)).GetComponent<Door>()!;
        kit.Step();
        Assert.False(door.Open);

        door.OnInteract(null!);
        Assert.True(door.Open);
        Assert.False(door.m_Collider!.Enabled);
        kit.Step(10);
        float halfway = LeafYaw(door);
        Assert.InRange(halfway, 20f, 89f);

        door.OnInteract(null!);                  // within the second: nothing
        Assert.True(door.Open);
        kit.Step(60);
        Assert.True(door.Open);
        // The pause between uses ends before the swing does. After seventy frames the leaf is
        // still moving with its collider off, so the next use reverses it in mid-swing.
        Assert.True(door.Swinging);
        Assert.False(door.m_Collider.Enabled);

        door.OnInteract(null!);                  // after the pause: back from wherever the leaf is
        Assert.False(door.Open);
        float from = LeafYaw(door);
        kit.Step(5);
        Assert.True(LeafYaw(door) < from);
        Assert.False(door.m_Collider.Enabled);
        // Long enough for the leaf to settle within half a degree of closed, which is when the
        // collider comes back on.
        kit.Step(300);
        Assert.False(door.Swinging);
        Assert.True(LeafYaw(door) <= 0.5f);
        Assert.True(door.m_Collider.Enabled);
    }

    [Fact]
    public void An_open_door_is_open_after_a_continue()
    {
        using (var first = new PieceKit(_dir))
        {
            var door = first.World.Instantiate(DoorTemplate(first.World)).GetComponent<Door>()!;
            first.Step();
            door.OnInteract(null!);
            first.Step(300);
            Assert.True(first.Saves.Save(SaveController.IselandName));
        }
        using var second = new PieceKit(_dir);
        // Called only to register the template; the loaded door is made by the save system and
        // looked up below.
        DoorTemplate(second.World);
        second.Saves.Load(SaveController.IselandName);
        second.Step();
        var restored = second.World.FindObjectOfType<Door>()!;
        Assert.True(restored.Open);
        // One frame after loading, the leaf already stands at its open angle with the collider on,
        // so the door was set open and did not swing there again.
        Assert.InRange(LeafYaw(restored), 89.4f, 90.6f);
        Assert.True(restored.m_Collider!.Enabled);
        Assert.False(restored.Swinging);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
