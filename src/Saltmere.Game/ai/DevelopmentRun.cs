using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Whether this run was started for development (a command-line option): debug keys that change the game answer only then.</summary>
public sealed class DevelopmentRun
{
    public bool Enabled { get; set; }

    public static DevelopmentRun Of(World world) => world.Services.GetOrAdd(static _ => new DevelopmentRun());
}
