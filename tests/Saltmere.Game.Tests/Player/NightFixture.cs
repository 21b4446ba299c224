/*
 * Sets up and tears down the world that tests derived from this fixture run in. The constructor
 * works in a fixed order: host and startup first, then floor, lights and clock, and the player
 * last so that there is ground to stand on. Derived tests act through Hub, Press and Kill, and
 * Dispose removes the save folder again.
 */
using System.Numerics;
using Saltmere.Content.Player;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

/// <summary>
/// The built player on a floor whose top is at height 0, with a clock, a save folder of its own and a
/// "MainMenu" scene to return to.
/// </summary>
public abstract class NightFixture : IDisposable
{
    protected NightFixture(int hour = 12)
    {
        // The random part of the name keeps saves of one test out of the sight of others,
        // including tests running at the same time.
        Dir = Path.Combine(Path.GetTempPath(), "saltmere-night-" + Guid.NewGuid().ToString("N"));
        var scenes = new SceneRegistry();
        scenes.Register("MainMenu", w => w.CreateObject("Menu"));
        Host = new GameHost(new HostOptions { Seed = 7, Paths = new DataPaths(Dir), Scenes = scenes });
        World.Current = World;
        GameStartup.BeforeFirstScene(World);
        Floor = World.CreateObject("Floor");
        Floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Floor.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(200f, 1f, 200f));
        var sun = World.CreateObject("Sun").AddComponent<Light>(l => l.m_Type = LightType.Directional);
        var moon = World.CreateObject("Moon").AddComponent<Light>(l => l.m_Type = LightType.Directional);
        Clock = World.CreateObject("Time of day").AddComponent<TimeOfDay>(t => { t.m_Sun = sun; t.m_Moon = moon; t.m_CurrentHour = hour; t.m_DayDuration = 900; });
        Rig = PlayerFactory.Create(World, Vector3.Zero, 0f);
        // These frames let the components start and the player settle before the test body runs.
        Host.Step(10);
    }

    protected string Dir { get; }
    protected GameHost Host { get; }
    protected World World => Host.World;
    protected RecordingLogSink Log => Host.Recorded!;
    protected SceneObject Floor { get; }
    protected TimeOfDay Clock { get; }
    protected PlayerRig Rig { get; }
    protected PlayerEventHandler Hub => Rig.Hub;

    /// <summary>
    /// MinValue is the most negative finite float, so the change outweighs whatever health is left.
    /// </summary>
    protected void Kill() => Hub.ChangeHealth.Try(new HealthEventData(float.MinValue));

    protected void Press(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step();
        // The release gets a frame of its own, so a following Press of the same key counts as a
        // new one.
        Host.Input.SetKey(key, false);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        // The host is disposed first so that it no longer uses the folder. A folder that was never
        // created raises DirectoryNotFoundException, which is an IOException and is ignored here
        // as well.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
