using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The bindings file "input/input.json" in the data catalog, read by <see cref="InputDataLoader"/> with its own messages.</summary>
public sealed class InputDataKind : DataKind<InputData>
{
    public const string Id = "input/input";

    public override string Area => "input";
    public override string Extension => ".json";

    protected override InputData Read(TextAsset file, DataCatalog catalog, DataReport report)
    {
        var log = new Log();
        log.AddSink(new ReportingLogSink(report, file.FileName));
        var data = InputDataLoader.Parse(file.Text, InputDataLoader.FileName, log);
        if (data == null) return new InputData();
        InputDataLoader.ReportMissingNames(data, InputDataLoader.FileName, log);
        return data;
    }

    /// <summary>The world's bindings from its catalog; none when the file is missing or unreadable.</summary>
    public static InputData? Shipped(World world)
    {
        var catalog = DataCatalog.Of(world);
        return catalog.File(Id) is { } file && file.ReadError == null && file.Text.Length > 0 ? catalog.Get<InputData>(file) : null;
    }
}
