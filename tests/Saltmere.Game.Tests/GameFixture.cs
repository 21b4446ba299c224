using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Game.Tests;

/// <summary>A fresh headless world with the services that exist before the first scene.</summary>
public abstract class GameFixture : IDisposable
{
    protected GameFixture()
    {
        Host = new GameHost(new HostOptions { Seed = 7 });
        GameStartup.BeforeFirstScene(World);
    }

    protected GameHost Host { get; }
    protected World World => Host.World;
    protected RecordingLogSink Log => Host.Recorded!;

    /// <summary>A game controller whose child carries the shared sound service; returns the service's live 2D source.</summary>
    protected AudioSource AddGameControllerWithAudio()
    {
        var gc = World.CreateTemplate("Game controller");
        var audioObj = World.CreateObject("Audio", gc.Transform);
        var twoD = audioObj.AddComponent<AudioSource>();
        audioObj.AddComponent<AudioUtils>(a => a.m_2DAudioSource = twoD);
        gc.AddComponent<GameController>();
        World.Instantiate(gc);
        return GameController.Audio!.m_2DAudioSource!;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
    }
}
