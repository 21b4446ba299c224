/*
 * Starts new island games through IslandPlay and checks how the props are wired: trees, rocks,
 * held tools, the dark grove and the world camera's decoration distance. The tests read the
 * freshly built world, or walk the player and step time where an effect needs it. Each test case
 * has its own data folder, which the quality test uses to carry a preference from one game to the
 * next.
 */
using Saltmere.Content.Island;
using Saltmere.Content.Tests.Interface;
using Saltmere.Content.Tools;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Tools;

/// <summary>The island's tools, trees, rocks and world props as a new game builds them.</summary>
public class IslandPropsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-island-props-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Catches the missing folder too, since DirectoryNotFoundException derives from
        // IOException.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Every_painted_tree_is_choppable_every_rock_mineable_and_the_hands_hold_every_tool()
    {
        using var game = new IslandPlay(_data, continueGame: false);
        var terrain = game.World.FindObjectOfType<Terrain>()!;
        var trees = game.World.FindObjectsOfType<MineableTree>();
        // One choppable object for each painted tree, so the painted data and the game objects
        // cannot drift apart.
        Assert.Equal(terrain.Data!.Trees.Count, trees.Count);
        Assert.All(trees, t => Assert.True(t.m_Loot.Length > 0 && t.m_DestroyedObject != null));
        // Two trees sharing a save ID would make the distinct count smaller than the tree count.
        Assert.Equal(trees.Count, trees.Select(t => t.GetComponent<SaveHandler>()!.ID).Distinct().Count());
        Assert.Equal(game.World.FindObjectsOfType<MineableStone>().Count, game.World.Find("Rocks")!.Transform.ChildCount);
        Assert.Same(terrain.GetComponent<TreeManager>(), GameController.TerrainHelpers);

        var hands = game.World.FindObjectOfType<FPManager>()!;
        // Order matters here: the shipped hand-held items come first, then the ranged weapons,
        // each in the order of its own list.
        Assert.Equal(HandHeldKit.Shipped.Select(s => s.Item).Concat(Saltmere.Content.Ranged.RangedWeapons.Items), hands.Objects.Select(o => o.ObjectName));
        // The start-up torch is drawn from the hotbar's first slot.
        Assert.IsType<FPTorch>(hands.EquippedObject);
        string[] ours = ["[HandHeld]", "[FPManager]", "[MineableObject]"];
        // Looks at warnings from these three sources and lets others pass, while the next line
        // allows no errors at all.
        Assert.DoesNotContain(game.Host.Recorded!.Warnings, w => ours.Any(p => w.Message.StartsWith(p, StringComparison.Ordinal)));
        Assert.Empty(game.Host.Recorded!.Errors);
    }

    [Fact]
    public void Walking_into_the_dark_grove_darkens_the_day_and_shows_the_toadstools_and_leaving_brings_the_day_back()
    {
        using var game = new IslandPlay(_data, continueGame: false);
        var sun = game.World.Render.Sun!;
        // Picked out of AllObjects because the toadstools start switched off, as the next line
        // confirms.
        var toadstools = game.World.AllObjects.First(o => o.Name == "Grove Toadstools");
        Assert.False(toadstools.ActiveSelf);
        float daylight = sun.Intensity;
        Assert.True(daylight > 0.5f, $"{daylight}");
        var grove = game.World.Find(IslandAtmosphere.GroveName)!.Transform.Position;
        game.WalkTo(grove, within: 2f);
        // One second more than the fade, so the light is read after the change has finished and
        // not halfway.
        game.Host.StepSeconds(IslandAtmosphere.GroveFadeSeconds + 1f);
        Assert.True(toadstools.ActiveSelf);
        Assert.True(sun.Intensity < 0.3f, $"{sun.Intensity}");
        Assert.True(game.World.Render.SkyTintFactor.R < 0.5f);
        var spawn = game.World.FindWithTag(TagNames.SpawnPoint)!.Transform.Position;
        // Points from the grove back towards the spawn, so the player leaves over the ground they
        // came by.
        var away = System.Numerics.Vector3.Normalize(spawn - grove);
        game.WalkTo(grove + away * (IslandAtmosphere.GroveRadius + 6f), within: 1.5f);
        // Measured on X and Z alone, so a difference in height cannot pass for distance. The walk
        // aims 6 beyond the radius and may stop 1.5 short; asking for 1 leaves slack for slopes.
        Assert.True(System.Numerics.Vector2.Distance(new(game.Player.Transform.Position.X, game.Player.Transform.Position.Z), new(grove.X, grove.Z)) > IslandAtmosphere.GroveRadius + 1f);
        game.Host.StepSeconds(IslandAtmosphere.GroveFadeSeconds + 1f);
        Assert.True(sun.Intensity > 0.5f, $"{sun.Intensity}");
        Assert.True(game.World.Render.SkyTintFactor.R > 0.95f);
    }

    /// <summary>
    /// The distances do not follow the setting's order: 1 reaches farthest with 90, 0 and 2 share
    /// 80, and from 3 on they shrink.
    /// </summary>
    [Theory]
    [InlineData(0, 80f)]
    [InlineData(1, 90f)]
    [InlineData(2, 80f)]
    [InlineData(3, 60f)]
    [InlineData(4, 45f)]
    [InlineData(5, 30f)]
    public void The_world_camera_draws_the_decorations_as_far_as_the_stored_quality_says(int seting, float distance)
    {
        Directory.CreateDirectory(_data);
        // This first game only writes the preference to disk. It is disposed before the second one
        // opens on the same folder, so the camera is set up from the stored value.
        using (var prefs = new IslandPlay(_data, continueGame: false))
        {
            prefs.World.Preferences.SetInt(CameraSetuper.QualityPreference, seting);
            prefs.World.Preferences.Save();
        }
        using var game = new IslandPlay(_data, continueGame: false);
        var camera = game.Player.GetComponentInChildren<CameraSetuper>()!.GetComponent<Camera>()!;
        // The distance is looked up by layer number, so it limits the decorations and says nothing
        // about other layers.
        Assert.Equal(distance, camera.LayerCullDistances[Layers.Decoration]);
        Assert.True(camera.DrawsLayer(Layers.Decoration));
        Assert.False(camera.DrawsLayer(Layers.FirstPerson));
    }
}
