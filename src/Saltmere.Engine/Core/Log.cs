namespace Saltmere.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, int Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine's log: information, warnings and errors, each with an optional context object.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private Func<int>? _frame;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);
    internal void BindFrame(Func<int> frame) => _frame = frame;

    public void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Logs an exception with its stack trace as an error.</summary>
    public void Exception(Exception e, EngineObject? context = null)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        Write(LogLevel.Error, $"{inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}", context);
    }

    public void Write(LogLevel level, string message, EngineObject? context)
    {
        var entry = new LogEntry(level, message, context?.Name, _frame?.Invoke() ?? 0);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(entry);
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

/// <summary>Appends to a log file; failures to write are swallowed so logging never stops the game.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (IOException) { _writer = null; }
        catch (UnauthorizedAccessException) { _writer = null; }
    }

    public void Write(in LogEntry entry)
    {
        try { _writer?.WriteLine($"{entry.Frame,7} {ConsoleLogSink.Format(entry)}"); }
        catch (IOException) { }
    }

    public void Dispose() => _writer?.Dispose();
}
