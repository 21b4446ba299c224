/*
 * Feeds saves with absurd values to SaveController.RestoreWithData and checks that the bad parts
 * are refused or clamped while the rest is restored. The tests build a world with BuildWorld and
 * then alter its save text: SaveWithState swaps one component's state, and Mutate changes randomly
 * chosen sites. Both unpack JSON texts nested in strings and pack them again. The fields _player,
 * _crate and _clock refer to the world built last, so BuildWorld must run again after a Restart.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CsCheck;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Save;

/// <summary>A save whose digest holds but whose values are absurd: nothing absurd reaches the scene, the rest is restored.</summary>
public class RestoredValuesTests : SaveFixture
{
    private static readonly Vector3 PlayerAt = new(1f, 2f, 3f);
    private static readonly Vector3 CrateAt = new(5f, 0f, 5f);

    private SceneObject _player = null!;
    private SceneObject _crate = null!;
    private TimeOfDay _clock = null!;

    /// <summary>A player, a crate and the clock in the scene, two walls made from a template.</summary>
    private void BuildWorld()
    {
        _player = World.CreateObject("Player");
        _player.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "player"; });
        _player.AddComponent<TransformSaver>();
        _player.AddComponent<PlayerEventHandler>();
        _player.Transform.Position = PlayerAt;
        _crate = SceneCrate("crate", 2);
        _crate.AddComponent<TransformSaver>();
        _crate.Transform.Position = CrateAt;
        var clock = World.CreateObject("Time of day");
        clock.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "clock"; });
        _clock = clock.AddComponent<TimeOfDay>(t =>
        {
            t.m_Sun = World.CreateObject("Sun").AddComponent<Light>();
            t.m_Moon = World.CreateObject("Moon").AddComponent<Light>();
            t.m_CurrentHour = 15;
        });
        var wall = World.CreateTemplate("Wall");
        wall.AddComponent<SaveHandler>(h => h.id = "wall");
        wall.AddComponent<TransformSaver>();
        wall.AddComponent<Crate>();
        for (int i = 0; i < 2; i++) World.Instantiate(wall).Transform.Position = new Vector3(4f, 0f, i * 2.5f);
    }

    /// <summary>The world's save with one component's state of one scene object replaced.</summary>
    private string SaveWithState(string objectId, string component, string state)
    {
        // Three layers are opened: the save, the object's text held in it as a string, and that
        // text's values, whose members are strings again. The state is therefore stored as a
        // string and need not make sense as JSON. An unknown objectId throws here instead of
        // giving a quietly unchanged save.
        var save = JsonNode.Parse(Controller.GenerateSaveData(true))!;
        var scene = save["SceneObjectData"]!;
        var obj = JsonNode.Parse(scene[objectId]!.GetValue<string>())!;
        obj["values"]![component] = state;
        scene[objectId] = obj.ToJsonString();
        return save.ToJsonString();
    }

    /// <summary>
    /// Each row gives a label, the raw state text and a piece of the expected warning. The
    /// positions are finite floats, 3.4e38 lying just below the largest one, so a check for
    /// infinity alone would let them through.
    /// </summary>
    public static TheoryData<string, string, string> HostileTransforms => new()
    {
        // state of the player's TransformSaver, what the warning says
        { "huge position", """{"transform": {"position": {"x": 3.4e38, "y": 0, "z": 0}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 1, "y": 1, "z": 1}}}""", "lies outside the world" },
        { "deep below", """{"transform": {"position": {"x": 0, "y": -1e5, "z": 0}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 1, "y": 1, "z": 1}}}""", "lies outside the world" },
        { "far out to sea", """{"transform": {"position": {"x": 0, "y": 0, "z": 2500}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 1, "y": 1, "z": 1}}}""", "lies outside the world" },
        { "scale of zero", """{"transform": {"position": {"x": 0, "y": 0, "z": 0}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 0, "y": 0, "z": 0}}}""", "the saved scale" },
        { "negative scale", """{"transform": {"position": {"x": 0, "y": 0, "z": 0}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 1, "y": -1, "z": 1}}}""", "the saved scale" },
        { "huge scale", """{"transform": {"position": {"x": 0, "y": 0, "z": 0}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}, "scale": {"x": 1e5, "y": 1, "z": 1}}}""", "the saved scale" },
        { "no transform", """{"transform": null}""", "has no \"transform\"" },
        { "null state", "null", "is null; the component keeps its state" },
    };

    [Theory]
    [MemberData(nameof(HostileTransforms))]
    public void A_place_the_world_cannot_take_is_refused_for_that_object_and_the_rest_is_restored(string kind, string state, string warning)
    {
        BuildWorld();
        // The save is to hold 9 and CrateAt. Both are overwritten below, so finding them again
        // proves the crate was restored, while the player must stay at its later place, which is
        // in no row.
        _crate.GetComponent<Crate>()!.m_Count = 9;
        var save = SaveWithState("player", "TransformSaver", state);
        _player.Transform.Position = new Vector3(7f, 1f, 7f);
        _crate.Transform.Position = Vector3.Zero;
        _crate.GetComponent<Crate>()!.m_Count = 0;

        Assert.Equal(LoadingStatus.Loaded, Controller.RestoreWithData(save));
        Host.Step();

        Assert.Equal(new Vector3(7f, 1f, 7f), _player.Transform.Position);
        Assert.Equal(Vector3.One, _player.Transform.LocalScale);
        Assert.True(Log.Contains(warning, LogLevel.Warning), kind);
        Assert.Contains(Log.Warnings, w => w.Message.Contains("'Player'", StringComparison.Ordinal) || w.Message.Contains("on 'Player'", StringComparison.Ordinal));
        // Reported without a stack trace, and nothing else of the world is lost.
        Assert.Empty(Log.Errors);
        Assert.Equal(CrateAt, _crate.Transform.Position);
        Assert.Equal(9, _crate.GetComponent<Crate>()!.m_Count);
    }

    [Fact]
    public void A_rotation_that_is_no_rotation_keeps_the_objects_own_and_the_place_is_still_restored()
    {
        BuildWorld();
        var turned = MathX.Euler(0f, 40f, 0f);
        // Each q is spliced in after "x": and supplies all four components. The first has length
        // zero; in the second each number fits a float but its square overflows to infinity, so
        // neither can be normalised.
        foreach (var q in new[] { "0, \"y\": 0, \"z\": 0, \"w\": 0", "3e38, \"y\": 3e38, \"z\": 3e38, \"w\": 3e38" })
        {
            var save = SaveWithState("player", "TransformSaver",
                "{\"transform\": {\"position\": {\"x\": 10, \"y\": 1, \"z\": 10}, \"rotation\": {\"x\": " + q + "}, \"scale\": {\"x\": 1, \"y\": 1, \"z\": 1}}}");
            _player.Transform.Rotation = turned;
            Controller.RestoreWithData(save);
            Assert.Equal(new Vector3(10f, 1f, 10f), _player.Transform.Position);
            Assert.True(Quaternion.Dot(turned, _player.Transform.Rotation) > 0.9999f, q);
        }
    }

    [Theory]
    [InlineData(-100f, 50f, 0f, 50f)]
    [InlineData(1e30f, 3.4e38f, 100f, 100f)]
    [InlineData(55f, -1f, 55f, 0f)]
    public void Vitals_are_clamped_to_their_range_with_a_warning(float health, float hunger, float expectedHealth, float expectedHunger)
    {
        BuildWorld();
        // Invariant formatting keeps the decimal point whatever the machine's culture. Stamina 40
        // is in range and thirst 1e5 above it in each row, so the rows vary only health and
        // hunger: -100 becomes 0 and 3.4e38 becomes 100.
        var state = FormattableString.Invariant($"{{\"health\": {health:R}, \"stamina\": 40, \"thirst\": 1e5, \"hunger\": {hunger:R}}}");
        var save = SaveWithState("player", "PlayerEventHandler", state);

        Controller.RestoreWithData(save);

        var hub = _player.GetComponent<PlayerEventHandler>()!;
        Assert.Equal(expectedHealth, hub.Health.Get());
        Assert.Equal(expectedHunger, hub.Hunger.Get());
        Assert.Equal(100f, hub.Thirst.Get());
        Assert.Equal(40f, hub.Stamina.Get());
        Assert.True(Log.Contains("the saved thirst 100000 is outside 0 to 100; 100 is used", LogLevel.Warning));
    }

    // ---- property: a mutated save never throws and never leaves anything absurd in the scene ----

    private static readonly string[] s_hostile =
    {
        "3.4e38", "-3.4e38", "1e30", "-1e30", "1e5", "-1e5", "0", "-0.0", "-1", "1e-45", "1e39", "2147483648", "1.5",
        "null", "true", "\"text\"", "[]", "{}", "{\"x\": 1}",
    };

    /// <summary>A site in the decoded save (a value inside a component state, a member of an object text) and what goes there.</summary>
    private static readonly Gen<(int Site, int Value, bool Remove)[]> s_mutations =
        Gen.Select(Gen.Int[0, 1 << 20], Gen.Int[0, s_hostile.Length - 1], Gen.Int[0, 9].Select(n => n == 0)).Array[1, 6];

    [Fact]
    public void A_randomly_mutated_save_restores_without_throwing_and_leaves_nothing_absurd_in_the_scene()
    {
        BuildWorld();
        string valid = Controller.GenerateSaveData(true);

        // A sample holds one to six mutations, of which about one in ten asks for removal. One
        // thread only, because the samples share the fixture's world and fields.
        s_mutations.Sample(mutations =>
        {
            // Each sample needs a fresh world, or damage left by one mutated save would be blamed
            // on the next.
            Restart();
            BuildWorld();
            var save = Mutate(valid, mutations);
            var status = Controller.RestoreWithData(save);
            Assert.True(status is LoadingStatus.Loaded or LoadingStatus.HashFailure);
            Host.Step(2);
            AssertNothingAbsurd();
        }, iter: 300, threads: 1, seed: "0N0XIzNsQ0O2");
    }

    private void AssertNothingAbsurd()
    {
        foreach (var h in World.FindObjectsOfType<SaveHandler>(includeInactive: true))
        {
            var t = h.SceneObject.Transform;
            Assert.True(SavedValues.TransformProblem(t.Position, t.LocalScale) == null, $"{h.SceneObject.Name} at {t.Position} scaled {t.LocalScale}");
            Assert.True(MathX.IsFinite(t.Rotation), $"{h.SceneObject.Name} turned {t.Rotation}");
        }
        var hub = _player.GetComponent<PlayerEventHandler>()!;
        foreach (var v in new[] { hub.Health.Get(), hub.Stamina.Get(), hub.Thirst.Get(), hub.Hunger.Get() })
            Assert.InRange(v, SavedValues.VitalMin, SavedValues.VitalMax);
        // InRange includes both ends, so the upper bound lies just below 1: a time of exactly 1
        // must fail.
        Assert.InRange(_clock.NormalizedTime, 0f, 0.99999f);
    }

    /// <summary>
    /// Decodes the save's nested texts (file → object texts → component states), changes the chosen
    /// sites and encodes it again, so the mutations land inside the states rather than in the quoting.
    /// </summary>
    private static string Mutate(string save, (int Site, int Value, bool Remove)[] mutations)
    {
        var root = JsonNode.Parse(save)!.AsObject();
        // Parent and Key remember where each decoded text came from: an array and an int for
        // instances, SceneObjectData and a string id for scene objects. The write-back at the end
        // casts Key by the parent's type.
        var objects = new List<(JsonNode Parent, object Key, JsonObject Text)>();
        foreach (var (_, list) in root["Instantiatables"]!.AsObject())
            for (int i = 0; i < list!.AsArray().Count; i++) objects.Add((list, i, JsonNode.Parse(list[i]!.GetValue<string>())!.AsObject()));
        foreach (var (id, text) in root["SceneObjectData"]!.AsObject().ToList())
            objects.Add((root["SceneObjectData"]!, id, JsonNode.Parse(text!.GetValue<string>())!.AsObject()));

        // Values is the live object inside the decoded text, not a copy, so writing a state back
        // into it also changes the text that is encoded afterwards.
        var states = new List<(JsonObject Values, string Component, JsonNode? State)>();
        foreach (var (_, _, text) in objects)
            foreach (var (component, state) in text["values"]!.AsObject().ToList())
                states.Add((text["values"]!.AsObject(), component, JsonNode.Parse(state!.GetValue<string>())));

        // Every member of every state, every member of every object text, every state itself.
        var sites = new List<(JsonNode Parent, object Key)>();
        foreach (var (_, _, state) in states) if (state != null) Collect(state, sites);
        foreach (var (_, _, text) in objects) foreach (var (k, _) in text) sites.Add((text, k));
        // Sites below this index are members; from it on they are whole states in the order of the
        // states list. With 40 member sites, site 42 is state 2.
        int stateSites = sites.Count;
        for (int i = 0; i < states.Count; i++) sites.Add((states[i].Values, states[i].Component));

        foreach (var (site, value, remove) in mutations)
        {
            // The generator does not know how many sites there are, so its number is wrapped: 105
            // with 50 sites means site 5.
            int at = site % sites.Count;
            var (parent, key) = sites[at];
            // Parsed anew for each mutation, as a JsonNode can have only one parent.
            var replacement = JsonNode.Parse(s_hostile[value]);
            if (at >= stateSites)
            {
                // A whole state: mark it so it is written as this text instead of its own.
                int s = at - stateSites;
                // The list entry is replaced because the states are written from the list below.
                // The remove flag has no effect on a whole state.
                states[s] = (states[s].Values, states[s].Component, replacement);
                continue;
            }
            // An earlier mutation may have cut this parent out of the tree; the change then lands
            // on a detached node and does not show in the result.
            if (parent is JsonObject o && key is string name)
            {
                if (remove) o.Remove(name);
                else o[name] = replacement;
            }
            else if (parent is JsonArray a && key is int index && index < a.Count) a[index] = replacement;
        }

        // States go first and object texts second: an object text encoded before its states were
        // written back would still hold the old ones. A null state becomes the text null.
        foreach (var (values, component, state) in states) values[component] = state?.ToJsonString() ?? "null";
        foreach (var (parent, key, text) in objects)
        {
            if (parent is JsonArray a) a[(int)key] = text.ToJsonString();
            else parent.AsObject()[(string)key] = text.ToJsonString();
        }
        return root.ToJsonString();
    }

    private static void Collect(JsonNode node, List<(JsonNode, object)> sites)
    {
        // A member is listed before its own children, so {"a": {"b": 1}} gives a and then b. A
        // null value is a site too but has nothing to descend into.
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList()) { sites.Add((o, k)); if (v != null) Collect(v, sites); }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++) { sites.Add((a, i)); if (a[i] != null) Collect(a[i]!, sites); }
    }
}
