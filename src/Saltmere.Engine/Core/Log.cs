namespace Saltmere.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, int Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log: information, warnings and errors, each with an optional context object.
/// Within one frame only the first few messages of a kind are written (a kind is the text itself
/// unless the caller names one); the rest are counted and summarised when the frame ends, so a save
/// with a hundred thousand bad entries writes a handful of lines, not a hundred thousand.
/// </summary>
public sealed class Log
{
    /// <summary>How many messages of one kind a frame writes before it only counts them.</summary>
    public const int RepeatsWritten = 5;

    private readonly List<ILogSink> _sinks = new();
    private readonly Dictionary<string, (int Count, LogLevel Level)> _kinds = new(StringComparer.Ordinal);
    private bool _anyLeftOut;
    private Func<int>? _frame;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);
    internal void BindFrame(Func<int> frame) => _frame = frame;

    public void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>A message whose text varies (an id, a stack trace) but that repeats as <paramref name="kind"/>.</summary>
    public void Warning(string message, EngineObject? context, string kind) => Write(LogLevel.Warning, message, context, kind);
    public void Error(string message, EngineObject? context, string kind) => Write(LogLevel.Error, message, context, kind);

    /// <summary>Logs an exception with its stack trace as an error.</summary>
    public void Exception(Exception e, EngineObject? context = null)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        Write(LogLevel.Error, $"{inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}", context);
    }

    public void Write(LogLevel level, string message, EngineObject? context) => Write(level, message, context, null);

    public void Write(LogLevel level, string message, EngineObject? context, string? kind)
    {
        var key = kind ?? message;
        int count = _kinds.TryGetValue(key, out var seen) ? seen.Count + 1 : 1;
        _kinds[key] = (count, level);
        if (count > RepeatsWritten) { _anyLeftOut = true; return; }
        Emit(level, message, context?.Name);
    }

    /// <summary>Writes how many messages of each kind were left out since the last call, and starts counting anew. The world calls it at the end of every frame.</summary>
    public void Flush()
    {
        if (_kinds.Count == 0) return;
        if (_anyLeftOut)
            foreach (var (kind, (count, level)) in _kinds)
                if (count > RepeatsWritten)
                    Emit(level, $"{count - RepeatsWritten} more messages like this were left out: {Shorten(kind)}", null);
        _kinds.Clear();
        _anyLeftOut = false;
    }

    private void Emit(LogLevel level, string message, string? context)
    {
        var entry = new LogEntry(level, message, context, _frame?.Invoke() ?? 0);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(entry);
    }

    private static string Shorten(string kind)
    {
        int line = kind.IndexOf('\n');
        if (line >= 0) kind = kind[..line];
        return kind.Length <= 200 ? kind : kind[..200] + "…";
    }
}

/// <summary>Keeps every entry, so tests can assert that a fixed text was logged.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries => _entries;
    public void Write(in LogEntry entry) => _entries.Add(entry);
    public void Clear() => _entries.Clear();

    public bool Contains(string text, LogLevel? level = null)
        => _entries.Any(e => (level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text, LogLevel? level = null)
        => _entries.Count(e => (level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    public IEnumerable<LogEntry> Errors => _entries.Where(e => e.Level == LogLevel.Error);
    public IEnumerable<LogEntry> Warnings => _entries.Where(e => e.Level == LogLevel.Warning);
}

public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        var w = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(Format(entry));
    }

    internal static string Format(in LogEntry e)
        => e.Context == null ? $"[{e.Level}] {e.Message}" : $"[{e.Level}] {e.Message} (on '{e.Context}')";
}

/// <summary>
/// Writes a log file, keeping the logs of the runs before as ".1" and ".2"; failures to write are
/// swallowed so logging never stops the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const int KeptRuns = 2;

    private readonly StreamWriter? _writer;

    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            Rotate(path);
            _writer = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _writer = null;
            Problem = e.Message;
        }
    }

    public string Path { get; }
    /// <summary>Whether the file could be opened; when not, <see cref="Problem"/> says why.</summary>
    public bool IsOpen => _writer != null;
    public string? Problem { get; }

    /// <summary>The oldest kept log goes, each other moves one place back, and the last run's becomes ".1".</summary>
    private static void Rotate(string path)
    {
        if (!File.Exists(path)) return;
        for (int n = KeptRuns; n > 1; n--)
            if (File.Exists($"{path}.{n - 1}")) File.Move($"{path}.{n - 1}", $"{path}.{n}", overwrite: true);
        File.Move(path, path + ".1", overwrite: true);
    }

    public void Write(in LogEntry entry)
    {
        try { _writer?.WriteLine($"{entry.Frame,7} {ConsoleLogSink.Format(entry)}"); }
        catch (IOException) { }
    }

    public void Dispose() => _writer?.Dispose();
}
