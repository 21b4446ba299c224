namespace Saltmere.Game;

/// <summary>
/// One designer file as text: a file of the data catalog (read when first asked for) or a text made in
/// code. Its <see cref="Id"/> is the path under the data folder without the extension ("localization/items").
/// </summary>
public sealed class TextAsset
{
    private string? _text;
    private string? _readError;

    /// <summary>A file that is read on first use.</summary>
    public TextAsset(string id, string path)
    {
        Id = id;
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        FileName = id.Contains('/') ? id[..(id.LastIndexOf('/') + 1)] + System.IO.Path.GetFileName(path) : System.IO.Path.GetFileName(path);
    }

    /// <summary>A text held in memory, named <paramref name="name"/>.</summary>
    public static TextAsset FromText(string name, string text) => new(name, name, text);

    private TextAsset(string id, string fileName, string text)
    {
        Id = id;
        Name = id;
        FileName = fileName;
        Path = null;
        _text = text;
    }

    public string Id { get; }
    /// <summary>The file name without folder and extension ("items").</summary>
    public string Name { get; }
    /// <summary>The file as messages name it: its folder under the data folder and its name ("localization/items.txt").</summary>
    public string FileName { get; }
    /// <summary>The file on disk, or null for a text made in code.</summary>
    public string? Path { get; }

    /// <summary>The whole text; empty when the file could not be read (see <see cref="ReadError"/>).</summary>
    public string Text
    {
        get
        {
            if (_text != null) return _text;
            try { _text = File.ReadAllText(Path!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _readError = e.Message;
                _text = "";
            }
            return _text;
        }
    }

    /// <summary>Why the file could not be read, once <see cref="Text"/> was asked for; null when it was read.</summary>
    public string? ReadError { get { _ = Text; return _readError; } }

    public override string ToString() => FileName;
}
