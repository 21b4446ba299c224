using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content;

/// <summary>The data catalog with the content's own kinds added: what the scenes and the window's data check read.</summary>
public static class ContentData
{
    /// <summary>The world's catalog, with the island's kind.</summary>
    public static DataCatalog Catalog(World world) => DataCatalog.Of(world).AddKind(new IslandDataKind());

    /// <summary>A catalog of <paramref name="root"/> with every kind the game reads, for the data check.</summary>
    public static DataCatalog Open(string root, Log? log = null) => new DataCatalog(root, log).WithGameKinds().AddKind(new IslandDataKind()).AddKind(new Items.ItemAssetsLint()).AddKind(new Surfaces.SurfaceAssetsLint()).AddKind(new Creatures.CreatureAssetsLint());
}

/// <summary>"world/island.json", read by <see cref="IslandData"/> with its own messages.</summary>
public sealed class IslandDataKind : DataKind<IslandDataResult>
{
    public const string Id = "world/island";
    private const string LogPrefix = "[IslandScene] - ";

    public override string Area => "world";
    public override string Extension => ".json";

    protected override IslandDataResult Read(TextAsset file, DataCatalog catalog, DataReport report)
    {
        var result = IslandData.Parse(file.Text, IslandData.FileName);
        foreach (var m in result.Messages) report.Add(DataSeverity.Error, file.FileName, LogPrefix + m);
        return result;
    }
}
