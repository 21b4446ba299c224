namespace Saltmere.Engine;

/// <summary>
/// Where the game keeps what outlives a run: the user data folder (preferences, the log) and the
/// persistent-data folder (saves). Both are the same folder unless redirected.
/// </summary>
public sealed class DataPaths
{
    public DataPaths(string userData, string? persistentData = null)
    {
        UserData = Path.GetFullPath(userData);
        PersistentData = Path.GetFullPath(persistentData ?? userData);
    }

    public string UserData { get; }
    public string PersistentData { get; }

    /// <summary>$XDG_DATA_HOME/Saltmere or ~/.local/share/Saltmere; the platform's application-data folder elsewhere.</summary>
    public static DataPaths Default()
    {
        string root;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return new DataPaths(Path.Combine(root, "Saltmere"));
    }
}

/// <summary>Whole-file text reading and writing in a data folder.</summary>
public static class FileStore
{
    public static bool Exists(string path) => File.Exists(path);

    public static string? TryReadAllText(string path, Log? log = null)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Couldn't read '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes through a temporary file that replaces the target in one rename, so a crash leaves either
    /// the old file or the new one, never half of one.
    /// </summary>
    public static void WriteAllTextAtomic(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        FlushDirectory(dir);
    }

    /// <summary>
    /// Forces a folder's entries (a rename, a new file) to the disk, so that a power cut cannot undo
    /// them. Where the platform has no such call this does nothing; a failure is not an error either,
    /// since the rename itself has already happened.
    /// </summary>
    public static void FlushDirectory(string directory)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        // Read-only opens a folder on every such platform; O_DIRECTORY's value differs between them.
        int fd = Posix.open(directory, Posix.O_RDONLY);
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static class Posix
    {
        public const int O_RDONLY = 0;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
