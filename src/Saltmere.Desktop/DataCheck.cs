using Saltmere.Content;
using Saltmere.Game;

namespace Saltmere.Desktop;

/// <summary>The window's data check: reads every designer file, runs the lint and prints what it found.</summary>
public static class DataCheck
{
    /// <summary>0 when the data is clean or has only warnings, 1 on an error.</summary>
    public static int Run(string? folder, TextWriter output)
    {
        var root = Path.GetFullPath(folder ?? DataCatalog.DefaultRoot);
        var catalog = ContentData.Open(root);
        var messages = catalog.Lint();
        foreach (var m in messages) output.WriteLine($"{(m.Severity == DataSeverity.Error ? "error" : "warning")}: {m.Text}");
        int errors = messages.Count(m => m.Severity == DataSeverity.Error);
        output.WriteLine($"{catalog.Files.Count} data files in {root}: {errors} errors, {messages.Count - errors} warnings");
        return errors > 0 ? 1 : 0;
    }
}
