/*
 * Checks that a built house survives a save and a continue with the same pieces, places and socket
 * occupancy, and that bad entries cost only themselves. BuildHouse puts up the house in one
 * PieceKit, which saves and is disposed before a second kit on the same folder restores it.
 * Objects of the first world cannot be compared with those of the second, so the tests compare
 * names, positions and the text lines from Occupancy, which identify pieces by save id.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Building;

/// <summary>A house saved and continued in a fresh world, as a new process would.</summary>
public class HouseSaveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saltmere-house-" + Guid.NewGuid().ToString("N"));

    /// <summary>Two foundations, three walls (one on the edge they share), a roof on the shared wall.</summary>
    private static List<BuildingPiece> BuildHouse(PieceKit kit)
    {
        // Only the first foundation gets a position; the rest follow from sockets, so each piece
        // must be placed before those that snap to it. The returned order matters, as the restored
        // pieces are compared with it.
        var a = kit.Place(kit.Foundation, new Vector3(2f, 0f, 1f));
        var b = kit.Snap(kit.Foundation, a, "+X");
        var shared = kit.Snap(kit.Wall, a, "+X");
        var back = kit.Snap(kit.Wall, a, "-X");
        var side = kit.Snap(kit.Wall, b, "+Z");
        var roof = kit.Snap(kit.Roof, shared, "Top");
        return [a, b, shared, back, side, roof];
    }

    /// <summary>Each piece's sockets as (socket, space, occupier) lines, by save id: the same text for the same graph.</summary>
    private static List<string> Occupancy(IEnumerable<BuildingPiece> pieces)
    {
        // A piece without a save id shows as "?", so the listing still works for it.
        static string Id(BuildingPiece p) => p.GetComponent<SaveHandler>()!.SaveId ?? "?";
        var lines = new List<string>();
        foreach (var p in pieces)
            foreach (var s in p.Sockets)
                for (int i = 0; i < s.OccupiersCount; i++)
                    lines.Add($"{Id(p)} {s.SceneObject.Name} {s.GetSpaceOccupier(i).OccupiedSpace} {Id(s.GetOccupier(i))}");
        // Sorted by ordinal value, so that neither the order of pieces nor that of occupiers
        // within a socket affects the comparison.
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    /// <summary>
    /// Runs once for each pair of frame time and time scale, because the pieces must not fall in
    /// the first frames after loading, however long those are.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameRates.All), MemberType = typeof(FrameRates))]
    public void A_continued_house_stands_whole_with_every_socket_occupied_as_before(float frameTime, float timeScale)
    {
        List<string> saved;
        List<(string Name, Vector3 At)> places;
        using (var first = new PieceKit(_dir))
        {
            var pieces = BuildHouse(first);
            first.Step(5);
            Assert.True(first.Saves.Save(SaveController.IselandName));
            // Turned into strings and plain values while the first world is still alive, so they
            // can be used after it is disposed.
            saved = Occupancy(pieces);
            places = pieces.Select(p => (p.Name, p.Transform.Position)).ToList();
        }
        // The roof rests on the side wall's top as well as on the shared wall's.
        Assert.Equal(8, saved.Count);

        using var second = new PieceKit(_dir);
        second.World.Time.TimeScale = timeScale;
        Assert.Equal(LoadingStatus.Loaded, second.Saves.Load(SaveController.IselandName));
        second.Step(10, frameTime);
        var restored = second.Pieces();
        Assert.Equal(places.Count, restored.Count);
        Assert.All(restored, p => Assert.False(PieceKit.Dead(p)));
        // Compares in order and without a tolerance: the pieces must come back in the order they
        // were built, at exactly the saved positions.
        Assert.Equal(places, restored.Select(p => (p.Name, p.Transform.Position)).ToList());
        Assert.Equal(saved, Occupancy(restored));
        Assert.Empty(second.Log.Errors);
    }

    [Fact]
    public void A_preview_is_not_saved()
    {
        using (var first = new PieceKit(_dir))
        {
            first.Place(first.Foundation, Vector3.Zero);
            // An instance of the same template that a placed wall comes from; only its state keeps
            // it out of the save.
            var preview = first.World.Instantiate(first.Wall.SceneObject).GetComponent<BuildingPiece>()!;
            preview.SetState(PieceState.Preview);
            Assert.True(first.Saves.Save(SaveController.IselandName));
        }
        using var second = new PieceKit(_dir);
        second.Saves.Load(SaveController.IselandName);
        second.Step(2);
        Assert.Equal(["Foundation"], second.Pieces().Select(p => p.Name));
    }

    [Fact]
    public void A_piece_whose_saved_state_is_broken_or_whose_template_is_unknown_is_skipped_and_the_rest_stand()
    {
        using (var first = new PieceKit(_dir))
        {
            BuildHouse(first);
            Assert.True(first.Saves.Save(SaveController.IselandName));
        }
        var text = File.ReadAllText(Path.Combine(_dir, "Saltmere", "Saltmere"));
        using var second = new PieceKit(_dir);
        // The roof's template is gone from this world, and one wall's health is not a number.
        second.World.DestroyImmediate(second.Roof.SceneObject);
        var file = JsonNode.Parse(text)!;
        // Saved objects are grouped by template id, each as a JSON string in an array, so the
        // changed wall has to be turned back into a string in its slot.
        var wall = file["Instantiatables"]!["Wall"]!.AsArray();
        var objectText = JsonNode.Parse(wall[0]!.GetValue<string>())!;
        objectText["values"]!["EntityEventHandler"] = "{\"health\":\"soft\"}";
        wall[0] = objectText.ToJsonString();
        text = file.ToJsonString();
        Assert.Equal(LoadingStatus.Loaded, second.Saves.RestoreWithData(text));
        second.Step(5);

        var names = second.Pieces().Select(p => p.Name).Order().ToList();
        // Of two foundations, three walls and a roof, the roof and one wall are lost, which leaves
        // four. Sorting the names makes the check independent of loading order.
        Assert.Equal(["Foundation", "Foundation", "Wall", "Wall"], names);
        Assert.Contains(second.Log.Errors, e => e.Message.Contains("no template has the id 'Roof'"));
        Assert.Contains(second.Log.Errors, e => e.Message.Contains("Wall"));
    }

    public void Dispose()
    {
        // A missing folder or a file still in use raises an IOException, which is ignored so that
        // cleaning up does not fail a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
