/*
 * Checks how SaveHandler turns the components of one object into a JSON text and puts them back.
 * GetSerialized asks the components for their states and stores each as a string of JSON under the
 * component's type name in "values"; Deserialize reads that text and calls the components back.
 * The tests build small objects in World, pass the text through both calls and compare fields or
 * the log. The last ones cover the handler's own data: its save id, the vetoes on saving and what
 * a template copy takes over.
 */
using System.Numerics;
using System.Text.Json;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Save;

public class SaveHandlerTests : SaveFixture
{
    private static JsonElement Parse(string text) => JsonDocument.Parse(text).RootElement;

    /// <summary>
    /// Both ids stay null although GenerateSaveID was called, unlike for the instance in the next
    /// test. The two keys differ only in case, and both must be present, in this order.
    /// </summary>
    [Fact]
    public void A_scene_object_text_has_null_ids_and_its_states_in_component_order()
    {
        var o = SceneCrate("crate-1", 4);
        o.AddComponent<TransformSaver>();
        var h = o.GetComponent<SaveHandler>()!;
        h.GenerateSaveID();

        var text = h.GetSerialized();
        var root = Parse(text);
        Assert.Equal(new[] { "saveId", "values", "SaveId" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, root.GetProperty("saveId").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("SaveId").ValueKind);
        Assert.Equal(new[] { "Crate", "TransformSaver" }, root.GetProperty("values").EnumerateObject().Select(p => p.Name));
        // GetString undoes the outer escaping, so this compares the component's own JSON text,
        // with its line breaks and indents.
        Assert.Equal("{\n  \"count\": 4,\n  \"fill\": 0.0,\n  \"label\": \"crate\"\n}", root.GetProperty("values").GetProperty("Crate").GetString());
    }

    [Fact]
    public void An_instance_text_carries_its_save_id_twice()
    {
        var o = World.CreateObject("piece");
        var h = o.AddComponent<SaveHandler>(x => x.id = "piece");
        h.GenerateSaveID();
        // The pattern is a version 4 UUID in lower case: the third group starts with 4, the fourth
        // with 8, 9, a or b.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", h.SaveId);
        var root = Parse(h.GetSerialized());
        Assert.Equal(h.SaveId, root.GetProperty("saveId").GetString());
        Assert.Equal(h.SaveId, root.GetProperty("SaveId").GetString());
        Assert.Equal("{}", root.GetProperty("values").GetRawText());
    }

    /// <summary>
    /// A component without a state has no entry in "values", and its restore operation runs only
    /// for an entry, so Restores stays 0.
    /// </summary>
    [Fact]
    public void A_save_operation_that_returns_nothing_leaves_its_component_out_and_it_is_not_called_back()
    {
        var o = SceneCrate("c", 1);
        o.GetComponent<Crate>()!.m_SaveNothing = true;
        var text = o.GetComponent<SaveHandler>()!.GetSerialized();
        Assert.Contains("\"values\": {}", text);
        o.GetComponent<SaveHandler>()!.Deserialize(text);
        Assert.Equal(0, o.GetComponent<Crate>()!.Restores);
    }

    /// <summary>
    /// BigCrate is saved with the count of a crate, but under its own name. LabelledCrate has a
    /// pair of its own that holds only the text, so its count of 5 is lost and the copy has 0.
    /// DoublingSaver writes 21 as 42 and reads 42 back unchanged, which shows that its own save
    /// operation ran.
    /// </summary>
    [Fact]
    public void Derived_components_use_the_nearest_pair_under_their_own_name()
    {
        var o = World.CreateObject("mixed");
        o.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "mixed"; });
        o.AddComponent<BigCrate>(c => c.m_Count = 9);
        o.AddComponent<LabelledCrate>(c => { c.m_Count = 5; c.m_Label = "tag"; });
        o.AddComponent<DoublingSaver>(c => c.m_Value = 21);
        var text = o.GetComponent<SaveHandler>()!.GetSerialized();
        var values = Parse(text).GetProperty("values");
        Assert.Equal(new[] { "BigCrate", "LabelledCrate", "DoublingSaver" }, values.EnumerateObject().Select(p => p.Name));
        Assert.Contains("\"count\": 9", values.GetProperty("BigCrate").GetString());
        Assert.Equal("{\n  \"text\": \"tag\"\n}", values.GetProperty("LabelledCrate").GetString());
        Assert.Contains("\"value\": 42", values.GetProperty("DoublingSaver").GetString());

        var copy = World.CreateObject("mixed copy");
        copy.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "mixed"; });
        var big = copy.AddComponent<BigCrate>();
        var labelled = copy.AddComponent<LabelledCrate>();
        var doubling = copy.AddComponent<DoublingSaver>();
        copy.GetComponent<SaveHandler>()!.Deserialize(text);
        Assert.Equal(9, big.m_Count);
        Assert.Equal(("tag", 0), (labelled.m_Label, labelled.m_Count));
        Assert.Equal(42, doubling.m_Value);
    }

    /// <summary>
    /// Failing stands between Crate and TransformSaver, so the test shows that the components on
    /// both sides of it are still saved.
    /// </summary>
    [Fact]
    public void A_failing_operation_is_logged_and_the_other_components_go_on()
    {
        var o = SceneCrate("c", 3);
        var failing = o.AddComponent<Failing>(f => f.m_FailOnSave = true);
        o.AddComponent<TransformSaver>();
        var text = o.GetComponent<SaveHandler>()!.GetSerialized();
        Assert.True(Log.Contains("save broke ", LogLevel.Error));
        Assert.Equal(new[] { "Crate", "TransformSaver" }, Parse(text).GetProperty("values").EnumerateObject().Select(p => p.Name));

        failing.m_FailOnSave = false;
        // The text is taken again because the first one has no state for Failing, and without one
        // its load operation would not run.
        text = o.GetComponent<SaveHandler>()!.GetSerialized();
        failing.m_FailOnLoad = true;
        o.GetComponent<Crate>()!.m_Count = 0;
        o.GetComponent<SaveHandler>()!.Deserialize(text);
        Assert.True(Log.Contains("load broke ", LogLevel.Error));
        Assert.Equal(3, o.GetComponent<Crate>()!.m_Count);
    }

    /// <summary>
    /// The states are checked against their records before any of them is applied. The
    /// TransformSaver state comes first in the text and is well formed, yet the position stays (1,
    /// 2, 3) because the count "many" is not a number. An operation that throws while it runs is
    /// only logged, but a state that doesn't fit is thrown to the caller.
    /// </summary>
    [Fact]
    public void A_state_that_does_not_fit_its_record_restores_nothing_on_the_object()
    {
        var o = SceneCrate("c", 3);
        o.AddComponent<TransformSaver>();
        o.Transform.Position = new Vector3(1, 2, 3);
        var text = "{\"saveId\": null, \"values\": {"
                 + "\"TransformSaver\": \"{\\\"transform\\\": {\\\"position\\\": {\\\"x\\\": 9.0}}}\","
                 + "\"Crate\": \"{\\\"count\\\": \\\"many\\\"}\"}}";
        var e = Assert.Throws<SaveFormatException>(() => o.GetComponent<SaveHandler>()!.Deserialize(text));
        Assert.Contains("Crate", e.Message);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(3, o.GetComponent<Crate>()!.m_Count);
    }

    /// <summary>
    /// An entry without a matching component is no error, so a save still loads after a component
    /// was taken off its object. The text also has no "saveId", which is accepted too.
    /// </summary>
    [Fact]
    public void A_state_for_a_component_the_object_lacks_is_skipped_silently()
    {
        var o = SceneCrate("c", 3);
        o.GetComponent<SaveHandler>()!.Deserialize("{\"values\": {\"Gone\": \"{}\", \"Crate\": \"{\\\"count\\\": 8}\"}}");
        Assert.Equal(8, o.GetComponent<Crate>()!.m_Count);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The parent is moved and turned, so the world values of the box differ from its local ones.
    /// </summary>
    [Fact]
    public void A_transform_comes_back_to_its_world_place_and_local_scale()
    {
        var parent = World.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var o = World.CreateObject("box", parent.Transform);
        o.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "box"; });
        o.AddComponent<TransformSaver>();
        o.Transform.Position = new Vector3(3.5f, -1.25f, 7f);
        o.Transform.Rotation = MathX.Euler(10, 20, 30);
        o.Transform.LocalScale = new Vector3(2, 3, 4);
        var (pos, rot) = (o.Transform.Position, o.Transform.Rotation);
        var text = o.GetComponent<SaveHandler>()!.GetSerialized();

        // The values are overwritten first, so a Deserialize that did nothing would fail the
        // checks below.
        o.Transform.Position = Vector3.Zero;
        o.Transform.Rotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
        o.GetComponent<SaveHandler>()!.Deserialize(text);

        // Position and rotation pass through the parent's transform in floating point, so they are
        // compared with a tolerance; the local scale must match exactly.
        Assert.True(Vector3.Distance(pos, o.Transform.Position) < 1e-4f);
        Assert.True(MathX.Angle(rot, o.Transform.Rotation) < 0.01f);
        Assert.Equal(new Vector3(2, 3, 4), o.Transform.LocalScale);
    }

    /// <summary>
    /// The second call throws nothing: it logs a message and leaves the first id in place.
    /// </summary>
    [Fact]
    public void A_save_id_is_given_once()
    {
        var h = World.CreateObject("x").AddComponent<SaveHandler>();
        h.RestoreSaveID("first");
        h.RestoreSaveID("second");
        Assert.Equal("first", h.SaveId);
        Assert.True(Log.Contains("Id was assigned before and can't be changed"));
    }

    /// <summary>
    /// No veto at all means the object can be saved. One refusing veto on an active child is enough
    /// to stop it, and the same veto counts for nothing while its child is inactive. With several
    /// active vetoes, all must allow it, as the two at the end do.
    /// </summary>
    [Fact]
    public void Any_active_veto_below_the_object_stops_its_saving()
    {
        var o = World.CreateObject("piece");
        var h = o.AddComponent<SaveHandler>();
        Assert.True(h.CanBeSaved);
        var child = World.CreateObject("part", o.Transform);
        child.AddComponent<Veto>(v => v.m_Allow = false);
        Assert.False(h.CanBeSaved);
        child.SetActive(false);
        Assert.True(h.CanBeSaved);
        child.SetActive(true);
        child.GetComponent<Veto>()!.m_Allow = true;
        o.AddComponent<Veto>(v => v.m_Allow = true);
        Assert.True(h.CanBeSaved);
    }

    /// <summary>
    /// If the save id were copied too, all pieces made from one template would share it and could
    /// not be told apart in a save.
    /// </summary>
    [Fact]
    public void A_template_copy_keeps_the_id_and_flag_but_not_the_save_id()
    {
        var template = World.CreateTemplate("piece");
        var th = template.AddComponent<SaveHandler>(h => { h.id = "wall"; h.isSceneObject = false; });
        th.RestoreSaveID("template-id");
        var copy = World.Instantiate(template).GetComponent<SaveHandler>()!;
        Assert.Equal("wall", copy.ID);
        Assert.False(copy.IsSceneObject);
        Assert.Null(copy.SaveId);
    }
}
