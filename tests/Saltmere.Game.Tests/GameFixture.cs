using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests;

/// <summary>A fresh headless world with the process-wide services forgotten.</summary>
public abstract class GameFixture : IDisposable
{
    protected GameFixture()
    {
        GameStartup.ResetStatics();
        Host = new GameHost(new HostOptions { Seed = 7 });
        GameStartup.BeforeFirstScene(World);
    }

    protected GameHost Host { get; }
    protected World World => Host.World;
    protected RecordingLogSink Log => Host.Recorded!;

    public virtual void Dispose()
    {
        GameStartup.ResetStatics();
        Host.Dispose();
    }
}
