namespace Saltmere.Game;

/// <summary>The localisation files, "localization/*.txt", one per area of texts.</summary>
public sealed class LocalizationKind : DataKind<Localizator.LocalizedStrignsCatalogue>
{
    public const string Folder = "localization";

    /// <summary>The languages every entry must have.</summary>
    public static readonly Language[] Required = { Language.English, Language.Russian };

    public override string Area => Folder;
    public override string Extension => ".txt";

    private readonly System.Text.StringBuilder _buffer = new(256);

    protected override Localizator.LocalizedStrignsCatalogue Read(TextAsset file, DataCatalog catalog, DataReport report)
    {
        if (file.Text.Length > 0 && !file.Text.StartsWith(Localizator.LocalizationTag, StringComparison.Ordinal))
            report.Error(file.FileName, "line 1", $"a localisation file starts with the line \"{Localizator.LocalizationTag}\"");
        return Localizator.Parse(file, report, _buffer);
    }

    /// <summary>Every entry of every file has a text, not empty, in English and in Russian.</summary>
    public override void Lint(DataCatalog catalog, DataReport report)
    {
        foreach (var file in catalog.FilesIn(Folder))
        {
            if (catalog.Get<Localizator.LocalizedStrignsCatalogue>(file) is not { } parsed) continue;
            foreach (var key in parsed.Keys)
                foreach (var language in Required)
                    if (!parsed[key]!.Has(language)) report.Error(file.FileName, $"[{key}]", $"no {language} text");
                    else if (parsed[key]![language].Length == 0) report.Error(file.FileName, $"[{key}]", $"the {language} text is empty");
        }
    }

    /// <summary>
    /// A reference written "file:key" in a data file ("items:Stone Axe"), pointing at "localization/file".
    /// Null with a message when the form is wrong; the file and key are checked by <see cref="CheckReference"/>.
    /// </summary>
    public static LocalizedStringReference? Resolve(string text, DataCatalog catalog, Action<string> problem)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            problem($"\"{text}\" must name a localisation file and a key as \"file:key\"");
            return null;
        }
        var fileName = text[..colon];
        var file = catalog.File(Folder + "/" + fileName) ?? TextAsset.FromText(Folder + "/" + fileName, "");
        return new LocalizedStringReference(file, text[(colon + 1)..]);
    }

    /// <summary>The reference's file exists and holds its key with both languages; otherwise one message.</summary>
    public static void CheckReference(DataCatalog catalog, DataReport report, string file, string entry, string field, LocalizedStringReference? reference)
    {
        if (reference?.File is not { } asset) return;
        if (catalog.File(asset.Id) != asset) { report.Error(file, entry, $"'{field}' names the localisation file \"{asset.Name}\", which is not in \"{Folder}/\""); return; }
        var parsed = catalog.Get<Localizator.LocalizedStrignsCatalogue>(asset);
        var found = parsed?[reference.StringID];
        if (found == null) { report.Error(file, entry, $"'{field}' names the key [{reference.StringID}], which is not in {asset.FileName}"); return; }
        foreach (var language in Required)
            if (!found.Has(language)) report.Error(file, entry, $"'{field}': [{reference.StringID}] in {asset.FileName} has no {language} text");
    }
}
