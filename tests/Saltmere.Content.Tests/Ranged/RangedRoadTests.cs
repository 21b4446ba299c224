/*
 * Plays one long session on the island: the straw dummy is shot with bow, pistol and spears, two
 * arrows are pulled out again, and the game is saved and continued in a second session. Face,
 * Draw, Click and Shoot do the player's part through walking, looking, keys and mouse buttons, and
 * damage is read from the dummy's health. The stages depend on each other, because the counts of
 * ammunition and of stuck projectiles carry over from one to the next.
 */
using System.Numerics;
using Saltmere.Content.Ranged;
using Saltmere.Content.Tests.Interface;
using Saltmere.Engine;
using Saltmere.Game;
using Xunit.Abstractions;

namespace Saltmere.Content.Tests.Ranged;

/// <summary>The straw dummy by the camp shot with the bow, the spear and the pistol from three distances; the arrows taken back; a save with arrows stuck.</summary>
public class RangedRoadTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Both sessions use this folder, which is how the second finds the save of the first; it is
    /// deleted only after the test.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-ranged-road-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Single throws if the island has no such dummy or more than one, so a later miss cannot come
    /// from picking the wrong target.
    /// </summary>
    private static EntityEventHandler Dummy(IslandPlay game)
        => game.World.FindObjectsOfType<EntityEventHandler>().Single(e => e.Name == StrawDummy.Name);

    /// <summary>Stands <paramref name="distance"/> metres in front of the dummy and looks at its body, raised by <paramref name="lift"/> for the drop of a slow shot.</summary>
    private static void Face(IslandPlay game, EntityEventHandler dummy, float distance, float lift)
    {
        // The walk may end up to half a metre off, so the distances in the test are approximate.
        var at = dummy.Transform.Position + dummy.Transform.Forward * distance;
        game.WalkTo(at, within: 0.5f);
        // The aim point is 1.15 m above the dummy's origin plus the lift: at 14 m with the bow
        // that is 1.15 + 0.2 = 1.35 m.
        game.LookAt(dummy.Transform.Position + new Vector3(0f, 1.15f + lift, 0f));
    }

    private static void Click(IslandPlay game)
    {
        game.Input.SetMouseButton(MouseButton.Left, true);
        // A frame has to pass between press and release, or the game would never see the button
        // down.
        game.Step();
        game.Input.SetMouseButton(MouseButton.Left, false);
        game.Step();
    }

    private static void Draw(IslandPlay game, Key key, char digit, string item)
    {
        game.Press(key, digit);
        // The weapon needs time to come up; the check after it stops the test here if the key
        // brought out something else.
        game.Host.StepSeconds(1.5f);
        Assert.Equal(item, game.World.FindObjectOfType<FPManager>()!.EquippedObject?.ObjectName);
    }

    /// <summary>Aims with the right button held, shoots with a click, and returns the health the shot took.</summary>
    private float Shoot(IslandPlay game, EntityEventHandler dummy, bool aim, float settle)
    {
        // Health is refilled before each shot, so the result is the damage of this shot alone and
        // earlier hits cannot add up to a kill.
        dummy.Health.Set(100f);
        float before = dummy.Health.Get();
        if (aim) { game.Input.SetMouseButton(MouseButton.Right, true); game.Host.StepSeconds(0.5f); }
        Click(game);
        // The caller picks the wait to suit the projectile: 1.2 seconds for an arrow in flight,
        // 0.3 for the pistol.
        game.Host.StepSeconds(settle);
        if (aim) { game.Input.SetMouseButton(MouseButton.Right, false); game.Step(); }
        return before - dummy.Health.Get();
    }

    [Fact]
    public void Shoot_the_dummy_with_each_weapon_from_three_distances_take_the_arrows_back_and_continue_with_arrows_stuck()
    {
        var report = new List<string>();
        int stuckSaved;
        using (var game = new IslandPlay(_data, continueGame: false))
        {
            var dummy = Dummy(game);
            // The order of these additions decides the keys used below: the bow answers to 2, the
            // pistol to 3 and the spears, added one by one, to 4, 5 and 6.
            Assert.True(game.Inventory.AddItemToCollection("Bow", 1, "Hotbar", out _));
            Assert.True(game.Inventory.AddItemToCollection("Pistol", 1, "Hotbar", out _));
            for (int i = 0; i < 3; i++) Assert.True(game.Inventory.AddItemToCollection("Spear", 1, "Hotbar", out _));
            Assert.True(game.Inventory.AddItemToCollection("Arrow", 10, "Inventory", out _));
            Assert.True(game.Inventory.AddItemToCollection("Pistol Ammo", 20, "Inventory", out _));

            Draw(game, Key.Alpha2, '2', "Bow");
            foreach (var (d, lift) in new[] { (4f, 0f), (8f, 0.05f), (14f, 0.2f) })
            {
                Face(game, dummy, d, lift);
                float took = Shoot(game, dummy, aim: true, settle: 1.2f);
                report.Add($"bow at {d} m: {took:0.#}");
                Assert.True(took > 0f, $"the arrow from {d} m hurt the dummy");
            }
            // Ten arrows less three shots leaves seven.
            Assert.Equal(7, game.Inventory.GetItemCount("Arrow"));

            Draw(game, Key.Alpha3, '3', "Pistol");
            foreach (float d in new[] { 4f, 12f, 25f })
            {
                Face(game, dummy, d, 0f);
                float took = Shoot(game, dummy, aim: true, settle: 0.3f);
                report.Add($"pistol at {d} m: {took:0.#}");
                Assert.True(took > 0f, $"the pistol from {d} m hurt the dummy");
            }

            var slots = new[] { (Key.Alpha4, '4'), (Key.Alpha5, '5'), (Key.Alpha6, '6') };
            var distances = new[] { (3f, 0.05f), (6f, 0.2f), (9f, 0.45f) };
            for (int i = 0; i < 3; i++)
            {
                // A thrown spear leaves its slot, so each throw draws the next one.
                Draw(game, slots[i].Item1, slots[i].Item2, "Spear");
                var (d, lift) = distances[i];
                Face(game, dummy, d, lift);
                game.Input.SetMouseButton(MouseButton.Right, true);
                game.Host.StepSeconds(0.5f);
                dummy.Health.Set(100f);
                Click(game);
                game.Host.StepSeconds(1.2f);
                game.Input.SetMouseButton(MouseButton.Right, false);
                game.Step();
                float took = 100f - dummy.Health.Get();
                report.Add($"spear at {d} m: {took:0.#}");
                Assert.True(took > 0f, $"the spear from {d} m hurt the dummy");
            }
            // Spears may lie in the hotbar or in the inventory, so both are counted.
            Assert.Equal(0, game.Inventory.GetItemCount("Spear") + game.Container("Hotbar").GetItemCount("Spear"));

            var stuck = ProjectileRegistry.Of(game.World).Projectiles.Where(p => p.Stuck).ToList();
            // Three arrows and three spears; the pistol's shots add nothing to the registry that
            // counts as stuck.
            Assert.Equal(6, stuck.Count);
            // Two arrows back by hand, the rest stay for the save. Arrows and spears stand close together in
            // the dummy: each is taken from where it is in clear view.
            int taken = 0;
            var blocked = new List<string>();
            foreach (var arrow in stuck.Where(p => p.m_ItemName == "Arrow"))
            {
                if (taken == 2) break;
                // An arrow hidden behind another projectile is noted and skipped, so the test
                // needs only two of the three to be reachable, and the notes explain a failure.
                if (!game.TryTakePickup(arrow.GetComponent<ItemPickup>()!))
                {
                    blocked.Add($"arrow at {arrow.Transform.Position}: saw {game.InView()}");
                    continue;
                }
                game.Step(2);
                taken++;
            }
            Assert.True(taken == 2, $"took {taken} arrows; " + string.Join("; ", blocked));
            Assert.Equal(7 + taken, game.Inventory.GetItemCount("Arrow"));
            // An arrow just taken may still be registered while its object waits to be destroyed,
            // so those are left out. With two taken, 6 - 2 = 4 remain: one arrow and three spears.
            stuckSaved = ProjectileRegistry.Of(game.World).Projectiles.Count(p => p.Stuck && !p.SceneObject.IsPendingDestroy);
            Assert.Equal(6 - taken, stuckSaved);
            Assert.True(game.Save());
        }
        output.WriteLine(string.Join(Environment.NewLine, report));

        using var continued = new IslandPlay(_data, continueGame: true);
        var restored = ProjectileRegistry.Of(continued.World).Projectiles;
        Assert.Equal(stuckSaved, restored.Count);
        // A kinematic body is not moved by gravity, which is what keeps a restored projectile in
        // the dummy during the two seconds below.
        Assert.All(restored, p => Assert.True(p.Stuck && p.Rigidbody!.IsKinematic));
        continued.Host.StepSeconds(2f);
        Assert.All(restored, p => Assert.True(p.Transform.Position.Y > 0.5f, "a restored arrow stays where it stuck"));
        // Spears thrown into the dummy may stand close together: take one in clear view.
        Assert.Contains(restored.Where(p => p.m_ItemName == "Spear"), p => continued.TryTakePickup(p.GetComponent<ItemPickup>()!));
        continued.Step(2);
        Assert.Equal(1, continued.Inventory.GetItemCount("Spear") + continued.Container("Hotbar").GetItemCount("Spear"));
        Assert.Empty(continued.Host.Recorded!.Errors);
    }
}
