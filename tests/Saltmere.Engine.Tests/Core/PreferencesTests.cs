/*
 * Checks that Preferences keeps values across restarts and copes with files it can't fully read. A
 * restart is played by making a second Preferences on the same path, since the constructor does
 * the loading. For damaged files the tests look for a warning, for defaults or the surviving
 * entries, and for a ".corrupt" copy that still holds the old content after a later Save. Each
 * test works in its own TempDir, which the log tests use as well.
 */
namespace Saltmere.Engine.Tests.Core;

/// <summary>
/// Makes a folder with a fresh GUID in its name, so tests running side by side don't meet, and
/// deletes it with its contents on Dispose.
/// </summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// System.IO.Path is written in full because the Path property hides the class name here.
    /// </summary>
    public TempDir() { Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "saltmere-" + Guid.NewGuid().ToString("N")); Directory.CreateDirectory(Path); }
    public string Path { get; }
    /// <summary>
    /// An IOException, such as from a file still in use, is swallowed so that cleaning up doesn't
    /// fail a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, Preferences.FileName);
        var log = new Log();
        var p = new Preferences(file, log);
        p.SetInt("seting", 2);
        p.SetString("Hash Saltmere", "123045");
        p.SetInt("gone", 1);
        p.DeleteKey("gone");
        Assert.True(p.Save());

        var again = new Preferences(file, log);
        // The second instance shares no memory with the first, so these values can only have come
        // from the file.
        Assert.Equal(2, again.GetInt("seting"));
        Assert.Equal("123045", again.GetString("Hash Saltmere"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(5, again.GetInt("missing", 5));
        // Save must leave no temporary file behind.
        Assert.False(File.Exists(file + ".tmp"));
    }

    /// <summary>
    /// Not all of these are broken syntax: "[1, 2]" is valid JSON, but its root is an array where
    /// an object is needed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"ints\": {\"a\": 1}")]                                   // truncated
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    public void Corrupt_file_gives_defaults_a_warning_and_is_kept_aside(string content)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, Preferences.FileName);
        File.WriteAllText(file, content);
        var sink = new RecordingLogSink();
        var log = new Log(); log.AddSink(sink);
        var p = new Preferences(file, log);
        Assert.False(p.HasKey("a"));
        Assert.True(sink.Contains("is corrupt", LogLevel.Warning));
        // This is checked before any Save, so the copy must have been made while loading.
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        p.SetInt("a", 1);
        Assert.True(p.Save());
        // After the save the main file is sound again, and loading it must leave the earlier
        // ".corrupt" copy alone, as the next check shows.
        Assert.Equal(1, new Preferences(file, log).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(file + ".corrupt")); // the broken file is not overwritten
    }

    public static TheoryData<string, string, int?, string?> BadEntries => new()
    {
        // file, the warning, what "a" reads as afterwards (int or text)
        { """{"ints": {"a": 1, "a": 2}, "strings": {"Hash Saltmere": "9"}}""", "\"a\" is stored twice", 2, null },
        { """{"ints": {"a": 1}, "strings": {"a": "x"}}""", "\"a\" is stored twice", null, "x" },
        { """{"ints": {"a": "text"}, "strings": {"Hash Saltmere": "9"}}""", "ints \"a\" must be a whole number", null, null },
        { """{"ints": {"a": 1e40}, "strings": {"Hash Saltmere": "9"}}""", "ints \"a\" must be a whole number", null, null },
        { """{"ints": {"a": 1.5, "b": null}, "strings": {"Hash Saltmere": "9"}}""", "ints \"a\" must be a whole number", null, null },
        { """{"ints": {"a": 3}, "strings": {"Hash Saltmere": "9", "b": null, "c": ["x"]}}""", "strings \"b\" must be a text", 3, null },
        { """{"ints": null, "strings": {"Hash Saltmere": "9"}}""", "'ints' must be an object", null, null },
        { """{"ints": {"a": 4}, "strings": {"Hash Saltmere": "9", "\ud800": "lone"}}""", "is no text", 4, null },
        { """{"ints": {"a": 4}, "strings": {"Hash Saltmere": "9", "b": "\udc00"}}""", "strings \"b\" must be a text", 4, null },
        { """{"ints": {"a": 4}, "extra": 1, "strings": {"Hash Saltmere": "9"}}""", "'extra' is not a section", 4, null },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_left_out_with_a_warning_and_the_rest_still_loads(string content, string warning, int? a, string? text)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, Preferences.FileName);
        File.WriteAllText(file, content);
        var sink = new RecordingLogSink();
        var log = new Log(); log.AddSink(sink);

        var p = new Preferences(file, log);

        Assert.True(sink.Contains(warning, LogLevel.Warning), string.Join("\n", sink.Entries.Select(e => e.Message)));
        // The warning must also name the file it is about.
        Assert.Contains(sink.Warnings, w => w.Message.Contains(file, StringComparison.Ordinal));
        // When a text is expected, or "a" is missing, the right side becomes null to match the
        // null in the row. Otherwise GetInt's default would pass for a stored value.
        Assert.Equal(a, p.HasKey("a") && text == null ? p.GetInt("a") : null);
        Assert.Equal(text, text != null ? p.GetString("a") : null);
        // The row that stores "a" as both number and text has no such entry, so it skips this
        // check.
        if (content.Contains("Hash Saltmere")) Assert.Equal("9", p.GetString("Hash Saltmere"));
        // The file as it was is kept, since the next write drops what could not be read.
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        Assert.True(p.Save());
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
    }

    [Fact]
    public void A_preference_file_that_is_a_folder_gives_defaults_and_a_warning()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, Preferences.FileName);
        // A folder at the file's own path makes both reading and writing fail, whatever rights the
        // test runs with.
        Directory.CreateDirectory(file);
        var sink = new RecordingLogSink();
        var log = new Log(); log.AddSink(sink);
        var p = new Preferences(file, log);
        Assert.False(p.HasKey("a"));
        p.SetInt("a", 1);
        // Save reports the failure by its result and a warning, and doesn't throw.
        Assert.False(p.Save());
        Assert.True(sink.Contains("couldn't be saved", LogLevel.Warning));
    }
}
