/*
 * Exercises the shared services of the game against the world that GameFixture supplies:
 * background tasks, the GameController's lookups, singletons, sound playback and small helpers.
 * Each test builds the objects it needs in World, reads them back through static accessors or the
 * component itself, and steps Host when behaviour depends on frames or elapsed time. Sounds are
 * judged from the History of an AudioSource and expected failures from Log. Since lookups search
 * the current world, the order in which a test creates and destroys objects is part of what it
 * checks.
 */
using System.Collections;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Core;

public class TaskManagerTests : GameFixture
{
    private sealed class Owner : Component { }

    /// <summary>
    /// Endless on purpose: it adds a tick before each yield, so the list length equals the number
    /// of times the routine was resumed. It cannot finish by itself, so IsRunning turning false has
    /// to come from a stop.
    /// </summary>
    private static IEnumerator Count(List<int> ticks)
    {
        for (int i = 0; ; i++) { ticks.Add(i); yield return null; }
    }

    [Fact]
    public void Init_makes_one_kept_task_manager_per_world()
    {
        GameStartup.BeforeFirstScene(World);
        var first = TaskManager.Instance;
        Assert.NotNull(first);
        // A second Init returns the manager that startup already made, which is why the other
        // tests can call Init without checking for one first.
        Assert.Same(first, TaskManager.Init(World));
        Assert.Equal("Task manager", first!.SceneObject.Name);
        Assert.True(first.SceneObject.KeptAcrossLoads);
    }

    [Fact]
    public void A_task_outlives_its_owner_being_switched_off_and_stops_on_request()
    {
        var tasks = TaskManager.Init(World);
        var obj = World.CreateObject("crafting queue");
        var owner = obj.AddComponent<Owner>();
        var ticks = new List<int>();
        var routine = tasks.BeginTask(owner, Count(ticks));
        Assert.NotNull(routine);

        // Both the object and the component are switched off, so the routine has to keep running
        // whichever of the two states might suspend it.
        obj.SetActive(false);
        owner.Enabled = false;
        Host.Step(4);
        Assert.True(routine!.IsRunning);
        Assert.InRange(ticks.Count, 4, 5); // ran at once, then once a frame

        tasks.StopAllTasks(owner);
        // The count is sampled after the stop. A routine that was still alive would add ticks
        // during the next two frames and break the equality below.
        int stoppedAt = ticks.Count;
        Host.Step(2);
        Assert.False(routine.IsRunning);
        Assert.Equal(stoppedAt, ticks.Count);
        Assert.Equal(1, tasks.TaskCount(owner)); // stopped routines stay listed
    }

    [Fact]
    public void An_owner_that_is_gone_gets_no_task()
    {
        var tasks = TaskManager.Init(World);
        var obj = World.CreateObject("anvil");
        var owner = obj.AddComponent<Owner>();
        // The variable still holds a reference after this, so the owner is destroyed but not null.
        // BeginTask has to refuse that case as well as the plain null that follows.
        World.DestroyImmediate(obj);
        var ticks = new List<int>();
        Assert.Null(tasks.BeginTask(owner, Count(ticks)));
        Assert.Null(tasks.BeginTask(null, Count(ticks)));
        // Count adds its first tick before it yields, so an empty list shows that neither iterator
        // was advanced even once.
        Assert.Empty(ticks);
        tasks.StopAllTasks(owner); // nothing to stop, nothing breaks
    }

    [Fact]
    public void An_owner_destroyed_with_its_scene_has_its_tasks_stopped_and_is_forgotten()
    {
        var tasks = TaskManager.Init(World);
        var obj = World.CreateObject("queue element");
        var owner = obj.AddComponent<Owner>();
        var ticks = new List<int>();
        var routine = tasks.BeginTask(owner, Count(ticks))!;
        Host.Step(2);
        Assert.Equal(1, tasks.OwnerCount);

        // Destroy is followed by two frames in which the removal may take effect. Ticks are
        // sampled only after those, so the test does not depend on the exact frame in which the
        // task ends.
        World.Destroy(obj);
        Host.Step(2);
        int stoppedAt = ticks.Count;
        Host.Step(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(stoppedAt, ticks.Count);
        Assert.Equal(0, tasks.OwnerCount);
    }

    [Fact]
    public void Finished_tasks_do_not_pile_up()
    {
        var tasks = TaskManager.Init(World);
        var owner = World.CreateObject("queue").AddComponent<Owner>();
        static IEnumerator Once() { yield return null; }
        // Once yields a single time, so each task is over well within its three frames. Five
        // finished tasks must leave one listed entry rather than five, so old entries have to be
        // dropped while the owner is still alive.
        for (int i = 0; i < 5; i++) { tasks.BeginTask(owner, Once()); Host.Step(3); }
        Assert.Equal(1, tasks.TaskCount(owner));
    }
}

public class GameControllerTests : GameFixture
{
    [Fact]
    public void Creation_publishes_the_services()
    {
        // The player, its view and the camera must exist before the controller does. The camera
        // sits two levels below the player, so finding it takes a search through descendants and
        // not just direct children.
        var player = World.CreateObject("Player");
        player.AddComponent<PlayerEventHandler>();
        var view = World.CreateObject("View", player.Transform);
        var camObj = World.CreateObject("World Camera", view.Transform);
        var camera = camObj.AddComponent<Camera>();

        var items = new ItemDatabase();
        // The controller is assembled as a template and then instantiated. The assertions
        // therefore compare with the components of the live copy, while the item database must be
        // the very same object the template was given.
        var gc = World.CreateTemplate("Game controller");
        gc.AddComponent<TreeManager>();
        World.CreateObject("Audio", gc.Transform).AddComponent<AudioUtils>();
        gc.AddComponent<GameController>(c => c.m_ItemDatabase = items);
        var live = World.Instantiate(gc);

        Assert.Same(camera, GameController.WorldCamera);
        Assert.Same(items, GameController.ItemDatabase);
        Assert.Null(GameController.SurfaceDatabase);
        Assert.Same(live.GetComponentInChildren<AudioUtils>(), GameController.Audio);
        Assert.Same(live.GetComponent<TreeManager>(), GameController.TerrainHelpers);
        Assert.Same(player.GetComponent<PlayerEventHandler>(), GameController.LocalPlayer);
    }

    [Fact]
    public void Lazy_references_find_again_after_their_object_is_destroyed()
    {
        // Reading while nothing exists must give null without remembering that answer, otherwise
        // the player created next would not be found.
        Assert.Null(GameController.LocalPlayer);
        Assert.Null(GameController.BuildingParameters);
        var first = World.CreateObject("Player").AddComponent<PlayerEventHandler>();
        Assert.Same(first, GameController.LocalPlayer);
        // A cached reference would still point at the first player here, so the lookup has to
        // notice that its object was destroyed and search again.
        World.DestroyImmediate(first.SceneObject);
        var second = World.CreateObject("Player 2").AddComponent<PlayerEventHandler>();
        Assert.Same(second, GameController.LocalPlayer);
        var parameters = World.CreateObject("Building").AddComponent<BuildingParameters>();
        Assert.Same(parameters, GameController.BuildingParameters);
    }

    [Fact]
    public void Controller_without_a_player_leaves_the_camera_empty()
    {
        // With no player in the world the controller must still be created without an error, and
        // the references it could not fill read as null.
        World.CreateObject("Game controller").AddComponent<GameController>();
        Assert.Null(GameController.WorldCamera);
        Assert.Null(GameController.Audio);
    }

    private sealed class Solo : MonoSingleton<Solo> { }

    [Fact]
    public void MonoSingleton_finds_and_refinds_its_instance()
    {
        Assert.Null(Solo.Instance);
        var a = World.CreateObject("a").AddComponent<Solo>();
        Assert.Same(a, Solo.Instance);
        // Only the component is destroyed here, and its scene object stays. The singleton must
        // react to the loss of the component itself.
        World.DestroyImmediate(a);
        var b = World.CreateObject("b").AddComponent<Solo>();
        Assert.Same(b, Solo.Instance);
    }

    [Folder("Spine Test Assets")]
    private sealed class TestAsset : ScriptableSingleton<TestAsset>
    {
        /// <summary>
        /// The default differs from the values in the files, so reading 5 shows that the JSON was
        /// really applied.
        /// </summary>
        public int m_Value = -1;
    }

    [Fact]
    public void ScriptableSingleton_loads_the_first_readable_asset_of_its_folder()
    {
        // A data folder of this world's own: the shipped one beside the program is shared by every test run.
        var root = Path.Combine(Path.GetTempPath(), "saltmere-assets-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "Spine Test Assets");
        Directory.CreateDirectory(dir);
        // The catalog has to be replaced before the first read of TestAsset.Instance, because that
        // read is what looks for the asset.
        World.Services.Set(new DataCatalog(root, World.Log));
        try
        {
            // The unreadable file must be passed over with an error that names it. The value 9
            // belongs to a file with another type's name in the same folder, so getting it would
            // mean the name was ignored.
            File.WriteAllText(Path.Combine(dir, "TestAsset.broken.json"), "{ not json");
            File.WriteAllText(Path.Combine(dir, "TestAsset.json"), "{ \"m_Value\": 5 }");
            File.WriteAllText(Path.Combine(dir, "OtherAsset.json"), "{ \"m_Value\": 9 }");
            Assert.Equal(5, TestAsset.Instance!.m_Value);
            Assert.Same(TestAsset.Instance, TestAsset.Instance);
            Assert.True(Log.Contains("TestAsset.broken.json", LogLevel.Error));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private sealed class NoFolderAsset : ScriptableSingleton<NoFolderAsset> { }

    [Fact]
    public void ScriptableSingleton_without_folder_or_asset_logs_and_yields_none()
    {
        // One read has to report two problems, the missing folder attribute and the missing asset,
        // and still return null instead of throwing.
        Assert.Null(NoFolderAsset.Instance);
        Assert.True(Log.Contains("There should be a path to attribute", LogLevel.Error));
        Assert.True(Log.Contains("[ScriptableSingleton] - No object of type 'NoFolderAsset' was found in the project!", LogLevel.Error));
    }
}

public class SoundTests : GameFixture
{
    /// <summary>
    /// Names run from clip0 to clip(n-1) in array order, which is what the sequence test relies on.
    /// </summary>
    private static AudioClip[] Clips(int n) => Enumerable.Range(0, n).Select(i => TestClips.Make("clip" + i, 0.5f)).ToArray();

    private AudioSource Source() => World.CreateObject("source").AddComponent<AudioSource>();

    [Fact]
    public void One_clip_always_plays_that_clip_even_excluding_the_last()
    {
        var player = new SoundPlayer { m_Sounds = Clips(1) };
        var source = Source();
        // With a single clip, leaving out the last one played leaves no candidate. The player must
        // then repeat the clip instead of drawing again for ever or staying silent.
        for (int i = 0; i < 5; i++) player.Play(ItemSelectionMethod.RandomlyButExcludeLast, source);
        Assert.All(source.History, s => Assert.Equal("clip0", s.Clip.Name));
        Assert.Equal(5, source.History.Count);
    }

    [Fact]
    public void Excluding_the_last_never_repeats_a_clip()
    {
        var player = new SoundPlayer { m_Sounds = Clips(3) };
        var source = Source();
        // The 200 plays give 199 neighbouring pairs to compare. The distinct count afterwards
        // rules out a player that merely alternates between two of the three clips.
        for (int i = 0; i < 200; i++) player.Play(ItemSelectionMethod.RandomlyButExcludeLast, source);
        for (int i = 1; i < source.History.Count; i++) Assert.NotSame(source.History[i - 1].Clip, source.History[i].Clip);
        Assert.Equal(3, source.History.Select(s => s.Clip).Distinct().Count());
    }

    [Fact]
    public void In_sequence_wraps_and_volume_and_pitch_stay_in_range()
    {
        var player = new SoundPlayer { m_Sounds = Clips(3) };
        var source = Source();
        // The index moves on before it is used, so the first clip heard is clip1 and the order is
        // 1, 2, 0, 1. A factor of 2 turns the usual volume range of 0.5 to 0.75 into 1 to 1.5,
        // while the pitch range is not scaled.
        for (int i = 0; i < 4; i++) player.Play(ItemSelectionMethod.InSequence, source, volumeFactor: 2f);
        Assert.Equal(["clip1", "clip2", "clip0", "clip1"], source.History.Select(s => s.Clip.Name));
        Assert.All(source.History, s => Assert.InRange(s.Volume, 1f, 1.5f));
        Assert.All(source.History, s => Assert.InRange(s.Pitch, 0.9f, 1.1f));
    }

    [Fact]
    public void Nothing_plays_without_clips_or_source()
    {
        var empty = new SoundPlayer();
        var source = Source();
        // The source is passed only to this first call. For the calls without a source argument,
        // and for the null source below, returning without an exception is the behaviour under
        // test.
        empty.Play(ItemSelectionMethod.Randomly, source);
        empty.Play2D(ItemSelectionMethod.Randomly);
        empty.PlayAtPosition(ItemSelectionMethod.Randomly, Vector3.Zero);
        new SoundPlayer { m_Sounds = Clips(2) }.Play(ItemSelectionMethod.Randomly, null);
        Assert.Empty(source.History);
    }

    [Fact]
    public void Play_at_position_uses_a_temporary_source_that_goes_away()
    {
        var player = new SoundPlayer { m_Sounds = Clips(1) };
        player.PlayAtPosition(ItemSelectionMethod.Randomly, new Vector3(4, 0, 2));
        // This test creates no AudioSource of its own, so the one found is the temporary source
        // made by PlayAtPosition.
        var temp = World.FindObjectOfType<AudioSource>();
        Assert.NotNull(temp);
        Assert.Equal(new Vector3(4, 0, 2), temp!.Transform.Position);
        Assert.Single(temp.History);
        // The clip was made with 0.5, so 0.6 seconds is just long enough for it to end and for its
        // source to be removed.
        Host.StepSeconds(0.6f);
        Assert.True(temp.IsDestroyed);
    }

    [Fact]
    public void Play2D_goes_through_the_shared_audio_service()
    {
        // The controller with its audio service must exist first, because Play2D takes no source
        // and reaches the shared one through that service.
        var live2D = AddGameControllerWithAudio();

        new SoundPlayer { m_Sounds = Clips(2) }.Play2D(ItemSelectionMethod.Randomly);
        Assert.Single(live2D.History);
        Assert.InRange(live2D.History[0].Volume, 0.5f, 0.75f);
    }

    [Fact]
    public void Lerping_twice_on_one_source_keeps_only_the_second()
    {
        var audio = World.CreateObject("Audio").AddComponent<AudioUtils>();
        var source = audio.CreateAudioSource("Loop", null, new Vector3(0, 1, 0), is2D: true, startVolume: 0.5f, minDistance: 3f);
        Assert.Same(audio.Transform, source.Transform.Parent);
        Assert.Equal(0f, source.SpatialBlend);
        Assert.Equal(3f, source.MinDistance);

        // Both calls start from 0.5 and pull in opposite directions without a frame between them.
        // The second must cancel the first, or the two routines would fight over the volume.
        audio.LerpVolumeOverTime(source, 1f, 0.5f);
        audio.LerpVolumeOverTime(source, 0f, 0.5f);
        Host.StepSeconds(0.5f);
        Assert.True(source.Volume < 0.5f); // only the downward routine runs
        Host.StepSeconds(1.2f);
        Assert.InRange(source.Volume, 0f, 0.01f);
        Assert.False(audio.IsLerping(source));
    }

    [Fact]
    public void Animation_events_play_only_clips()
    {
        var obj = World.CreateObject("model");
        var source = obj.AddComponent<AudioSource>();
        var handler = obj.AddComponent<AnimatorSoundEventHandler>(h => h.source = source);
        // The parameter is a plain object, so the handler must test its type. The string leaves no
        // trace in History, and only the real clip is recorded.
        handler.PlaySound(new AnimationEvent { ObjectParameter = "not a clip" });
        handler.PlaySound(new AnimationEvent { ObjectParameter = TestClips.Make("step", 0.1f) });
        Assert.Equal(["step"], source.History.Select(p => p.Clip.Name));
    }
}

public class HelperTests : GameFixture
{
    [Fact]
    public void FindDeepChild_prefers_a_direct_child_then_depth_first()
    {
        // Both a and b hold a target, and the one under a wins because a was added first. The
        // direct child is added last yet wins afterwards, so the direct children are compared
        // before any of them is descended into.
        var root = World.CreateObject("root");
        var a = World.CreateObject("a", root.Transform);
        var deepFirst = World.CreateObject("target", a.Transform);
        World.CreateObject("target", World.CreateObject("b", root.Transform).Transform);
        Assert.Same(deepFirst.Transform, Extensions.FindDeepChild(root.Transform, "target"));
        var direct = World.CreateObject("target", root.Transform);
        Assert.Same(direct.Transform, Extensions.FindDeepChild(root.Transform, "target"));
        Assert.Null(Extensions.FindDeepChild(root.Transform, "missing"));
    }

    /// <summary>
    /// The first row sits exactly on the lower limit, where the two checks differ: 1 is outside the
    /// exclusive range and inside the inclusive one.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f, false, true)]
    [InlineData(1.5f, 1f, 2f, true, true)]
    [InlineData(2.5f, 1f, 2f, false, false)]
    public void Range_checks(float f, float l1, float l2, bool excluded, bool included)
    {
        Assert.Equal(excluded, f.IsInRangeLimitsExcluded(l1, l2));
        Assert.Equal(included, f.IsInRangeLimitsIncluded(l1, l2));
    }

    [Fact]
    public void Small_list_and_layer_helpers()
    {
        var list = new List<int> { 1, 2 };
        Assert.True(list.IndexIsValid(1));
        Assert.False(list.IndexIsValid(2));
        Assert.False(list.IndexIsValid(-1));
        // Copying from an empty list gives null rather than an empty list, so callers need a null
        // check. Otherwise the result is a new list with equal elements.
        Assert.Null(list.CopyOther(new List<int>()));
        var copy = list.CopyOther(list)!;
        Assert.NotSame(list, copy);
        Assert.Equal(list, copy);
        var obj = World.CreateObject("hitbox");
        obj.Layer = Layers.Hitbox;
        // The mask is one bit shifted by the layer number. Layers.Hitbox is 8, so the mask is 256.
        Assert.Equal(1 << 8, obj.GetLayerMask());
    }

    [Fact]
    public void Display_info_of_a_state_dictionary()
    {
        var data = new Dictionary<string, object> { ["hungry"] = true, ["food"] = 3 };
        Assert.Equal("Key: hungry -  Value: True", data.GetDisplayInfoForElement("hungry"));
        // The separator goes between elements only, with none after the last. A missing key gives
        // an empty string and a log entry instead of an exception.
        Assert.Equal("Key: hungry -  Value: True\nKey: food -  Value: 3", data.GetDisplayInfoForAll("\n"));
        Assert.Equal("", data.GetDisplayInfoForElement("thirsty"));
        Assert.True(Log.Contains("Could not print element with key thirsty"));
    }

    [Fact]
    public void Distribution_follows_the_weights()
    {
        var weights = new List<float> { 1f, 0f, 3f };
        var counts = new int[3];
        // Weights 1, 0 and 3 should give about 1000, 0 and 3000 draws, a ratio near 3. The wide
        // bounds leave room for chance, and -1 is the answer when there is no weight to choose by.
        for (int i = 0; i < 4000; i++) counts[ProbabilityUtils.RandomChoiceFollowingDistribution(weights)]++;
        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[2] / (float)counts[0], 2.5f, 3.6f);
        Assert.Equal(-1, ProbabilityUtils.RandomChoiceFollowingDistribution(new List<float>()));
        Assert.Equal(-1, ProbabilityUtils.RandomChoiceFollowingDistribution(new List<float> { 0f }));
    }

    /// <summary>
    /// Each channel is scaled to 255 and rounded: 0.5 becomes 127.5, then 128, which is 80 in hex,
    /// and 0.0392157 becomes 10, which is 0A. The alpha of 0.3 does not appear in the result.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "FF8000")]
    [InlineData(0f, 0f, 0f, "000000")]
    [InlineData(2f, -1f, 0.0392157f, "FF000A")] // out-of-range channels clamp
    public void Colour_to_hex(float r, float g, float b, string hex)
        => Assert.Equal(hex, ColorUtils.ColorToHex(new Color(r, g, b, 0.3f)));

    [Fact]
    public void Hex_to_colour_reads_six_digits_and_survives_junk()
    {
        // Characters after the sixth are ignored, so ZZ does no harm and alpha is full. Two digits
        // are too few, which gives black and a warning.
        var c = ColorUtils.HexToColor("ff8000ZZ");
        Assert.Equal((255, 128, 0, 255), (c.R8, c.G8, c.B8, c.A8));
        Assert.Equal(Color.Black, ColorUtils.HexToColor("12"));
        Assert.True(Log.Contains("[ColorUtils]", LogLevel.Warning));
    }

    [Fact]
    public void Tag_lookups_and_random_points()
    {
        // Failure still hands back an empty array and not null, so the out value can be enumerated
        // without a check.
        Assert.False(ScriptUtilities.GetTransformsPositionsByTag(Tags.WAYPOINT, out var none));
        Assert.Empty(none);
        var wp = World.CreateObject("wp");
        wp.Tag = Tags.WAYPOINT;
        wp.Transform.Position = new Vector3(1, 2, 3);
        Assert.True(ScriptUtilities.GetTransformsPositionsByTag("WP", out var found));
        Assert.Equal([new Vector3(1, 2, 3)], found);

        var points = ScriptUtilities.GetRandomPositionsAroundTransform(wp.Transform, 20, 5, 0.5f);
        Assert.Equal(20, points.Length);
        Assert.All(points, p => Assert.Equal(2f, p.Y));
        // The bound is the radius of 5 plus an offset of up to 0.5 on each of the two horizontal
        // axes, whose diagonal is about 0.707. The last term absorbs float rounding.
        Assert.All(points, p => Assert.InRange(Vector3.Distance(p, wp.Transform.Position), 0f, 5f + 0.5f * MathF.Sqrt(2f) + 1e-4f));
    }
}
