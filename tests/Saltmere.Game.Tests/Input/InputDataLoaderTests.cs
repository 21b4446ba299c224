/*
 * Checks how binding files become input data, and how faults in them are reported. Most tests pass
 * JSON text through a helper that parses it with a fresh log and returns the data together with
 * the recorded messages. The rule they hold the loader to is that a bad entry costs only itself
 * and is named by file, index and field, while text that is not JSON gives no data. Other tests
 * check the shipped file for its defaults and for the names the game requires.
 */
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Input;

public class InputDataLoaderTests
{
    /// <summary>
    /// A new log for each call keeps the counted messages to this text alone. The file name passed
    /// here is the prefix that the expected messages begin with.
    /// </summary>
    private static (InputData? data, RecordingLogSink log) Parse(string json)
    {
        var log = new Log();
        var sink = new RecordingLogSink();
        log.AddSink(sink);
        return (InputDataLoader.Parse(json, "test.json", log), sink);
    }

    [Fact]
    public void The_shipped_bindings_load_cleanly_and_define_every_name_the_game_reads()
    {
        var log = new Log();
        var sink = new RecordingLogSink();
        log.AddSink(sink);

        var data = InputDataLoader.LoadShipped(log);

        Assert.NotNull(data);
        Assert.Equal(0, InputDataLoader.ReportMissingNames(data, InputDataLoader.FileName, log));
        // Checked after both calls, so neither loading nor the search for missing names may log
        // anything, not even a warning.
        Assert.Empty(sink.Entries);
        Assert.Equal(ET.InputType.Standalone, data.m_InputType);
    }

    [Theory]
    [InlineData("Jump", Key.Space)]
    [InlineData("Run", Key.LeftShift)]
    [InlineData("Crouch", Key.C)]
    [InlineData("Crouch", Key.LeftControl)]
    [InlineData("Interact", Key.E)]
    [InlineData("Open Inventory", Key.Tab)]
    [InlineData("Open Inventory", Key.I)]
    [InlineData("Pause", Key.Escape)]
    [InlineData("Hotbar 9", Key.Alpha9)]
    public void The_shipped_bindings_hold_the_desktop_defaults(string name, Key key)
    {
        var data = InputDataLoader.LoadShipped(new Log())!;
        // Searches the whole list, because a name can have several entries: Crouch is listed for C
        // and again for LeftControl.
        Assert.Contains(data.m_Buttons, b => b.Name == name && b.m_Key == InputKey.Keyboard(key));
    }

    [Theory]
    [InlineData("""{ "buttons": [ { "name": "Jump", "key": "Spcae" } ] }""", "test.json: buttons[0] \"Jump\": field \"key\": expected a key name")]
    [InlineData("""{ "buttons": [ { "key": "Space" } ] }""", "test.json: buttons[0]: field \"name\": expected a non-empty text")]
    [InlineData("""{ "buttons": [ { "name": "Jump" } ] }""", "test.json: buttons[0] \"Jump\": field \"key\" is missing")]
    [InlineData("""{ "axes": [ { "name": "Look", "type": "Engine", "engineAxis": "Mouse Z" } ] }""", "test.json: axes[0] \"Look\": field \"engineAxis\": expected one of")]
    [InlineData("""{ "axes": [ { "name": "Walk", "type": "Keys" } ] }""", "test.json: axes[0] \"Walk\": field \"type\": expected \"Engine\" or \"Custom\"")]
    [InlineData("""{ "axes": [ { "name": "Walk", "type": "Custom", "positiveKey": "W" } ] }""", "test.json: axes[0] \"Walk\": field \"negativeKey\" is missing")]
    [InlineData("""{ "inputType": "Console" }""", "test.json: field \"inputType\": expected \"Standalone\" or \"Mobile\"")]
    [InlineData("""{ "buttons": { } }""", "test.json: field \"buttons\": expected a list")]
    public void A_bad_entry_is_reported_with_file_entry_and_field(string json, string message)
    {
        var (data, log) = Parse(json);
        // The data is still returned, since a wrong field does not reject the file.
        Assert.NotNull(data);
        // The expected text is only the start of some messages, such as the one that ends in
        // "expected one of". On failure the recorded messages are printed.
        Assert.True(log.Contains(message, LogLevel.Error), string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    /// <summary>
    /// Built in code because the 300 generated entries and the 100 nested brackets are not
    /// constants that an attribute could hold.
    /// </summary>
    public static TheoryData<string, string, string[]> HostileFiles()
    {
        // Names run from B0 to B299. The loader stops after 256 entries, so B0 to B255 are
        // expected and the last 44 are dropped.
        var many = string.Join(",", Enumerable.Range(0, 300).Select(i => $"{{\"name\": \"B{i}\", \"key\": \"Space\"}}"));
        return new()
        {
            // file, the message, the buttons still read
            { """{ "buttons": [ null, { "name": "Jump", "key": "Space" } ] }""", "test.json: buttons[0]: expected an object with \"name\" and \"key\", found Null", new[] { "Jump" } },
            { """{ "buttons": [ { "name": "Jump", "key": "Space", "key": "E" } ] }""", "test.json: buttons[0] \"Jump\": field \"key\" is given twice; the last one is used", new[] { "Jump" } },
            { """{ "buttons": [], "buttons": [ { "name": "Jump", "key": "Space" } ] }""", "test.json: field \"buttons\" is given twice", new[] { "Jump" } },
            { """{ "buttons": null }""", "test.json: field \"buttons\": expected a list, found Null", Array.Empty<string>() },
            { """{ "buttons": [ { "name": null, "key": "Space" }, { "name": "Aim", "key": "Mouse Right" } ] }""", "test.json: buttons[0]: field \"name\": expected a non-empty text", new[] { "Aim" } },
            { """{ "buttons": [ { "name": "Jump", "key": 1e400 } ] }""", "test.json: buttons[0] \"Jump\": field \"key\": expected a key name", Array.Empty<string>() },
            { """{ "buttons": [ { "name": "\ud800", "key": "Space" } ] }""", "test.json: holds a name or text that is not valid text", Array.Empty<string>() },
            { "{ \"buttons\": [" + many + "] }", "test.json: field \"buttons\": holds 300 entries; only the first 256 are read", Enumerable.Range(0, 256).Select(i => $"B{i}").ToArray() },
            { """{ "axes": [ null ] }""", "test.json: axes[0]: expected an object with \"name\" and \"type\", found Null", Array.Empty<string>() },
            { """{ "buttons": [ { "name": "Jump", "key": "Sp""", "test.json: not valid JSON", Array.Empty<string>() },
            { "null", "test.json: expected an object", Array.Empty<string>() },
            { new string('[', 100) + new string(']', 100), "test.json: not valid JSON", Array.Empty<string>() },
        };
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_never_throws_and_costs_only_its_bad_entries(string json, string message, string[] buttons)
    {
        var (data, log) = Parse(json);
        // No level is given, so the message counts whatever its severity; some of these faults
        // still leave the entry usable, as with a key given twice.
        Assert.True(log.Contains(message), string.Join("\n", log.Entries.Select(e => e.Message)));
        // Refused files give null data, which is read here as no buttons. The order of the names
        // matters as well as their presence.
        Assert.Equal(buttons, data?.m_Buttons.Select(b => b.Name) ?? Enumerable.Empty<string>());
    }

    [Fact]
    public void Good_entries_load_beside_bad_ones_and_a_second_axis_of_a_name_is_refused()
    {
        // Two entries are bad: Fire has a number for its key, and the second Vertical repeats a
        // name. The others must load as if those were absent.
        var (data, log) = Parse("""
        {
          "buttons": [ { "name": "Jump", "key": "Space" }, { "name": "Fire", "key": 12 }, { "name": "Aim", "key": "Mouse Right" } ],
          "axes": [
            { "name": "Vertical", "type": "Custom", "positiveKey": "W", "negativeKey": "S" },
            { "name": "Vertical", "type": "Engine", "engineAxis": "Vertical" }
          ]
        }
        """);
        Assert.NotNull(data);
        Assert.Equal(["Jump", "Aim"], data.m_Buttons.Select(b => b.Name));
        // Aim is third in the text but second in the list, because the refused entry leaves no
        // gap.
        Assert.Equal(InputKey.Mouse(MouseButton.Right), data.m_Buttons[1].m_Key);
        Assert.Single(data.m_Axes);
        // The first axis of the name is the one kept: Custom, not the later Engine one.
        Assert.Equal(ET.StandaloneAxisType.Custom, data.m_Axes[0].m_AxisType);
        Assert.True(log.Contains("test.json: axes[1] \"Vertical\": an axis of that name is already listed", LogLevel.Error));
        // One error for each bad entry and no more, so a fault is not reported twice.
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void Text_that_is_not_json_gives_no_data_and_says_why()
    {
        var (data, log) = Parse("{ buttons: ");
        Assert.Null(data);
        Assert.True(log.Contains("test.json: not valid JSON", LogLevel.Error));
    }

    [Fact]
    public void Bindings_that_leave_out_a_game_name_are_reported_by_name()
    {
        var (data, _) = Parse("""{ "buttons": [ { "name": "Jump", "key": "Space" } ] }""");
        // A second log takes only the missing-name messages, apart from anything the parser wrote.
        var log = new Log();
        var sink = new RecordingLogSink();
        log.AddSink(sink);
        int missing = InputDataLoader.ReportMissingNames(data!, "test.json", log);
        // Jump is the one required name present, so the count is one short of the full list.
        Assert.Equal(InputNames.Required.Count - 1, missing);
        Assert.True(sink.Contains("test.json: no button or axis named \"Crouch\"", LogLevel.Warning));
        Assert.False(sink.Contains("\"Jump\""));
    }

    /// <summary>
    /// Case matters, as "Space" passes and "space" does not, and a bare number is refused. A name
    /// is valid only if parsing succeeds and the key is not the empty one.
    /// </summary>
    [Theory]
    [InlineData("Space", true)]
    [InlineData("Mouse Left", true)]
    [InlineData("Mouse Wheel", false)]
    [InlineData("space", false)]
    [InlineData("7", false)]
    [InlineData("Count", false)]
    public void Key_names_are_the_engine_key_positions(string text, bool valid)
        => Assert.Equal(valid, InputKey.TryParse(text, out var k) && !k.IsNone);
}
