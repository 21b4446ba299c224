/*
 * Checks world props by building a small scene per test, driving it through the fixture's World
 * and Host, and reading the resulting state. The first class turns painted terrain trees into live
 * objects; the second covers ambience, a reflection probe, trigger zones, delayed events, a fading
 * light and camera culling. Small builders make the shared pieces, and each test sets only the
 * fields it cares about in the AddComponent callback. The trigger tests start the visitor outside
 * a zone, step the host, move the visitor in, and step again before asserting.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

// Not "...Tests.World": a namespace of that name would hide the engine's World type.
namespace Saltmere.Game.Tests.WorldProps;

/// <summary>
/// The tests read the manager's trees straight after building the terrain, with no host step
/// between, so the replacement has to be finished by the time AddComponent returns.
/// </summary>
public class TreeManagerTests : GameFixture
{
    /// <summary>
    /// Adds one painted tree per argument, the argument being its prototype index. Positions are
    /// fractions of the 100 x 20 x 100 terrain: tree 0 sits at (0.1, 0.5, 0.2), which is (10, 10,
    /// 20) from the terrain's corner, and each later tree stands 10 further along x. All share
    /// width 1.2 and height 1.4, which the assertions rely on.
    /// </summary>
    private TerrainData Data(params int[] prototypes)
    {
        var data = new TerrainData(17, new Vector3(100f, 20f, 100f), [new TerrainLayer("Grass", Color.White)]);
        for (int i = 0; i < prototypes.Length; i++) data.Trees.Add(new TreeInstance(new Vector3(0.1f * (i + 1), 0.5f, 0.2f), prototypes[i], 1.2f, 1.4f, 0f));
        return data;
    }

    /// <summary>
    /// The tree needs MineableTree so that it can take damage and be felled, and SaveHandler so
    /// that the ID given to each copy can be read back.
    /// </summary>
    private SceneObject TreeTemplate(string name)
    {
        var t = World.CreateTemplate(name);
        t.AddComponent<BoxCollider>();
        t.AddComponent<MineableTree>(m => m.m_Loot = [new LootItem { m_ItemName = "Wood" }]);
        t.AddComponent<SaveHandler>(h => h.isSceneObject = true);
        return t;
    }

    /// <summary>
    /// Terrain goes on before TreeManager because the manager works from the terrain's data, and
    /// the creators are set in the callback so that they are in place when it starts.
    /// </summary>
    private TreeManager Terrain(TerrainData data, Vector3 at, params TreeCreator[] creators)
    {
        var o = World.CreateObject("Terrain");
        o.Transform.Position = at;
        o.AddComponent<Terrain>(t => t.m_Data = data);
        return o.AddComponent<TreeManager>(m => m.m_TreeCreators = creators);
    }

    [Fact]
    public void Each_painted_tree_of_a_replaced_prototype_gets_a_tree_under_Trees_at_its_place_and_size_and_the_others_stay_painted()
    {
        var data = Data(0, 1, 0);
        // Tree 0 lies at (10, 10, 20) in the terrain. Adding the terrain's position (-50, 2, -50)
        // gives (-40, 12, -30), and the creator's offset of -0.3 lowers y to the 11.7 expected
        // below.
        var manager = Terrain(data, new Vector3(-50f, 2f, -50f), new TreeCreator { m_PrototypeIndex = 0, m_TreeTemplate = TreeTemplate("Pine Tree"), m_PositionOffset = new Vector3(0f, -0.3f, 0f) });
        Assert.Equal(2, manager.Trees.Count);
        var first = manager.Trees[0];
        Assert.Equal("Trees", first.Transform.Parent!.Name);
        Assert.Same(manager.Transform, first.Transform.Parent.Parent);
        Assert.Equal(new Vector3(-40f, 11.7f, -30f), first.Transform.Position);
        Assert.Equal(new Vector3(1.2f, 1.4f, 1.2f), first.Transform.LocalScale);
        // The number in the ID is the tree's index in the painted list, not a running count of
        // replaced trees: index 1 has another prototype and is skipped, so the second ID ends in
        // 2.
        Assert.Equal(new[] { "Pine Tree 0", "Pine Tree 2" }, manager.Trees.Select(t => t.GetComponent<SaveHandler>()!.ID));
        Assert.Equal(3, data.Trees.Count);
    }

    [Fact]
    public void A_felled_tree_hides_its_painted_tree_and_quitting_gives_the_terrain_its_trees_back()
    {
        var data = Data(0, 0);
        var manager = Terrain(data, Vector3.Zero, new TreeCreator { m_PrototypeIndex = 0, m_TreeTemplate = TreeTemplate("Tree") });
        // Taken after the manager is built, so a higher version later can only come from felling
        // the tree.
        int version = data.Version;
        manager.Trees[1].ReceiveDamage(1000f);
        Assert.Equal((1.2f, 0f), (data.Trees[0].WidthScale, data.Trees[1].WidthScale));
        Assert.Equal(0f, data.Trees[1].HeightScale);
        Assert.True(data.Version > version);
        // Destroy is followed by a step so that the manager's teardown has run before the painted
        // width is read again.
        World.Destroy(manager.SceneObject);
        Host.Step();
        Assert.Equal(1.2f, data.Trees[1].WidthScale);
    }

    [Fact]
    public void Two_terrains_each_get_their_own_Trees_and_a_creator_without_a_template_is_named()
    {
        var a = Terrain(Data(0), Vector3.Zero, new TreeCreator { m_PrototypeIndex = 0, m_TreeTemplate = TreeTemplate("Tree") });
        // The second terrain has one usable creator and one without a template. The bad one must
        // yield an error and no tree, without stopping the other, hence a single tree from two
        // painted ones.
        var b = Terrain(Data(0, 1), new Vector3(200f, 0f, 0f), new TreeCreator { m_PrototypeIndex = 0, m_TreeTemplate = TreeTemplate("Tree") }, new TreeCreator { m_PrototypeIndex = 1 });
        Assert.NotSame(a.Trees[0].Transform.Parent, b.Trees[0].Transform.Parent);
        Assert.Single(b.Trees);
        Assert.Contains(Log.Errors, e => e.Message == string.Format(TreeCreator.NoTemplateError, 1));
    }
}

public class WorldPropsTests : GameFixture
{
    /// <summary>
    /// Starts at z = -10, well outside a zone at the origin. It carries both the player tag and the
    /// material name AtmoXfade looks for, so one builder serves both kinds of trigger.
    /// </summary>
    private SceneObject Player()
    {
        var p = World.CreateObject("Player");
        p.Tag = TagNames.Player;
        p.Transform.Position = new Vector3(0f, 0f, -10f);
        p.AddComponent<CharacterController>(c => c.m_Material = new PhysicsMaterial(AtmoXfade.PlayerMaterial));
        return p;
    }

    /// <summary>
    /// The trigger box is 4 units wide around the origin, reaching from -2 to 2 on each axis. Zones
    /// made by several calls therefore overlap, and one walk to the origin enters them all.
    /// </summary>
    private SceneObject Zone(Action<SceneObject> add)
    {
        var z = World.CreateObject("Zone");
        z.AddComponent<BoxCollider>(c => { c.m_Size = new Vector3(4f, 4f, 4f); c.m_IsTrigger = true; });
        add(z);
        return z;
    }

    /// <summary>
    /// Move takes a displacement, so the target is turned into a difference from the current
    /// position. The steps afterwards let the physics report the entry or exit before the caller
    /// asserts.
    /// </summary>
    private void Walk(SceneObject player, Vector3 to)
    {
        player.GetComponent<CharacterController>()!.Move(to - player.Transform.Position);
        Host.Step(3);
    }

    /// <summary>
    /// At time 0.5 the day curve peaks at 1, so the 0.7 expected is purely the product of the
    /// factors applied to it. The night source, whose curve is left unset, must come out silent.
    /// </summary>
    [Fact]
    public void Ambience_follows_its_curves_times_its_factors()
    {
        var day = World.CreateObject("Day").AddComponent<AudioSource>();
        var night = World.CreateObject("Night").AddComponent<AudioSource>();
        World.CreateObject("Ambience").AddComponent<AmbienceController>(a =>
        {
            a.m_DayAudioSrc = day;
            a.m_NightAudioSrc = night;
            a.m_DayVolCurve = Curve.Smooth((0f, 0f), (0.5f, 1f), (1f, 0f));
        });
        AddGameControllerWithAudio();
        GameController.NormalizedTime = 0.5f;
        Host.Step();
        Assert.Equal(0.7f, day.Volume, 3);
        Assert.Equal(0f, night.Volume, 3);
    }

    /// <summary>
    /// 1.05 seconds holds five full intervals of 0.2 seconds; four is accepted too, since renders
    /// fall on whole host steps.
    /// </summary>
    [Fact]
    public void The_reflection_probe_is_rendered_every_fifth_of_a_second()
    {
        var probe = World.CreateObject("Probe").AddComponent<ReflectionProbe>();
        probe.SceneObject.AddComponent<SceneReflection>(s => s.m_ReflectionProbe = probe);
        Host.StepSeconds(1.05f);
        Assert.InRange(probe.RenderCount, 4, 5);
        Assert.Equal(ReflectionProbeRefreshMode.ViaScripting, probe.RefreshMode);
    }

    [Fact]
    public void Player_triggers_show_hide_and_remove_things_and_remove_themselves()
    {
        var player = Player();
        var shown = World.CreateObject("Shown");
        shown.SetActive(false);
        var gone = World.CreateObject("Gone");
        var set = Zone(z => z.AddComponent<SetActiveOnPlayerEnter>(s => s.objectsToSet = [shown]));
        var del = Zone(z => z.AddComponent<DestroyOnPlayerEnter>(d => d.objectsToDelete = [gone]));
        var tagged = Zone(z => z.AddComponent<DestroyOnTagEnter>());
        Host.Step(2);
        Walk(player, Vector3.Zero);
        Assert.True(shown.ActiveSelf);
        Assert.True(gone.IsDestroyed);
        Assert.True(set.IsDestroyed && del.IsDestroyed && tagged.IsDestroyed);
    }

    /// <summary>
    /// The crate makes the same move into the same kind of zone with the same collider type, so the
    /// missing tag is what keeps the trigger from firing.
    /// </summary>
    [Fact]
    public void Something_without_the_tag_sets_off_no_player_trigger()
    {
        var box = World.CreateObject("Crate");
        box.Transform.Position = new Vector3(0f, 0f, -10f);
        box.AddComponent<CharacterController>();
        var shown = World.CreateObject("Shown");
        shown.SetActive(false);
        var set = Zone(z => z.AddComponent<SetActiveOnPlayerEnter>(s => s.objectsToSet = [shown]));
        Host.Step(2);
        box.GetComponent<CharacterController>()!.Move(new Vector3(0f, 0f, 10f));
        Host.Step(3);
        Assert.False(shown.ActiveSelf);
        Assert.False(set.IsDestroyed);
    }

    [Fact]
    public void The_flash_shows_its_two_things_on_the_first_entry_and_hides_them_on_every_later_one()
    {
        var player = Player();
        var a = World.CreateObject("Monster");
        var b = World.CreateObject("Monstr1");
        a.SetActive(false);
        b.SetActive(false);
        Zone(z => z.AddComponent<TriggerMolniya>(t => { t.Monster = a; t.Monstr1 = b; }));
        Host.Step(2);
        var seen = new List<bool>();
        // Walking out after each reading makes the next walk a new entry; the state is recorded
        // while the player is still inside.
        for (int i = 0; i < 3; i++)
        {
            Walk(player, Vector3.Zero);
            seen.Add(a.ActiveSelf && b.ActiveSelf);
            Walk(player, new Vector3(0f, 0f, -10f));
        }
        Assert.Equal(new[] { true, false, false }, seen);
    }

    [Fact]
    public void Objects_are_hidden_at_start_and_the_delayed_event_runs_once_after_its_pause()
    {
        var hidden = World.CreateObject("Hidden");
        int runs = 0;
        // The null entry checks that a gap in the list is skipped and does not stop the start-up.
        World.CreateObject("Start").AddComponent<DisableAtStart>(d => d.m_Objects = [hidden, null]);
        var sparks = World.CreateObject("Sparks").AddComponent<SparksEvent>(s => s.Pause = 1.5f);
        sparks.EventGames.AddListener(() => runs++);
        Host.Step(2);
        Assert.False(hidden.ActiveSelf);
        // Up to here less than the 1.5 second pause has passed; the next 0.3 seconds cross it, and
        // the further 5 seconds would expose a repeat.
        Host.StepSeconds(1.3f);
        Assert.Equal(0, runs);
        Host.StepSeconds(0.3f);
        Host.StepSeconds(5f);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Each wait of 2.5 seconds outlasts the 2 second fade, so the limits are compared with settled
    /// values: the sun drops from 0.85 to about 0.2 and returns, while the fog thickens and thins
    /// the opposite way.
    /// </summary>
    [Fact]
    public void The_zone_darkens_for_the_player_s_material_and_brightens_again_when_it_leaves()
    {
        var sun = World.CreateObject("Sun").AddComponent<Light>(l => { l.m_Type = LightType.Directional; l.m_Intensity = 0.85f; });
        var sky = new Material("Sky", Color.White);
        var zone = Zone(z => z.AddComponent<AtmoXfade>(a => { a.skyMat = sky; a.dirLight = sun; a.fadeTime = 2f; })).GetComponent<AtmoXfade>()!;
        var player = Player();
        Host.Step(2);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), sky.GetColor(RenderSettings.SkyTintId));
        Walk(player, Vector3.Zero);
        Assert.Equal(AtmoXfade.FadeState.FadeDark, zone.fadeState);
        Host.StepSeconds(2.5f);
        Assert.True(sun.Intensity <= 0.21f, $"{sun.Intensity}");
        Assert.True(sky.GetColor(RenderSettings.SkyTintId).R < 0.1f);
        Assert.True(World.Render.FogDensity > 0.015f);
        Walk(player, new Vector3(0f, 0f, -10f));
        Host.StepSeconds(2.5f);
        Assert.True(sun.Intensity >= 0.84f, $"{sun.Intensity}");
        Assert.True(World.Render.FogDensity < 0.006f);
    }

    [Fact]
    public void A_collider_whose_material_has_another_name_changes_nothing_even_on_the_player()
    {
        var sun = World.CreateObject("Sun").AddComponent<Light>(l => l.m_Intensity = 0.85f);
        var zone = Zone(z => z.AddComponent<AtmoXfade>(a => { a.dirLight = sun; a.fadeTime = 1f; })).GetComponent<AtmoXfade>()!;
        var player = Player();
        // Replaced before the first step and the walk, so the player enters with its tag intact
        // but another material name.
        player.GetComponent<CharacterController>()!.m_Material = new PhysicsMaterial("Rubber");
        Host.Step(2);
        Walk(player, Vector3.Zero);
        Host.StepSeconds(1.5f);
        Assert.Equal(AtmoXfade.FadeState.FadeBright, zone.fadeState);
        Assert.Equal(0.85f, sun.Intensity, 3);
    }

    [Theory]
    [InlineData(0, 100f, true)]  // before the menus stored a level
    [InlineData(1, 90f, true)]
    [InlineData(3, 60f, true)]
    [InlineData(5, 0f, false)]   // the lowest level: the layer is not drawn
    [InlineData(9, 0f, false)]   // past the list: its last entry
    [InlineData(-2, 100f, true)] // below: the first
    public void The_decoration_cull_distance_is_the_seting_preference_s_entry_clamped_to_the_list(int seting, float distance, bool drawn)
    {
        // Stored before the camera component exists, so the value is there whenever the component
        // reads it. It serves directly as a list index, clamped to 0 to 5 here: 3 picks 60, while
        // 9 becomes 5 and picks 0, which also switches the layer off.
        World.Preferences.SetInt(CameraSetuper.QualityPreference, seting);
        var camera = World.CreateObject("Camera").AddComponent<Camera>();
        camera.SceneObject.AddComponent<CameraSetuper>(c => { c.distanceByQuality = [100f, 90f, 80f, 60f, 40f, 0f]; c.decorationsLayer = Layers.Decoration; });
        Host.Step();
        Assert.Equal(distance, camera.LayerCullDistances[Layers.Decoration]);
        Assert.Equal(drawn, camera.DrawsLayer(Layers.Decoration));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void The_default_list_of_one_entry_serves_every_seting(int seting)
    {
        World.Preferences.SetInt(CameraSetuper.QualityPreference, seting);
        var camera = World.CreateObject("Camera").AddComponent<Camera>();
        // Added with no settings, so the 100 and layer 16 checked below are the component's own
        // defaults; with one entry, every index clamps to 0.
        camera.SceneObject.AddComponent<CameraSetuper>();
        Host.Step();
        Assert.Equal(100f, camera.LayerCullDistances[16]);
        Assert.True(camera.DrawsLayer(16));
    }
}
