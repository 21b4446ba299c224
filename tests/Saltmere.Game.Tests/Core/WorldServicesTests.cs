/*
 * Checks which world the static accessors resolve to when several hosts exist, whether on two
 * threads, one after the other, or both alive on one thread. Build fills a new host with one of
 * each service and steps it, and AssertSees reads the same things back through the statics. Both
 * must run on the same thread, since neither passes a world to the accessors it tests.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Core;

/// <summary>The static facades read the world running on this thread, and nothing else.</summary>
public class WorldServicesTests
{
    public interface INamed
    {
        string Name { get; }
    }

    private sealed class Named(string name) : INamed
    {
        public string Name => name;
    }

    private sealed class Solo : MonoSingleton<Solo> { }

    /// <summary>A world with one of everything the facades publish, run for <paramref name="frames"/> frames.</summary>
    private static (GameHost Host, PlayerEventHandler Player, Solo Solo) Build(string name, LoadType type, int frames)
    {
        // The host has to come first: EventManager.Register below takes no world, so it can only
        // attach the responder to the one this constructor made current.
        var host = new GameHost(new HostOptions { Seed = 7 });
        var world = host.World;
        GameStartup.BeforeFirstScene(world);
        var player = world.CreateObject("Player " + name).AddComponent<PlayerEventHandler>();
        var solo = world.CreateObject("Solo " + name).AddComponent<Solo>();
        world.CreateObject("menu choice").AddComponent<LoadTypeHolder>(h => h.typeToBeSet = type);
        EventManager.Register(new Named(name));
        host.Step(frames);
        return (host, player, solo);
    }

    private static void AssertSees((GameHost Host, PlayerEventHandler Player, Solo Solo) w, string name, LoadType type, int frames)
    {
        Assert.Same(w.Player, GameController.LocalPlayer);
        Assert.Same(w.Solo, Solo.Instance);
        Assert.Same(w.Host.World, TaskManager.Instance!.World);
        Assert.Equal(type, LoadTypeHolder.Type);
        // The counter starts at 0 on the first frame, so 3 steps leave it at 2 and 7 steps at 6.
        Assert.Equal(frames - 1, TimeController.frameCount);
        var names = new List<string>();
        EventManager.GetResponses<INamed, string>(n => n.Name, names);
        Assert.Equal([name], names);
    }

    [Fact]
    public void Two_worlds_running_side_by_side_see_only_their_own_services()
    {
        // Both worlds are built and stepped before either reads, so a value kept anywhere but on the
        // world would show the other world's.
        using var built = new Barrier(2);
        var failures = new Exception?[2];
        var threads = new[] { ("a", LoadType.New, 3), ("b", LoadType.Load, 7) }.Select((c, i) => new Thread(() =>
        {
            try
            {
                var w = Build(c.Item1, c.Item2, c.Item3);
                // Neither thread reads until both worlds are built and stepped. The second wait
                // below keeps both worlds alive until both have been read, so no disposal can hide
                // a mix-up.
                built.SignalAndWait();
                AssertSees(w, c.Item1, c.Item2, c.Item3);
                built.SignalAndWait();
                w.Host.Dispose();
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the test process, so it is kept for the
                // main thread. Leaving the barrier frees the other thread, which would otherwise
                // wait for ever.
                failures[i] = e;
                built.RemoveParticipant();
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        foreach (var f in failures) if (f != null) throw new Xunit.Sdk.XunitException(f.ToString());
    }

    [Fact]
    public void A_new_world_starts_with_nothing_of_the_last_one_and_nothing_to_reset()
    {
        var first = Build("first", LoadType.Load, 5);
        // Sets a value that differs from the default, so the 0 expected below shows that nothing
        // was carried over.
        GameController.NormalizedTime = 0.7f;
        first.Host.Dispose();

        using var second = new GameHost(new HostOptions { Seed = 7 });
        Assert.Null(GameController.LocalPlayer);
        Assert.Null(Solo.Instance);
        Assert.Null(TaskManager.Instance);
        Assert.Equal(LoadType.None, LoadTypeHolder.Type);
        Assert.Equal(0, TimeController.frameCount);
        Assert.Equal(0f, GameController.NormalizedTime);
        Assert.False(EventManager.GetResponse<INamed, string>(n => n.Name, out _));
    }

    [Fact]
    public void A_scene_loaded_on_a_host_is_built_in_that_host_s_world_even_after_another_was_made()
    {
        var scenes = new SceneRegistry();
        World? seenByBuilder = null;
        scenes.Register("Level4T", w => { w.CreateObject("Player").AddComponent<PlayerEventHandler>(); seenByBuilder = World.Current; });
        using var game = new GameHost(new HostOptions { Scenes = scenes });
        // Created last, so this host's world is the current one when the scene is loaded.
        // LoadScene has to make its own world current before it runs the builder.
        using var other = new GameHost();
        Assert.True(game.LoadScene("Level4T"));
        Assert.Same(game.World, seenByBuilder);
        Assert.Same(game.World, GameController.LocalPlayer!.World);
    }
}
