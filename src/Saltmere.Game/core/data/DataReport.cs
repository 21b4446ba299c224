using Saltmere.Engine;

namespace Saltmere.Game;

public enum DataSeverity { Warning, Error }

/// <summary>One problem found in a designer file: "file: entry: what is wrong; what is done instead".</summary>
public readonly record struct DataMessage(DataSeverity Severity, string File, string Text)
{
    public override string ToString() => Text;
}

/// <summary>
/// Collects the problems of one or more files, each naming the file, the entry and the field, so a
/// designer can find and mend it. Nothing here throws; readers report and carry on.
/// </summary>
public sealed class DataReport
{
    private readonly List<DataMessage> _messages = new();

    public IReadOnlyList<DataMessage> Messages => _messages;
    public int ErrorCount => _messages.Count(m => m.Severity == DataSeverity.Error);
    public bool IsClean => _messages.Count == 0;

    /// <summary>"file: entry: text", or "file: text" without an entry.</summary>
    public static string Format(string file, string? entry, string text)
        => string.IsNullOrEmpty(entry) ? $"{file}: {text}" : $"{file}: {entry}: {text}";

    public void Error(string file, string? entry, string text) => Add(DataSeverity.Error, file, Format(file, entry, text));
    public void Warning(string file, string? entry, string text) => Add(DataSeverity.Warning, file, Format(file, entry, text));

    /// <summary>A message already written in the "file: entry: text" form (by a loader with its own wording).</summary>
    public void Add(DataSeverity severity, string file, string line) => _messages.Add(new DataMessage(severity, file, line));

    public void AddRange(IEnumerable<DataMessage> messages) => _messages.AddRange(messages);

    /// <summary>Writes every message to the log: errors as errors, warnings as warnings.</summary>
    public static void WriteTo(Log log, IEnumerable<DataMessage> messages)
    {
        foreach (var m in messages)
            if (m.Severity == DataSeverity.Error) log.Error(m.Text);
            else log.Warning(m.Text);
    }
}

/// <summary>Turns log lines into report messages: for loaders that report through a log.</summary>
internal sealed class ReportingLogSink(DataReport report, string file) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Info) return;
        report.Add(entry.Level == LogLevel.Error ? DataSeverity.Error : DataSeverity.Warning, file, entry.Message);
    }
}
