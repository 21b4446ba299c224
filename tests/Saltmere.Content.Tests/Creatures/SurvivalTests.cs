using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;
using Saltmere.Game.AI;
using Xunit.Abstractions;

namespace Saltmere.Content.Tests.Creatures;

/// <summary>
/// A night on the beach, played headless: the player stands by the shore at dusk with a spear (thrust here by
/// the script, through the creatures' hit boxes as a melee weapon does), the night's cannibals come at the sound
/// of shots and a wolf of the forest pack comes hunting; the player fights, loots the bodies, and the game is
/// saved at midnight and continued, then played on to the morning.
/// </summary>
public class SurvivalTests(ITestOutputHelper output) : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-survival-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    private GameHost Island(bool continueGame)
    {
        var host = new GameHost(new HostOptions { Seed = 21, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_data) });
        GameStartup.BeforeFirstScene(host.World);
        if (continueGame) LoadTypeHolder.RequestContinue();
        Assert.True(host.LoadScene(IslandScene.SceneName));
        host.Step(3, Frame);
        return host;
    }

    private sealed class Fight
    {
        public int Kills, Looted, Thrusts, Bandages = 2;
        public float NextThrust;
        public readonly HashSet<CreatureLoot> Bodies = new();
    }

    /// <summary>One frame of the player's part: face the nearest foe within reach and thrust the spear; loot bodies in reach.</summary>
    private static void Play(World world, PlayerEventHandler player, Fight fight)
    {
        var at = player.Transform.Position;
        float now = TimeController.time;
        AIEventHandler? foe = null;
        float best = 2.6f;
        foreach (var c in world.FindObjectsOfType<AIEventHandler>())
        {
            float d = Vector3.Distance(c.Transform.Position, at);
            if (c.Health.Get() > 0f && d < best) { best = d; foe = c; }
            if (c.Health.Get() <= 0f && d < 3f && c.GetComponent<CreatureLoot>() is { IsDead: true } body && fight.Bodies.Add(body))
            {
                body.OnInteract(player);
                fight.Looted++;
            }
        }
        // The two bandages the game starts with, when it gets bad.
        if (player.Health.Get() is > 0f and < 35f && fight.Bandages > 0 && InventoryController.Instance!.GetItemCount("Bandage") > 0)
        {
            fight.Bandages--;
            player.ChangeHealth.Try(new HealthEventData(40f));
        }
        if (foe == null || now < fight.NextThrust || player.Health.Get() <= 0f) return;
        var to = foe.Transform.Position - at;
        player.Transform.Rotation = MathX.Euler(0f, MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg, 0f);
        fight.NextThrust = now + 0.7f;
        fight.Thrusts++;
        var box = foe.GetComponentsInChildren<HitBox>().OrderBy(h => Vector3.Distance(h.Transform.Position, at + Vector3.UnitY)).First();
        box.ReceiveDamage(new HealthEventData(-40f, player, box.Transform.Position, MathX.NormalizeSafe(to), 8f));
        if (foe.Health.Get() <= 0f) fight.Kills++;
    }

    private static void Night(GameHost host, PlayerEventHandler player, Fight fight, Func<bool> until, float shotEvery)
    {
        float nextShot = 0f;
        var world = host.World;
        for (int i = 0; i < 60_000 && !until(); i++)
        {
            if (player.IsAlive() && player.Health.Get() > 0f)
            {
                Play(world, player, fight);
                // Shots in the dark: whoever hears them comes to look.
                if (shotEvery > 0f && TimeController.time > nextShot && GameController.Audio is { } audio)
                {
                    // Forced: a shot from the same place is a new shot, though equal to the last.
                    audio.LastGunshot.SetAndForceUpdate(new Gunshot(player.Transform.Position, player));
                    nextShot = TimeController.time + shotEvery;
                }
            }
            host.Step(1, Frame);
        }
    }

    private static Dictionary<string, Vector3> Living(World w)
        => w.FindObjectsOfType<AIEventHandler>().Where(c => c.Health.Get() > 0f).Select((c, i) => (Key: $"{c.Name} {i}", c.Transform.Position)).ToDictionary(p => p.Key, p => p.Position);

    [Fact]
    public void A_night_on_the_beach_is_fought_looted_saved_at_midnight_and_continued_to_the_morning()
    {
        Dictionary<string, Vector3> atMidnight;
        var fight = new Fight();
        bool aliveAtMidnight;
        using (var first = Island(continueGame: false))
        {
            var world = first.World;
            var clock = world.FindObjectOfType<TimeOfDay>()!;
            var player = GameController.LocalPlayer!;
            clock.NormalizedTime = 18.5f / 24f;
            // A wolf of the forest pack has come down to the beach.
            var wolf = world.FindObjectsOfType<AIGroup>().First(g => g.Name == "Forest Pack").AliveAgents[0];
            wolf.GetComponent<NavAgent>()!.Warp(player.Transform.Position + player.Transform.Forward * 14f);
            first.Step(2, Frame);
            Night(first, player, fight, () => clock.NormalizedTime < 0.5f || player.Health.Get() <= 0f, shotEvery: 45f);
            var spawner = world.FindObjectOfType<CannibalSpawner>()!;
            output.WriteLine($"midnight: health {player.Health.Get()}, kills {fight.Kills}, looted {fight.Looted}, thrusts {fight.Thrusts}, cannibals {spawner.AliveCannibals.Count}");
            Assert.True(fight.Thrusts > 0, "nothing came at the player");
            Assert.True(fight.Kills >= 1, "the player killed nothing");
            aliveAtMidnight = player.Health.Get() > 0f;
            Assert.DoesNotContain(first.Recorded!.Entries, e => e.Level == LogLevel.Error);
            if (!aliveAtMidnight) return;
            Assert.True(fight.Looted >= 1);
            Assert.True(InventoryController.Instance!.GetItemCount("Raw Meat") + InventoryController.Instance.GetItemCount("Rope") + InventoryController.Instance.GetItemCount("Feathers") > 0);
            atMidnight = Living(world);
            Assert.True(world.FindObjectOfType<SaveController>(includeInactive: true)!.Save(SaveController.IselandName));
        }

        using var second = Island(continueGame: true);
        var back = Living(second.World);
        Assert.Equal(atMidnight.Count, back.Count);
        foreach (var p in back.Values)
            Assert.True(atMidnight.Values.Min(q => Vector3.Distance(p, q)) < 0.6f, $"a creature came back at {p}, away from where any stood at midnight");
        var clock2 = second.World.FindObjectOfType<TimeOfDay>()!;
        var player2 = GameController.LocalPlayer!;
        Night(second, player2, fight, () => clock2.NormalizedTime > 0.25f && clock2.NormalizedTime < 0.5f || player2.Health.Get() <= 0f, shotEvery: 0f);
        output.WriteLine($"morning: health {player2.Health.Get()}, kills {fight.Kills}, looted {fight.Looted}, hour {clock2.CurrentHour}");
        Assert.True(player2.Health.Get() <= 0f || clock2.State.Get() == ET.TimeOfDay.Day);
        Assert.DoesNotContain(second.Recorded!.Entries, e => e.Level == LogLevel.Error);
    }
}
