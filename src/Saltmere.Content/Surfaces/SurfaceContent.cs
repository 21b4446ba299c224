using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Content.Surfaces;

/// <summary>The game's own surface sounds and effect templates, as a world's surface database finds them by name.</summary>
public sealed class SurfaceAssets(World world) : ISurfaceAssets
{
    public SurfaceSounds Sounds { get; } = new();
    public SurfaceEffects Effects { get; } = new(world);

    public AudioClip? FindClip(string name) => Sounds.Find(name);

    public PooledObject? FindEffect(string name) => Effects.Find(name);
}

/// <summary>Gives a world its surface database, built from the shipped surface table.</summary>
public static class SurfaceContent
{
    public const string MissingTable = "[SurfaceDatabase] - " + SurfaceTableKind.Id + ".json is missing; hits and footsteps stay silent";

    /// <summary>The world's database, built on the first call; none (with an error) when the data has no surface table.</summary>
    public static SurfaceDatabase? Install(World world)
    {
        if (world.Services.Get<SurfaceDatabase>() is { } built) return built;
        if (ContentData.Catalog(world).Get<SurfaceTable>(SurfaceTableKind.Id) is not { } table)
        {
            world.Log.Error(MissingTable);
            return null;
        }
        var database = SurfaceDatabase.Build(world, table, new SurfaceAssets(world));
        world.Services.Set(database);
        return database;
    }
}

/// <summary>The data check's look at the surface table: every sound and effect it names is one the game has.</summary>
public sealed class SurfaceAssetsLint : DataKind<object>
{
    // Reads no files of its own: a place no file is in, and not the item lint's (one kind per place).
    public override string Area => "-surfaces";
    public override string Extension => "-";
    protected override object Read(TextAsset file, DataCatalog catalog, DataReport report) => new();

    public override void Lint(DataCatalog catalog, DataReport report)
    {
        foreach (var file in catalog.FilesIn("surfaces"))
        {
            if (catalog.Get<SurfaceTable>(file) is not { } table) continue;
            foreach (var e in table.Surfaces.Prepend(table.DefaultSurface!))
            {
                var missing = new List<string>();
                foreach (var (field, words, _, sounds) in SurfaceTable.SoundsOf(e))
                {
                    var clips = sounds?.Clips ?? [];
                    for (int i = 0; i < clips.Length; i++)
                        if (!SurfaceSounds.Exists(clips[i])) report.Add(DataSeverity.Error, table.File, SurfaceDatabase.UnknownSound(table.File, e, field, i, clips[i]));
                    if (!Array.Exists(clips, SurfaceSounds.Exists)) missing.Add(words);
                }
                foreach (var (field, words, names) in SurfaceTable.EffectsOf(e))
                {
                    for (int i = 0; i < names.Length; i++)
                        if (!SurfaceEffects.Exists(names[i])) report.Add(DataSeverity.Error, table.File, SurfaceDatabase.UnknownEffect(table.File, e, field, i, names[i]));
                    if (!Array.Exists(names, SurfaceEffects.Exists)) missing.Add(words);
                }
                if (missing.Count > 0) report.Add(DataSeverity.Warning, table.File, SurfaceDatabase.LacksWarning(e, missing, table.File));
            }
        }
    }
}
