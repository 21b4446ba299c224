using System.Text;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Localisation files and their parsed catalogues. A file starts with the header "-[Localization file]-"
/// and holds entries: a key in square brackets, then one line per language, "|English| " and the text in
/// double quotes. Each file is parsed once per world and kept (the catalog's own files by the catalog).
/// </summary>
public static class Localizator
{
    public const string LocalizationTag = "-[Localization file]-";

    /// <summary>The catalogue of <paramref name="asset"/> in the running world, parsed on first use.</summary>
    public static LocalizedStrignsCatalogue ParseOrGetFromChache(TextAsset asset)
        => World.Current is { } world ? ParseOrGetFromChache(world, asset) : Parse(asset, new DataReport(), new StringBuilder());

    public static LocalizedStrignsCatalogue ParseOrGetFromChache(World world, TextAsset asset)
    {
        var catalog = world.Services.Get<DataCatalog>();
        if (catalog != null && catalog.File(asset.Id) == asset && catalog.Get<LocalizedStrignsCatalogue>(asset) is { } shipped) return shipped;
        var cache = world.Services.GetOrAdd(static _ => new LocalizationCache());
        if (cache.Parsed.TryGetValue(asset, out var parsed)) return parsed;
        var report = new DataReport();
        parsed = Parse(asset, report, cache.Builder);
        DataReport.WriteTo(world.Log, report.Messages);
        cache.Parsed[asset] = parsed;
        return parsed;
    }

    /// <summary>The files parsed in one world that are not the catalog's, and the parser's one buffer.</summary>
    private sealed class LocalizationCache
    {
        public readonly Dictionary<TextAsset, LocalizedStrignsCatalogue> Parsed = new(ReferenceEqualityComparer.Instance);
        public readonly StringBuilder Builder = new(256);
    }

    private enum State { Outside, Key, Language, Quote, Text }

    /// <summary>One pass over the characters with one reusable buffer. Problems go to <paramref name="report"/>, naming the line.</summary>
    public static LocalizedStrignsCatalogue Parse(TextAsset asset, DataReport report, StringBuilder buffer)
    {
        var catalogue = new LocalizedStrignsCatalogue(asset);
        var text = asset.Text;
        var collected = new List<(Language Language, string Text)>(2);
        var state = State.Outside;
        string key = "";
        int keyLine = 1, line = 1;
        Language current = Language.Unknown;
        bool skipText = false;
        buffer.Clear();

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (state)
            {
                case State.Outside:
                    if (c == '[')
                    {
                        if (collected.Count > 0) Store(catalogue, key, keyLine, collected, report, asset, "There are already exist key ");
                        collected.Clear();
                        buffer.Clear();
                        keyLine = line;
                        state = State.Key;
                    }
                    else if (c == '|') { buffer.Clear(); state = State.Language; }
                    else buffer.Append(c);
                    break;
                case State.Key:
                    if (c == ']') { key = buffer.ToString(); buffer.Clear(); state = State.Outside; }
                    else buffer.Append(c);
                    break;
                case State.Language:
                    if (c == '|')
                    {
                        buffer.Replace(" ", "");
                        var name = buffer.ToString();
                        skipText = false;
                        if (!Enum.TryParse(name, ignoreCase: true, out current) || !Enum.IsDefined(current) || name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-')
                        {
                            report.Error(asset.FileName, $"line {line}", $"\"{name}\" is not a language name; the text of key {key} is left out");
                            skipText = true;
                        }
                        else if (collected.Exists(l => l.Language == current))
                        {
                            report.Error(asset.FileName, $"line {line}", $"{current} is given twice for key {key}; the first text is kept");
                            skipText = true;
                        }
                        else collected.Add((current, ""));
                        buffer.Clear();
                        buffer.Append('|');
                        state = State.Quote;
                    }
                    else buffer.Append(c);
                    break;
                case State.Quote:
                    if (c == '"') { buffer.Clear(); state = State.Text; }
                    else buffer.Append(c);
                    break;
                case State.Text:
                    if (c == '"' && buffer.Length > 0 && buffer[^1] == '\\') buffer[^1] = '"';
                    else if (c == '"')
                    {
                        if (!skipText) collected[^1] = (current, buffer.ToString());
                        buffer.Clear();
                        state = State.Outside;
                    }
                    else buffer.Append(c);
                    break;
            }
            if (c == '\n') line++;
        }
        if (state == State.Text) report.Error(asset.FileName, $"line {line}", $"the text of key {key} has no closing double quote");
        if (collected.Count > 0) Store(catalogue, key, keyLine, collected, report, asset, "There already exists key ");
        return catalogue;
    }

    private static void Store(LocalizedStrignsCatalogue catalogue, string key, int line, List<(Language, string)> collected, DataReport report, TextAsset asset, string duplicate)
    {
        if (!catalogue.TryAdd(new LocalizedString(key, collected)))
            report.Error(asset.FileName, $"line {line}", duplicate + key);
    }

    /// <summary>A stable hash of a key (FNV-1a over its characters), for the hash indexer.</summary>
    public static int Hash(string key)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in key) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>One entry: a key and one text per language.</summary>
    public sealed class LocalizedString
    {
        public const string NoLocalizationText = "No localization";

        private readonly string tag;
        private readonly (Language Language, string Text)[]? text;

        public LocalizedString(string tag, IReadOnlyList<(Language Language, string Text)>? texts)
        {
            this.tag = tag;
            text = texts?.ToArray();
        }

        /// <summary>An entry with no texts: every language gives "No localization", without a message.</summary>
        public static LocalizedString Invalid => new("", null);

        public string Tag => tag;
        public bool IsValid => text != null;

        public IReadOnlyList<Language> Languages => text == null ? Array.Empty<Language>() : text.Select(t => t.Language).ToArray();

        /// <summary>The text in <paramref name="language"/>, never null; a missing language logs an error and gives "No localization".</summary>
        public string this[Language language]
        {
            get
            {
                if (text == null) return NoLocalizationText;
                foreach (var (l, t) in text)
                    if (l == language) return t;
                World.Current?.Log.Error("No localization for " + language + " with tag " + tag);
                return NoLocalizationText;
            }
        }

        /// <summary>Whether a text is given for <paramref name="language"/>, without a message.</summary>
        public bool Has(Language language) => text != null && Array.Exists(text, t => t.Language == language);

        /// <summary>The counted form for <paramref name="n"/> of this entry's text in <paramref name="language"/>, with "{0}" as the number.</summary>
        public string Counted(Language language, long n) => Plural.Format(this[language], language, n);
    }

    /// <summary>One parsed localisation file: its entries by key, in file order.</summary>
    public sealed class LocalizedStrignsCatalogue
    {
        private readonly TextAsset asset;
        private readonly Dictionary<string, LocalizedString> strings = new(StringComparer.Ordinal);
        private readonly List<string> keys = new();
        private Dictionary<int, LocalizedString>? stringsByHash;

        public LocalizedStrignsCatalogue(TextAsset asset) => this.asset = asset;

        public TextAsset Asset => asset;
        public IReadOnlyList<string> Keys => keys;
        public int Count => keys.Count;

        /// <summary>The entry of that key, or null.</summary>
        public LocalizedString? this[string key] => key != null && strings.TryGetValue(key, out var s) ? s : null;

        /// <summary>The entry whose key hashes to <paramref name="hash"/> (<see cref="Hash"/>); a missing hash logs an error and gives the invalid entry.</summary>
        public LocalizedString this[int hash]
        {
            get
            {
                if (stringsByHash == null)
                {
                    stringsByHash = new Dictionary<int, LocalizedString>();
                    foreach (var k in keys) stringsByHash.TryAdd(Hash(k), strings[k]);
                }
                if (stringsByHash.TryGetValue(hash, out var s)) return s;
                World.Current?.Log.Error($"No localized string with the hash {hash} in {asset.FileName}");
                return LocalizedString.Invalid;
            }
        }

        internal bool TryAdd(LocalizedString entry)
        {
            if (!strings.TryAdd(entry.Tag, entry)) return false;
            keys.Add(entry.Tag);
            stringsByHash = null;
            return true;
        }
    }
}

/// <summary>A file and a key: what a text on screen or an item name refers to.</summary>
public sealed class LocalizedStringReference
{
    public TextAsset? file;
    public string stringID = "";

    public LocalizedStringReference() { }
    public LocalizedStringReference(TextAsset? file, string stringID) { this.file = file; this.stringID = stringID ?? ""; }

    public TextAsset? File { get => file; set => file = value; }
    public string StringID { get => stringID; set => stringID = value ?? ""; }

    /// <summary>The entry, or null when the file is not set or the key is not in it.</summary>
    public Localizator.LocalizedString? NonSafeString => file == null ? null : Localizator.ParseOrGetFromChache(file)[stringID];

    /// <summary>The entry, or the invalid entry ("No localization" in every language, without a message).</summary>
    public Localizator.LocalizedString String => NonSafeString ?? Localizator.LocalizedString.Invalid;

    public bool IsAssigned => NonSafeString != null;

    /// <summary>The text in the player's language.</summary>
    public override string ToString() => String[LanguageHelper.Language];
}

/// <summary>Puts a localised text into the UI text of its object each time it is enabled or its reference is set.</summary>
public sealed class TextLocalizator : Component
{
    public LocalizedStringReference? m_Reference;
    private LocalizedStringReference? replacement;
    private Saltmere.Engine.UI.Text? text;

    /// <summary>The replacement set at run time when there is one, else the scene's reference; setting it refreshes at once.</summary>
    public LocalizedStringReference? Reference
    {
        get => replacement ?? m_Reference;
        set { replacement = value; Refresh(); }
    }

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var reference = Reference;
        if (reference == null) return;
        text ??= GetComponent<Saltmere.Engine.UI.Text>();
        text?.Value = reference.String[LanguageHelper.Of(World)];
    }
}
