/*
 * Tests the wooden building pieces in running game worlds, from single templates up to a finished
 * hut. Two tests use a bare GameHost; the other two go through Start, which loads HutScene and
 * steps it a little before anything is examined. The hut test runs two hosts one after the other
 * over the same data folder: the first saves, the second continues from that save. Standing, Id
 * and Occupancy reduce a world to pieces, save ids and sorted text, so that two worlds can be
 * compared without sharing objects.
 */
using System.Numerics;
using Saltmere.Content.Building;
using Saltmere.Content.Scenes;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Building;

/// <summary>The wooden pieces, and a hut built from them by snapping to sockets in code, on the island.</summary>
public class HutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name keeps one test from finding
    /// another's save, while both hosts of the hut test get the same folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-hut-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The continue request comes before LoadScene so that it is already in place when the scene is
    /// built. The caller owns the host and has to dispose it.
    /// </summary>
    private GameHost Start(bool continueGame)
    {
        var host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_data) });
        GameStartup.BeforeFirstScene(host.World);
        if (continueGame) LoadTypeHolder.RequestContinue();
        Assert.True(host.LoadScene(HutScene.Name));
        host.Step(3);
        return host;
    }

    /// <summary>
    /// A piece that is lost but still in the world is left out by the checks on pending destruction
    /// and health. A placed piece must carry an EntityEventHandler, or the query throws.
    /// </summary>
    private static List<BuildingPiece> Standing(GameHost host)
        => host.World.FindObjectsOfType<BuildingPiece>().Where(p => p.State == PieceState.Placed && !p.SceneObject.IsPendingDestroy && p.GetComponent<EntityEventHandler>()!.Health.Get() > 0f).ToList();

    private static string Id(BuildingPiece p) => p.GetComponent<SaveHandler>()!.SaveId ?? "?";

    /// <summary>
    /// Gives one line for each occupied space. The ordinal sort removes the order in which a world
    /// happens to list its pieces, so equal links give equal lists.
    /// </summary>
    private static List<string> Occupancy(IEnumerable<BuildingPiece> pieces)
    {
        var lines = new List<string>();
        foreach (var p in pieces)
            foreach (var s in p.Sockets)
                for (int i = 0; i < s.OccupiersCount; i++)
                    lines.Add($"{Id(p)} {s.SceneObject.Name} {s.GetSpaceOccupier(i).OccupiedSpace} {Id(s.GetOccupier(i))}");
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    [Fact]
    public void Every_piece_is_offered_with_sockets_materials_and_health_under_its_item_name()
    {
        using var host = new GameHost();
        var templates = BuildingPieces.For(host.World);
        Assert.Equal(BuildingPieces.Names, templates.All.Select(t => t.Name));
        Assert.Empty(host.Recorded!.Errors);
        var db = Saltmere.Content.Items.ItemAssets.Database(host.World)!;
        foreach (var t in templates.All)
        {
            Assert.Null(PieceTemplates.Problem(t));
            Assert.NotNull(t.GetComponent<PieceVitals>());
            Assert.NotNull(t.GetComponent<EntityDeathHandler>());
            Assert.NotEqual(BuildingSpace.None, t.NeededSpace);
            Assert.NotNull(t.DestroyFX);
            Assert.NotEmpty(t.BuildAudio.m_Sounds);
            Assert.True(db.FindItemByName(t.Name, out var item) && item!.IsBuildable, $"no buildable item is named {t.Name}");
            foreach (var cost in t.RequiredItems) Assert.True(db.FindItemByName(cost.Name, out _), $"{t.Name} costs {cost.Name}, which is no item");
        }
    }

    [Fact]
    public void Collapses_one_after_another_crash_every_time_and_take_their_dust_from_the_pool()
    {
        using var host = new GameHost();
        GameStartup.BeforeFirstScene(host.World);
        var foundation = BuildingPieces.Template(host.World, "Foundation");
        int collapses = 40;
        for (int i = 0; i < collapses; i++)
        {
            var piece = BuildingPiece.PlaceCopy(foundation, new Vector3(i * 4f, 0f, 0f), Quaternion.Identity);
            host.Step(3);
            piece.Die();
            host.StepSeconds(0.5f);
        }
        // Copies resting in the pool may be inactive, so the search has to include them.
        var dust = host.World.FindObjectsOfType<PooledObject>(includeInactive: true).Where(p => p.SceneObject.Name.StartsWith("Collapse", StringComparison.Ordinal)).ToList();
        Assert.InRange(dust.Count, 1, EffectPool.DefaultMaxCopies);
        // A copy that is used again plays again, so plays are summed over the copies: forty
        // collapses must give forty plays, however few copies served them.
        Assert.Equal(collapses, dust.Sum(d => d.GetComponent<AudioSource>()!.PlayCount));
        Assert.Empty(host.Recorded!.Errors);
    }

    [Fact]
    public void The_view_ray_meets_a_door_on_its_leaf_which_prompts_and_swings_the_door()
    {
        using var host = Start(continueGame: false);
        var door = host.World.FindObjectOfType<Door>()!;
        var leaf = door.SceneObject.GetComponentInChildren<DoorLeaf>()!;
        var centre = leaf.GetComponent<Collider>()!.Bounds.Center;
        var across = door.Transform.Forward;
        // Starts 1.5 m in front of the leaf's centre and runs 3 m back through it, ending 1.5 m
        // behind.
        Assert.True(host.World.Physics.Raycast(centre + across * 1.5f, -across, out var hit, 3f));
        var ray = new RaycastData(hit);
        Assert.Same(leaf, ray.InteractableObject);
        var prompt = leaf.GetComponent<IInteractableTextProvider>()!;
        Assert.Equal("Open the door", prompt.Text);
        ray.InteractableObject!.OnInteract(null!);
        host.Step(120);
        Assert.True(door.Open);
        Assert.Equal("Close the door", prompt.Text);
    }

    [Fact]
    public void A_hut_built_by_snapping_is_continued_whole_and_losing_a_foundation_drops_exactly_what_only_it_held()
    {
        // Only strings and positions leave the first world, because its host is disposed before
        // the second one starts.
        List<string> saved;
        Dictionary<string, (string Name, Vector3 At)> parts;
        using (var first = Start(continueGame: false))
        {
            var hut = first.World.FindObjectsOfType<BuildingPiece>();
            Assert.Equal(22, hut.Count);
            Assert.True(Standing(first).Count == 22, string.Join(",", hut.Except(Standing(first)).Select(p => p.Name + "@" + p.Transform.Position)));
            first.World.FindObjectOfType<Door>()!.OnInteract(null!);
            first.Step(120);
            Assert.True(first.World.FindObjectOfType<SaveController>(includeInactive: true)!.Save(SaveController.IselandName));
            saved = Occupancy(Standing(first));
            // Two pieces with the same save id, or two without one (both "?"), make ToDictionary
            // throw here.
            parts = Standing(first).ToDictionary(Id, p => (p.Name, p.Transform.Position));
            Assert.Empty(first.Recorded!.Errors);
        }

        using var second = Start(continueGame: true);
        var standing = Standing(second);
        Assert.Equal(parts.Count, standing.Count);
        foreach (var p in standing)
        {
            Assert.Equal(parts[Id(p)].Name, p.Name);
            Assert.True(Vector3.Distance(parts[Id(p)].At, p.Transform.Position) < 1e-3f);
        }
        Assert.Equal(saved, Occupancy(standing));
        Assert.True(second.World.FindObjectOfType<Door>()!.Open);
        Assert.Empty(second.Recorded!.Errors);

        // The foundation under the doorway: the doorway, its door, its steps, the wall beside it and the
        // pillar at its outer corner have no other way down. The roof above hangs on its neighbours.
        var doorway = standing.Single(p => p.Name == "Doorway");
        var under = standing.Where(p => p.Name == "Foundation").OrderBy(p => Vector3.Distance(p.Transform.Position, doorway.Transform.Position)).First();
        var expected = new HashSet<BuildingPiece> { under, doorway, standing.Single(p => p.Name == "Door"), standing.Single(p => p.Name == "Stairs") };
        expected.Add(standing.Where(p => p.Name == "Wall").OrderBy(p => Vector3.Distance(p.Transform.Position, under.Transform.Position)).First());
        expected.Add(standing.Where(p => p.Name == "Pillar").OrderBy(p => Vector3.Distance(p.Transform.Position, under.Transform.Position)).First());
        second.World.Destroy(under.SceneObject);
        second.Step(6);
        var left = Standing(second);
        // Six of the 22 pieces go, so 16 must stand. The count alone would accept the wrong six,
        // and the empty intersection alone would accept further losses.
        Assert.Equal(standing.Count - expected.Count, left.Count);
        Assert.Empty(left.Intersect(expected));
    }

    public void Dispose()
    {
        // Deleting a folder that was never made throws DirectoryNotFoundException, which is an
        // IOException, so tests that save nothing end quietly too.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
