/*
 * Loads the whole island in a headless host and follows its creatures through death and through a
 * save. One test kills a deer through a hit box and checks the limp body and its loot. The other
 * kills a wolf, saves, and opens a second host over the same data folder to compare the creatures
 * with those noted before the save. Island builds each host, and Living picks out the creatures
 * whose health is above zero.
 */
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Game;
using Saltmere.Game.AI;

namespace Saltmere.Content.Tests.Creatures;

/// <summary>The island's creatures in a game of their own, saved and continued as a new process would.</summary>
public class IslandCreatureTests : IDisposable
{
    /// <summary>
    /// Both hosts of the save test use this folder, which is how the second finds what the first
    /// saved.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-creatures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    private GameHost Island(bool continueGame = false, int seed = 4)
    {
        var host = new GameHost(new HostOptions { Seed = seed, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_data) });
        GameStartup.BeforeFirstScene(host.World);
        // The request has to be in place before LoadScene, which is where the island is set up as
        // a new or a continued game.
        if (continueGame) LoadTypeHolder.RequestContinue();
        Assert.True(host.LoadScene(IslandScene.SceneName));
        host.Step(3);
        return host;
    }

    /// <summary>
    /// The health filter matters because a dead creature's handler can still be in the world with
    /// its body.
    /// </summary>
    private static List<AIEventHandler> Living(World w) => w.FindObjectsOfType<AIEventHandler>().Where(c => c.Health.Get() > 0f).ToList();

    [Fact]
    public void A_killed_deer_falls_limp_and_its_body_gives_meat_and_hide_to_whoever_uses_it()
    {
        using var host = Island();
        var w = host.World;
        host.StepSeconds(2f);
        var deer = Living(w).First(c => c.Name.StartsWith("Deer", StringComparison.Ordinal));
        var player = GameController.LocalPlayer!;
        var ragdoll = deer.GetComponent<Ragdoll>()!;
        // While the deer lives its bones are kinematic, so physics does not move them; death is
        // expected to release them all.
        Assert.All(ragdoll.m_Bones, b => Assert.True(b.IsKinematic));
        var head = deer.Transform.Find("Body/Head")!.SceneObject.GetComponent<HitBox>()!;
        var bodyBefore = deer.Transform.Find("Body")!.Position;

        // A thrust to the head counts double: 30 takes 60, the deer's whole health.
        head.ReceiveDamage(new HealthEventData(-30f, player, head.Transform.Position, Vector3.UnitX, 20f));
        Assert.Equal(0f, deer.Health.Get());
        Assert.True(ragdoll.IsEnabled);
        Assert.All(ragdoll.m_Bones, b => Assert.False(b.IsKinematic));
        host.StepSeconds(3f);
        // The animator is removed outright, while the brain and the agent remain on the body,
        // switched off.
        Assert.Null(deer.GetComponent<Animator>());
        Assert.False(deer.GetComponent<AIBrain>()!.Enabled);
        Assert.False(deer.GetComponent<NavAgent>()!.Enabled);
        var bodyAfter = deer.Transform.Find("Body")!.Position;
        // A drop of more than 0.3 m shows that the body really fell, beyond the bones merely being
        // released.
        Assert.True(bodyAfter.Y < bodyBefore.Y - 0.3f, $"the body stands at {bodyAfter}, from {bodyBefore}");

        var loot = deer.GetComponent<CreatureLoot>()!;
        // Noted before the body is used, because OnInteract empties Left. Summing copes with one
        // item spread over several entries.
        int meat = loot.Left.Where(l => l.Item == "Raw Meat").Sum(l => l.Amount);
        int hide = loot.Left.Where(l => l.Item == "Animal Hide").Sum(l => l.Amount);
        Assert.InRange(meat, 2, 3);
        Assert.InRange(hide, 1, 2);
        var inventory = InventoryController.Instance!;
        int meatBefore = inventory.GetItemCount("Raw Meat");
        loot.OnInteract(player);
        // The meat is measured against the count before looting; the hide check below expects the
        // player to have had none.
        Assert.Equal(meatBefore + meat, inventory.GetItemCount("Raw Meat"));
        Assert.Equal(hide, inventory.GetItemCount("Animal Hide"));
        Assert.Empty(loot.Left);
        Assert.DoesNotContain(host.Recorded!.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_continued_game_brings_the_living_creatures_back_where_they_were_and_the_dead_stay_dead()
    {
        Dictionary<string, Vector3> saved;
        string killed;
        using (var first = Island())
        {
            first.StepSeconds(6f);
            var living = Living(first.World);
            var victim = living.First(c => c.Name.StartsWith("Wolf", StringComparison.Ordinal));
            // Goes straight to the health change, not through a hit box, with damage larger than
            // any health.
            victim.ChangeHealth.Try(new HealthEventData(float.MinValue));
            first.Step(2);
            // The key holds the position, so the victim and the living are both noted in the same
            // frame, after the two steps.
            killed = Key(victim);
            saved = Living(first.World).ToDictionary(Key, c => c.Transform.Position);
            // Exactly one fewer: nothing else may have died or appeared meanwhile.
            Assert.Equal(living.Count - 1, saved.Count);
            Assert.True(first.World.FindObjectOfType<SaveController>(includeInactive: true)!.Save(SaveController.IselandName));
        }

        // Another seed, so that creatures standing in the right places must have got there from
        // the save and not from the same random draws.
        using var second = Island(continueGame: true, seed: 99);
        var back = Living(second.World);
        // On a mismatch the failure text shows up to ten warnings or errors of the second host,
        // each cut to 300 characters.
        Assert.True(saved.Count == back.Count, string.Join("\n", second.Recorded!.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message[..Math.Min(300, e.Message.Length)]).Take(10)));
        foreach (var c in back)
        {
            // Compared with the nearest saved place, with 0.6 m of slack, as Island runs three
            // frames after loading and creatures may move in them.
            var near = saved.Values.Min(p => Vector3.Distance(p, c.Transform.Position));
            Assert.True(near < 0.6f, $"{c.Name} came back at {c.Transform.Position}, {near} m from any saved place");
        }
        // Each group counts its own again, the dead one not among them.
        foreach (var g in second.World.FindObjectsOfType<AIGroup>())
            Assert.All(g.AliveAgents, a => Assert.True(a.Health.Get() > 0f));
        // Cannibals are counted as children of the resetter's container, the other creatures
        // through their groups; together they must make up every saved creature.
        Assert.Equal(saved.Count, second.World.FindObjectsOfType<AIGroup>().Sum(g => g.AliveAgents.Count) + second.World.FindObjectOfType<CannibalResetter>()!.m_Container!.ChildCount);
        Assert.DoesNotContain(back, c => Key(c) == killed);
        Assert.Empty(second.Recorded!.Errors);
    }

    /// <summary>
    /// The position tells creatures of one name apart; ToDictionary would throw on a repeated key.
    /// </summary>
    private static string Key(AIEventHandler c) => $"{c.Name}@{c.Transform.Position}";
}
