using System.Text;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The file operations a save needs, behind one door so that a test can fail or cut any of them.</summary>
public interface ISaveStorage
{
    bool FileExists(string path);
    string ReadAllText(string path);
    void CreateDirectory(string path);
    /// <summary>Writes the whole text as UTF-8 without a byte-order mark and forces it to the disk before returning.</summary>
    void WriteAllTextDurable(string path, string text);
    /// <summary>Puts <paramref name="source"/> in the place of <paramref name="destination"/> in one step, on the disk before returning.</summary>
    void Replace(string source, string destination);
    void Delete(string path);
    /// <summary>Writes the preference store to the disk; false when it could not.</summary>
    bool CommitPreferences(Preferences preferences);
}

/// <summary>The real disk.</summary>
public sealed class DiskSaveStorage : ISaveStorage
{
    public static readonly DiskSaveStorage Instance = new();

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public bool FileExists(string path) => File.Exists(path);

    public string ReadAllText(string path) => File.ReadAllText(path, s_utf8);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void WriteAllTextDurable(string path, string text)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        using (var w = new StreamWriter(fs, s_utf8, 1 << 16, leaveOpen: true)) w.Write(text);
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string source, string destination)
    {
        File.Move(source, destination, overwrite: true);
        // The rename lives in the folder: without this a power cut can bring back the old file.
        FileStore.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
    }

    public void Delete(string path) => File.Delete(path);

    public bool CommitPreferences(Preferences preferences) => preferences.Save();
}
