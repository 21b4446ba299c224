namespace Saltmere.Engine.Tests.Core;

public sealed class TempDir : IDisposable
{
    public TempDir() { Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "saltmere-" + Guid.NewGuid().ToString("N")); Directory.CreateDirectory(Path); }
    public string Path { get; }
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
        Assert.Equal(2, again.GetInt("seting"));
        Assert.Equal("123045", again.GetString("Hash Saltmere"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("")]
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
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        p.SetInt("a", 1);
        Assert.True(p.Save());
        Assert.Equal(1, new Preferences(file, log).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(file + ".corrupt")); // the broken file is not overwritten
    }
}
