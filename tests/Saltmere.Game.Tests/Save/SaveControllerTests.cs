/*
 * Tests the whole path of a save through SaveController: generating the text, writing it with its
 * digest, checking it on load and restoring the scene from it. Some tests stay in memory with
 * GenerateSaveData and RestoreWithData; others go through Save, LoadData and Load and spoil the
 * file, the stored digest or its copy in between. The last tests drive the same path from the
 * debug keys and from Loader with LoadTypeHolder. A common pattern is to change a crate's m_Count
 * after saving, so that the value found later tells whether a restore took place.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Save;

public class SaveControllerTests : SaveFixture
{
    private SceneObject _wallTemplate = null!;

    /// <summary>A player, a chest and the clock in the scene, two walls made from a template.</summary>
    private void BuildWorld()
    {
        var player = World.CreateObject("Player");
        player.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "player"; });
        player.AddComponent<TransformSaver>();
        player.Transform.Position = new Vector3(1.5f, 0f, -2f);
        SceneCrate("chest", 3, "Ёлка");
        var clock = World.CreateObject("Time of day");
        clock.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "time of day"; });
        clock.AddComponent<TimeOfDay>(t =>
        {
            t.m_Sun = World.CreateObject("Sun").AddComponent<Light>();
            t.m_Moon = World.CreateObject("Moon").AddComponent<Light>();
            t.m_CurrentHour = 15;
        });

        _wallTemplate = World.CreateTemplate("Wall");
        // The save lists instances under this id, not under the template's name "Wall", and a
        // restore uses it to find the template again.
        _wallTemplate.AddComponent<SaveHandler>(h => h.id = "wall");
        _wallTemplate.AddComponent<TransformSaver>();
        _wallTemplate.AddComponent<Crate>();
        PlaceWall(new Vector3(4f, 0f, 0f), 1);
        PlaceWall(new Vector3(4f, 0f, 2.5f), 2);
    }

    private SceneObject PlaceWall(Vector3 at, int count)
    {
        var wall = World.Instantiate(_wallTemplate);
        wall.Transform.Position = at;
        wall.GetComponent<Crate>()!.m_Count = count;
        return wall;
    }

    /// <summary>
    /// A wall being destroyed can still be found until the next step, so pending ones are left out.
    /// </summary>
    private List<SceneObject> Walls() => World.FindObjectsOfType<SaveHandler>(true)
        .Where(h => h.ID == "wall" && !h.SceneObject.IsPendingDestroy).Select(h => h.SceneObject).ToList();

    private static string GoldenPath => Path.Combine(AppContext.BaseDirectory, "Golden", "save-file.json");

    [Fact]
    public void The_save_text_matches_the_golden_file()
    {
        // The text contains the walls' save ids, so the comparison holds only if a fresh fixture
        // hands out the same ids on each run.
        BuildWorld();
        var text = Controller.GenerateSaveData(true);
        // With the variable set, the new text goes to that directory, without a byte-order mark.
        // The assertion still reads the copy beside the test binaries, so an updating run can fail
        // until that copy is renewed.
        if (Environment.GetEnvironmentVariable("SALTMERE_UPDATE_GOLDEN") is { } dir)
            File.WriteAllText(Path.Combine(dir, "save-file.json"), text, new UTF8Encoding(false));
        Assert.Equal(File.ReadAllText(GoldenPath), text);
    }

    [Fact]
    public void A_save_is_one_file_named_after_the_island_with_its_digest_in_the_preferences()
    {
        BuildWorld();
        Assert.False(SaveController.HasSave);
        Assert.True(Controller.Save(SaveController.IselandName));
        Assert.True(SaveController.HasSave);
        var bytes = File.ReadAllBytes(SavePath);
        Assert.NotEqual(0xEF, bytes[0]);                       // no byte-order mark
        Assert.Equal((byte)'}', bytes[^1]);                    // no trailer
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Equal(SaveController.GetHash(text), World.Preferences.GetString("Hash Saltmere"));
        // Beside it only its own copy of the digest: the first save has no backup.
        Assert.Equal(new[] { "Saltmere", "Saltmere.digest" }, Directory.GetFiles(Path.GetDirectoryName(SavePath)!).Select(Path.GetFileName).Order());
        Assert.Equal(SaveController.GetHash(text), File.ReadAllText(SavePath + ".digest"));

        // After the restart both the file and the digest in the preferences must still be found,
        // or LoadData would not return Loaded.
        Restart();
        Assert.Equal(LoadingStatus.Loaded, Controller.LoadData("Saltmere", out var data));
        Assert.Equal(text, data);
    }

    /// <summary>
    /// The bytes are written in decimal without padding or separators, so the length varies. For
    /// "abc" they begin 186, 120, 22, 191, which gives 18612022191.
    /// </summary>
    [Theory]
    [InlineData("", "22717619666152252282015425124420015311118536391746522810015514776164149153271208218485")]
    [InlineData("abc", "186120221911431207234656564222931743435176397163150231221561801625597242021173")]
    public void The_digest_is_the_decimal_bytes_of_the_ascii_sha256(string text, string digest)
        => Assert.Equal(digest, SaveController.GetHash(text));

    [Fact]
    public void Characters_above_127_all_count_as_a_question_mark()
    {
        // Both labels have four letters above 127, so both are hashed as "????". The count still
        // matters, as each character gives one question mark. The last assertion rules out a
        // digest that ignores its input.
        Assert.Equal(SaveController.GetHash("{\"label\": \"Ёлка\"}"), SaveController.GetHash("{\"label\": \"Щука\"}"));
        Assert.Equal(SaveController.GetHash("a????b"), SaveController.GetHash("aéßüñb"));
        Assert.NotEqual(SaveController.GetHash("e"), SaveController.GetHash("f"));
    }

    [Fact]
    public void A_tampered_file_is_refused_and_accepted_again_once_put_back()
    {
        SceneCrate("chest", 3);
        Controller.Save("Saltmere");
        var original = File.ReadAllText(SavePath);
        // The count sits in a text within a text, so its closing quote is escaped twice. From the
        // c it is five letters, three backslashes, a quote, a colon and a space, 11 characters in
        // all, to the digit.
        int at = original.IndexOf("count", StringComparison.Ordinal) + 11;   // the digit after "count\": "
        Assert.Equal('3', original[at]);
        File.WriteAllText(SavePath, original[..at] + "9" + original[(at + 1)..]);

        Assert.Equal(LoadingStatus.HashFailure, Controller.LoadData("Saltmere", out var data));
        Assert.Null(data);
        Assert.True(Log.Contains("doesn't match its stored digest", LogLevel.Error));

        File.WriteAllText(SavePath, original);
        Assert.Equal(LoadingStatus.Loaded, Controller.LoadData("Saltmere", out _));
    }

    [Fact]
    public void Instantiatables_are_destroyed_and_made_again_from_their_templates_with_their_state()
    {
        BuildWorld();
        var text = Controller.GenerateSaveData(true);
        // Read after saving, because GenerateSaveData gives the instances new ids; ids read
        // earlier would not match the restored ones.
        var savedIds = Walls().Select(w => w.GetComponent<SaveHandler>()!.SaveId).ToList();
        var stale = Walls();
        // Placed after the save and not in stale, so only the count of two further down shows that
        // this wall was removed as well.
        PlaceWall(new Vector3(-9f, 0f, 0f), 99);
        stale[0].Transform.Position = Vector3.Zero;

        Assert.Equal(LoadingStatus.Loaded, Controller.RestoreWithData(text));
        // The old walls count as destroyed only once a step has run.
        Host.Step();

        Assert.All(stale, w => Assert.True(w.IsDestroyed));
        var walls = Walls();
        Assert.Equal(2, walls.Count);
        Assert.Equal(new[] { new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, 2.5f) }, walls.Select(w => w.Transform.Position));
        Assert.Equal(new[] { 1, 2 }, walls.Select(w => w.GetComponent<Crate>()!.m_Count));
        Assert.Equal(savedIds, walls.Select(w => w.GetComponent<SaveHandler>()!.SaveId));
        Assert.Empty(Log.Errors);
    }

    /// <summary>A save text put together by hand from object texts.</summary>
    private static string SaveText(params (string Template, string[] Texts)[] instances)
    {
        // Writes only the Instantiatables part, so the restores that use it also run without any
        // SceneObjectData. Each object text goes in as a JSON string, not as a nested object.
        using var w = new SaveJsonWriter();
        w.BeginObject();
        w.Name("Instantiatables");
        w.BeginObject();
        foreach (var (template, texts) in instances)
        {
            w.Name(template);
            w.BeginArray();
            foreach (var t in texts) w.String(t);
            w.EndArray();
        }
        w.EndObject();
        w.EndObject();
        return w.ToString();
    }

    /// <summary>
    /// Gives each wall a new save id as a side effect. It must be called before the restore, which
    /// destroys the walls it reads.
    /// </summary>
    private string[] WallTexts() => Walls().Select(w => w.GetComponent<SaveHandler>()!).Select(h => { h.GenerateSaveID(); return h.GetSerialized(); }).ToArray();

    [Fact]
    public void An_instance_of_a_missing_template_is_logged_and_the_rest_are_made()
    {
        BuildWorld();
        var text = SaveText(("gone", new[] { "{}" }), ("wall", WallTexts()));
        Controller.RestoreWithData(text);
        Host.Step();
        Assert.Equal(1, Log.Count("Can't deserialize item ", LogLevel.Error));
        Assert.True(Log.Contains("'gone'"));
        Assert.Equal(2, Walls().Count);
    }

    [Fact]
    public void An_instance_whose_state_does_not_fit_is_skipped_and_not_left_behind()
    {
        BuildWorld();
        // The count is true where a number is expected, so the instance can be made from its
        // template but its state cannot be applied. Only the second text, with count 2, may leave
        // a wall.
        var broken = new SerializedData { saveId = "x", values = { ["Crate"] = "{\"count\": true}" } }.Serialized;
        Controller.RestoreWithData(SaveText(("wall", new[] { broken, WallTexts()[1] })));
        Host.Step();
        Assert.True(Log.Contains("Can't deserialize item ", LogLevel.Error));
        Assert.True(Log.Contains("does not fit", LogLevel.Error));
        Assert.Equal(new[] { 2 }, Walls().Select(w => w.GetComponent<Crate>()!.m_Count));
    }

    [Fact]
    public void Two_saves_without_changes_differ_only_in_the_instances_save_ids()
    {
        BuildWorld();
        var first = Controller.GenerateSaveData(true);
        var firstIds = Walls().Select(w => w.GetComponent<SaveHandler>()!.SaveId!).ToList();
        var second = Controller.GenerateSaveData(true);
        var secondIds = Walls().Select(w => w.GetComponent<SaveHandler>()!.SaveId!).ToList();
        Assert.NotEqual(first, second);
        // Relies on Walls returning the same order both times, so that each old id is swapped for
        // the new id of the same wall.
        for (int i = 0; i < firstIds.Count; i++) first = first.Replace(firstIds[i], secondIds[i]);
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_world_without_instances_saves_an_empty_object_for_them()
    {
        SceneCrate("chest", 1);
        var text = Controller.GenerateSaveData(true);
        // Pins the order of the two parts and the two-space indent, and shows that the empty part
        // is written rather than omitted.
        Assert.StartsWith("{\n  \"Instantiatables\": {},\n  \"SceneObjectData\": {\n    \"chest\": \"{", text);
        Assert.Equal(LoadingStatus.Loaded, Controller.RestoreWithData(text));
    }

    [Fact]
    public void A_second_scene_object_with_the_same_id_is_not_written()
    {
        SceneCrate("chest", 1);
        var twin = SceneCrate("chest", 2, "twin");
        var text = Controller.GenerateSaveData(true);
        Assert.True(Log.Contains("Error adding chest. ", LogLevel.Error));
        Assert.DoesNotContain("twin", text);
        // The entry's context names the refused object, since the id in the message is the same
        // for both.
        Assert.Equal("twin", Log.Entries.First(e => e.Message.StartsWith("Error adding")).Context);
    }

    [Fact]
    public void Scene_object_failures_are_logged_and_the_restore_goes_on()
    {
        var a = SceneCrate("a", 1);
        var b = SceneCrate("b", 2);
        var text = Controller.GenerateSaveData(true);
        a.GetComponent<Crate>()!.m_Count = 0;
        b.GetComponent<Crate>()!.m_Count = 0;
        // "a" becomes a broken text, and an id that no object has comes first.
        using var doc = JsonDocument.Parse(text);
        // GetString undoes the outer quoting and Serialize puts it back, so b's own text goes into
        // the edited save unchanged. With b last, its restored count shows that neither failure
        // before it ended the loop.
        var bText = doc.RootElement.GetProperty("SceneObjectData").GetProperty("b").GetString()!;
        var edited = "{\"SceneObjectData\": {\"nobody\": \"{}\", \"a\": \"{ not json\", \"b\": " + JsonSerializer.Serialize(bText) + "}}";

        Assert.Equal(LoadingStatus.Loaded, Controller.RestoreWithData(edited));
        Assert.True(Log.Contains("There are no object to restore", LogLevel.Error));
        Assert.True(Log.Contains("Can't deserialize item ", LogLevel.Error));
        Assert.Equal(0, a.GetComponent<Crate>()!.m_Count);
        Assert.Equal(2, b.GetComponent<Crate>()!.m_Count);
    }

    [Fact]
    public void Post_loading_runs_on_every_scene_object_first_then_on_the_new_instances()
    {
        var journal = new Journal();
        BuildWorld();
        // The two walls already placed do not get this probe; only walls made from the template
        // from now on carry it. Both "Wall" entries therefore come from the restored instances.
        _wallTemplate.AddComponent<PostProbe>(p => p.m_Journal = journal);
        var vetoed = SceneCrate("preview", 5, "preview");
        // The veto keeps this crate out of the save, so its count stays at 6, yet post-loading
        // still has to reach it.
        vetoed.AddComponent<Veto>(v => v.m_Allow = false);
        vetoed.AddComponent<PostProbe>(p => { p.m_Journal = journal; p.m_Fail = true; });
        var chest = World.Find("Ёлка")!;
        chest.AddComponent<PostProbe>(p => p.m_Journal = journal);
        var inactiveChild = World.CreateObject("hidden", chest.Transform);
        inactiveChild.AddComponent<PostProbe>(p => p.m_Journal = journal);
        inactiveChild.SetActive(false);

        var text = Controller.GenerateSaveData(true);
        Assert.DoesNotContain("\"preview\"", text);
        vetoed.GetComponent<Crate>()!.m_Count = 6;
        Controller.RestoreWithData(text);

        // No step has run, so post-loading happens within RestoreWithData itself. The failing
        // probe on "preview" is noted and logged without stopping the walls after it, and the
        // inactive child "hidden" does not appear.
        Assert.Equal(new[] { "Ёлка", "preview", "Wall", "Wall" }, journal.Entries);
        Assert.Equal(6, vetoed.GetComponent<Crate>()!.m_Count);
        Assert.Equal(1, Log.Count("Error while save loading post processing: post broke ", LogLevel.Error));
    }

    /// <summary>
    /// Each row gives a label, a way to spoil the file, the expected status and a piece of the log.
    /// Only a missing file gives NoSaveFile; an empty one still exists and fails on its digest.
    /// </summary>
    public static TheoryData<string, Action<string>, LoadingStatus, string> BadFiles => new()
    {
        { "missing", path => File.Delete(path), LoadingStatus.NoSaveFile, "There is no save file" },
        { "truncated", path => File.WriteAllText(path, File.ReadAllText(path)[..40]), LoadingStatus.HashFailure, "doesn't match its stored digest" },
        { "not JSON", path => File.WriteAllBytes(path, new byte[] { 0x00, 0xFF, 0x13, 0x37 }), LoadingStatus.HashFailure, "doesn't match its stored digest" },
        { "edited", path => File.WriteAllText(path, File.ReadAllText(path).Replace("count\\\\\\\": 3", "count\\\\\\\": 4")), LoadingStatus.HashFailure, "doesn't match its stored digest" },
        { "empty", path => File.WriteAllText(path, ""), LoadingStatus.HashFailure, "doesn't match its stored digest" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_save_file_is_refused_and_nothing_is_restored_or_overwritten(string kind, Action<string> spoil, LoadingStatus expected, string logged)
    {
        var chest = SceneCrate("chest", 3);
        Controller.Save("Saltmere");
        spoil(SavePath);
        // Null stands for a missing file, so the comparison at the end also checks that a refused
        // load does not create one.
        byte[]? before = File.Exists(SavePath) ? File.ReadAllBytes(SavePath) : null;
        // Replace does nothing when its pattern is not found, so this makes sure the file really
        // was edited.
        if (kind == "edited") Assert.Contains("count\\\\\\\": 4", File.ReadAllText(SavePath));
        chest.GetComponent<Crate>()!.m_Count = 7;

        Assert.Equal(expected, Controller.Load("Saltmere"));
        Assert.True(Log.Contains(logged), kind);
        Assert.Equal(7, chest.GetComponent<Crate>()!.m_Count);
        Assert.Equal(before, File.Exists(SavePath) ? File.ReadAllBytes(SavePath) : null);
    }

    [Fact]
    public void A_wrong_stored_digest_refuses_the_file_even_when_the_copy_beside_it_matches()
    {
        var chest = SceneCrate("chest", 3);
        Controller.Save("Saltmere");
        // The preference decides whenever it holds a digest.
        World.Preferences.SetString("Hash Saltmere", SaveController.GetHash("another text"));
        // The copy beside the save still holds the right digest here, yet it is not consulted.
        Assert.Equal(LoadingStatus.HashFailure, Controller.Load("Saltmere"));
        // Missing, and with no copy beside the save either.
        World.Preferences.DeleteKey("Hash Saltmere");
        File.Delete(SavePath + ".digest");
        // With neither digest left there is nothing to check the text against, and that counts as
        // a failed check, not as a pass.
        Assert.Equal(LoadingStatus.HashFailure, Controller.Load("Saltmere"));
        Assert.Equal(3, chest.GetComponent<Crate>()!.m_Count);
    }

    [Fact]
    public void A_save_with_a_hundred_thousand_unknown_entries_writes_a_few_lines_and_their_counts()
    {
        var chest = SceneCrate("chest", 3);
        // Built by hand with 1,000 instances of an unknown template and 100,000 unknown ids. The
        // one real object comes last, so its restored count of 8 proves that the whole list was
        // worked through.
        var text = new StringBuilder("{\"Instantiatables\": {\"no such template\": [");
        for (int i = 0; i < 1000; i++) text.Append(i == 0 ? "" : ",").Append("\"{}\"");
        text.Append("]}, \"SceneObjectData\": {");
        for (int i = 0; i < 100_000; i++) text.Append($"\"id{i}\": \"{{}}\", ");
        text.Append("\"chest\": \"{\\\"values\\\": {\\\"Crate\\\": \\\"{\\\\\\\"count\\\\\\\": 8}\\\"}}\"}}");
        chest.GetComponent<Crate>()!.m_Count = 0;

        Assert.Equal(LoadingStatus.Loaded, Controller.RestoreWithData(text.ToString()));

        Assert.Equal(8, chest.GetComponent<Crate>()!.m_Count);
        Assert.True(Log.Entries.Count < 20, $"{Log.Entries.Count} lines");
        // Of 100,000 messages 99,995 are left out, so five were written; likewise five of 1,000
        // for the instances. With the two lines of counts that makes 12, within the limit of 20.
        Assert.True(Log.Contains("99995 more messages like this were left out: There are no object to restore", LogLevel.Error));
        Assert.True(Log.Contains("995 more messages like this were left out: Can't deserialize item", LogLevel.Error));
    }

    [Fact]
    public void A_text_with_a_good_digest_that_is_not_a_save_restores_nothing()
    {
        var chest = SceneCrate("chest", 3);
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllText(SavePath, "[\"not a save\"]");
        // The digest fits the text, so the refusal must come from its shape: valid JSON, but an
        // array instead of an object. The status is HashFailure all the same.
        World.Preferences.SetString("Hash Saltmere", SaveController.GetHash("[\"not a save\"]"));
        chest.GetComponent<Crate>()!.m_Count = 7;
        Assert.Equal(LoadingStatus.HashFailure, Controller.Load("Saltmere"));
        Assert.True(Log.Contains("nothing was restored", LogLevel.Error));
        Assert.Equal(7, chest.GetComponent<Crate>()!.m_Count);
    }

    [Fact]
    public void The_debug_keys_save_and_load_but_a_dead_player_is_not_saved()
    {
        var chest = SceneCrate("chest", 3);
        var player = World.CreateObject("Player").AddComponent<PlayerEventHandler>();
        World.CreateObject("Input").AddComponent<InputManager>(m => m.m_InputData = InputDataLoader.LoadShipped(World.Log));
        // The value is dropped; the property is read for its effect, before the first key is
        // pressed.
        _ = Controller;
        Host.Input.SetKey(Key.P, true);
        Host.Step();
        // Released after the step, so that the next SetKey with true is a new press.
        Host.Input.SetKey(Key.P, false);
        Assert.True(File.Exists(SavePath));

        chest.GetComponent<Crate>()!.m_Count = 9;
        player.Health.Set(0f);
        var saved = File.ReadAllText(SavePath);
        Host.Input.SetKey(Key.P, true);
        Host.Step();
        Host.Input.SetKey(Key.P, false);
        Assert.True(Log.Contains("not saved while the player is dead", LogLevel.Warning));
        // The crate now holds 9, so a save made despite the dead player would have changed the
        // file.
        Assert.Equal(saved, File.ReadAllText(SavePath));

        foreach (var key in new[] { Key.O, Key.L })
        {
            chest.GetComponent<Crate>()!.m_Count = 9;
            Host.Input.SetKey(key, true);
            Host.Step();
            Host.Input.SetKey(key, false);
            // This extra step lets a frame pass with the key up before the next key is tried.
            Host.Step();
            Assert.Equal(3, chest.GetComponent<Crate>()!.m_Count);
        }
    }

    [Theory]
    [InlineData(LoadType.Load, true, true)]
    [InlineData(LoadType.New, true, false)]
    [InlineData(LoadType.Load, false, false)]
    public void The_loader_restores_on_the_first_frame_only_when_asked_to_continue(LoadType type, bool withSave, bool restores)
    {
        var chest = SceneCrate("chest", 3);
        if (withSave) Controller.Save("Saltmere");
        _ = Controller;
        // Zeroed after saving, so 3 can come only from a restore. The loader's object switches
        // itself off after restoring and stays active in the other two cases, a new game and a
        // missing save.
        chest.GetComponent<Crate>()!.m_Count = 0;
        World.CreateObject("menu choice").AddComponent<LoadTypeHolder>(h => h.typeToBeSet = type);
        var loader = World.CreateObject("Loader").AddComponent<Loader>();
        Host.Step();
        Assert.Equal(restores ? 3 : 0, chest.GetComponent<Crate>()!.m_Count);
        Assert.Equal(!restores, loader.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_loader_shows_its_message_when_the_save_is_refused()
    {
        SceneCrate("chest", 3);
        Controller.Save("Saltmere");
        // A trailing space leaves the JSON valid but changes the digest, so the load is refused.
        File.AppendAllText(SavePath, " ");
        LoadTypeHolder.RequestContinue();
        var message = World.CreateObject("Load failed");
        message.SetActive(false);
        var loader = World.CreateObject("Loader").AddComponent<Loader>(l => l.message = message);
        Host.Step();
        Assert.True(message.ActiveSelf);
        Assert.True(loader.SceneObject.ActiveSelf);
        Assert.Equal(SaveNoticeTexts.SaveRefused, loader.Notice);
    }

    [Fact]
    public void The_last_load_type_holder_created_decides_and_the_choice_outlives_the_scene()
    {
        // The choice is held statically, so this holds only if choices made by other tests have
        // been cleared.
        Assert.Equal(LoadType.None, LoadTypeHolder.Type);
        World.CreateObject("a").AddComponent<LoadTypeHolder>(h => h.typeToBeSet = LoadType.New);
        var b = World.CreateObject("b").AddComponent<LoadTypeHolder>(h => h.typeToBeSet = LoadType.Load);
        // An empty scene is enough: loading it destroys both holders, so the type read afterwards
        // cannot come from a living component.
        World.Scenes.Registry.Register("Level4T", _ => { });
        World.Scenes.Load("Level4T");
        Assert.True(b.IsDestroyed);
        Assert.Equal(LoadType.Load, LoadTypeHolder.Type);
    }

    [Fact]
    public void The_save_system_is_one_kept_object()
    {
        var c = SaveController.Initialize(World);
        Assert.Equal("Save system", c.SceneObject.Name);
        // Without this flag a scene load would destroy the controller's object, as it does the
        // holders in the test above.
        Assert.True(c.SceneObject.KeptAcrossLoads);
    }
}
