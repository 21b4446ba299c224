using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Reads one kind of designer file (the files of one area folder with one extension) into its typed
/// record, reporting every problem; a kind may also check references into other files.
/// </summary>
public abstract class DataKind
{
    /// <summary>The folder under the data folder ("items", "localization").</summary>
    public abstract string Area { get; }
    /// <summary>The files' extension, with its dot (".json").</summary>
    public abstract string Extension { get; }
    /// <summary>The type of record a file of this kind is read into.</summary>
    public abstract Type RecordType { get; }

    /// <summary>Reads the file; never null (a broken file gives its defaults) and never throws.</summary>
    public abstract object Load(TextAsset file, DataCatalog catalog, DataReport report);

    /// <summary>Checks what the file's records name in other files. The records are loaded already.</summary>
    public virtual void Lint(DataCatalog catalog, DataReport report) { }
}

/// <summary>A kind whose files are read into records of type <typeparamref name="T"/>.</summary>
public abstract class DataKind<T> : DataKind where T : class
{
    public sealed override Type RecordType => typeof(T);
    public sealed override object Load(TextAsset file, DataCatalog catalog, DataReport report) => Read(file, catalog, report);
    protected abstract T Read(TextAsset file, DataCatalog catalog, DataReport report);
}

/// <summary>
/// Every designer file under the data folder, by id (its path below the folder without the extension,
/// "items/ItemDatabase"), read once into typed records by the kind registered for its folder. Problems are
/// written to the world's log when a file is first read and kept in <see cref="Messages"/>; <see cref="Lint"/>
/// reads everything and checks the references between files. One catalog per world.
/// </summary>
public sealed class DataCatalog
{
    private readonly Dictionary<string, TextAsset> _files = new(StringComparer.Ordinal);
    private readonly List<TextAsset> _ordered = new();
    private readonly List<DataKind> _kinds = new();
    private readonly Dictionary<TextAsset, object> _records = new(ReferenceEqualityComparer.Instance);
    private readonly DataReport _report = new();
    private readonly List<string> _strays = new();
    private readonly Log? _log;
    private bool _linted;

    /// <summary>The data folder the game ships, beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>Indexes the files under <paramref name="root"/>; none is read yet.</summary>
    public DataCatalog(string root, Log? log = null)
    {
        Root = root;
        _log = log;
        if (!Directory.Exists(root)) { Report(DataSeverity.Error, Path.GetFileName(root), $"{root}: the data folder is missing"); return; }
        foreach (var path in Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (!relative.Contains('/')) { _strays.Add(relative); continue; }
            var id = relative[..^Path.GetExtension(relative).Length];
            var asset = new TextAsset(id, path);
            _files[id] = asset;
            _ordered.Add(asset);
        }
    }

    /// <summary>The catalog of the world: the shipped data folder with the game's own kinds, made on first use.</summary>
    public static DataCatalog Of(World world) => world.Services.GetOrAdd(static w => new DataCatalog(DefaultRoot, w.Log).WithGameKinds());

    public string Root { get; }
    public IReadOnlyList<TextAsset> Files => _ordered;
    public IReadOnlyList<DataKind> Kinds => _kinds;
    /// <summary>Every problem reported so far.</summary>
    public IReadOnlyList<DataMessage> Messages => _report.Messages;

    /// <summary>Adds the kinds the game itself reads: items, localisation, input, surfaces, loot, the workbench recipes and creatures.</summary>
    public DataCatalog WithGameKinds()
    {
        AddKind(new LocalizationKind());
        AddKind(new ItemDatabaseKind());
        AddKind(new InputDataKind());
        AddKind(new SurfaceTableKind());
        AddKind(new LootDataKind());
        AddKind(new WorkbenchRecipesKind());
        AddKind(new AI.CreatureDataKind());
        return this;
    }

    /// <summary>Registers a kind, once per folder and extension; a second of the same place is ignored.</summary>
    public DataCatalog AddKind(DataKind kind)
    {
        foreach (var k in _kinds)
            if (k.Area == kind.Area && k.Extension == kind.Extension) return this;
        _kinds.Add(kind);
        return this;
    }

    public bool HasKind<TKind>() where TKind : DataKind => _kinds.Exists(k => k is TKind);

    public TextAsset? File(string id) => _files.GetValueOrDefault(id);

    /// <summary>The files of one area folder, in name order.</summary>
    public IEnumerable<TextAsset> FilesIn(string area)
    {
        foreach (var f in _ordered)
            if (f.Id.Length > area.Length && f.Id[area.Length] == '/' && f.Id.StartsWith(area, StringComparison.Ordinal)) yield return f;
    }

    /// <summary>The record of file <paramref name="id"/>, read on first use; null when there is no such file or kind.</summary>
    public T? Get<T>(string id) where T : class
    {
        if (File(id) is not { } file) return null;
        return Get<T>(file);
    }

    public T? Get<T>(TextAsset file) where T : class
    {
        if (_records.TryGetValue(file, out var cached)) return cached as T;
        var kind = KindOf(file);
        if (kind == null || !typeof(T).IsAssignableFrom(kind.RecordType)) return null;
        var report = new DataReport();
        object record;
        if (file.ReadError is { } error)
        {
            report.Error(file.FileName, null, $"the file could not be read ({error})");
            record = kind.Load(TextAsset.FromText(file.Id, ""), this, new DataReport());
        }
        else record = kind.Load(file, this, report);
        _records[file] = record;
        Report(report);
        return record as T;
    }

    /// <summary>Whether <paramref name="file"/> has been read already.</summary>
    public bool IsLoaded(TextAsset file) => _records.ContainsKey(file);

    public DataKind? KindOf(TextAsset file)
    {
        int slash = file.Id.IndexOf('/');
        if (slash < 0 || file.Path == null) return null;
        var area = file.Id[..slash];
        var ext = Path.GetExtension(file.Path);
        foreach (var k in _kinds)
            if (k.Area == area && string.Equals(k.Extension, ext, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }

    /// <summary>
    /// Reads every file (each once), runs each kind's reference checks, and returns every problem found
    /// in the data: files no kind reads, broken entries and references that lead nowhere.
    /// </summary>
    public IReadOnlyList<DataMessage> Lint()
    {
        if (_linted) return _report.Messages;
        _linted = true;
        var lint = new DataReport();
        foreach (var stray in _strays)
            lint.Error(stray, null, "a data file belongs in an area folder (such as \"items/\"); it is not read");
        foreach (var file in _ordered)
        {
            if (KindOf(file) != null) _ = Get<object>(file);
            else lint.Error(file.FileName, null, $"no reader takes {Path.GetExtension(file.Path)} files in \"{file.Id[..file.Id.IndexOf('/')]}/\"; it is not read");
        }
        foreach (var kind in _kinds) kind.Lint(this, lint);
        Report(lint);
        return _report.Messages;
    }

    private void Report(DataReport report)
    {
        _report.AddRange(report.Messages);
        if (_log != null) DataReport.WriteTo(_log, report.Messages);
    }

    private void Report(DataSeverity severity, string file, string line)
    {
        var r = new DataReport();
        r.Add(severity, file, line);
        Report(r);
    }
}
