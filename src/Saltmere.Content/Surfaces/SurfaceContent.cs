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
    /// <summary>The world's database, built on the first call; none (with the reason in the log) when the table could not be read.</summary>
    public static SurfaceDatabase? Install(World world)
    {
        if (world.Services.Get<SurfaceDatabase>() is { } built) return built;
        var table = SurfaceTable.Instance;
        if (table == null) return null;
        var database = SurfaceDatabase.Build(world, table, new SurfaceAssets(world));
        world.Services.Set(database);
        return database;
    }
}
