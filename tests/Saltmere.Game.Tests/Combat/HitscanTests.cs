/*
 * Fires a hitscan pistol at walls that record their damage, and checks range, spread, rate of
 * fire, ammunition, wear and the gunshot announcement. Each test gets a fresh RangedKit from the
 * constructor, sets the gun's fields and any wall, then calls DrawPistol, which prepares the item
 * before equipping it. Some shots go through the player's attack attempts, which are held to the
 * gun's rate, while others call the gun directly to look at one step alone. Results are read back
 * from the wall's hits, the item's properties, the bag and the log.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;
using static Saltmere.Game.Tests.Items.ItemKit;

namespace Saltmere.Game.Tests.Combat;

public class HitscanTests : GameFixture
{
    private readonly RangedKit _kit;

    public HitscanTests()
    {
        _kit = new RangedKit(World);
        Host.Step();
    }

    private PlayerEventHandler Player => _kit.Player;
    private FPHitscan Gun => _kit.Gun;

    /// <summary>
    /// Writes ammunition and durability to the item before it is drawn, because the gun keeps the
    /// property it looked up at the draw. The second of waiting puts the draw well behind the first
    /// shot.
    /// </summary>
    private SavableItem DrawPistol(int loaded = 8, float durability = 300f)
    {
        var pistol = _kit.Item("Pistol");
        pistol.GetPropertyValue("Ammo loaded")!.SetValue(ItemProperty.Type.Int, new ItemProperty.Int(loaded, 8));
        pistol.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(durability, 300f));
        _kit.Draw(pistol);
        Host.StepSeconds(1f);
        return pistol;
    }

    private static int Loaded(SavableItem gun) => gun.GetPropertyValue("Ammo loaded")!.Int.Current;

    /// <summary>A wall straight ahead of the eye at <paramref name="distance"/> that records what hits it.</summary>
    private DamageProbe WallAhead(float distance)
        => _kit.Wall(new Vector3(0f, 1.7f, distance), new Vector3(400f, 400f, 0.5f)).AddComponent<DamageProbe>();

    /// <summary>
    /// The falloff depends on distance as a share of the range: full at 0, half at 0.8 and nothing
    /// at 1. At 60 of 150 the share is 0.4, which gives three quarters of 15, or 11.25. Distances
    /// outside the range take the value of the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0f, 15f)]
    [InlineData(60f, 11.25f)]   // 0.4 of the range: half-way between the first two keys
    [InlineData(120f, 7.5f)]    // 0.8 of the range
    [InlineData(150f, 0f)]
    [InlineData(400f, 0f)]
    [InlineData(-5f, 15f)]
    public void Damage_and_push_fall_off_over_the_range(float distance, float expected)
    {
        var impact = new RayImpact();
        Assert.Equal(expected, impact.GetDamageAtDistance(distance, 150f), 3);
        // The range is passed as negative here with the same expected figures, so its sign must
        // not matter.
        Assert.Equal(expected, impact.GetImpulseAtDistance(distance, -150f), 3);
    }

    /// <summary>
    /// The 14.44 shows that the falloff eases between its keys instead of running straight. At 20
    /// of 150 the shot is a sixth of the way to the key at 0.8; a straight line would give 13.75,
    /// while easing by 3t² - 2t³ takes only 0.074 of the 7.5 drop, leaving 14.44.
    /// </summary>
    [Theory]
    [InlineData(20f, 14.44f)]
    [InlineData(120f, 7.5f)]
    [InlineData(149f, 0.01f)]
    public void A_shot_hurts_what_it_hits_by_the_distance(float distance, float damage)
    {
        Gun.m_NormalSpread = 0f;
        // The wall is 0.5 thick and placed by its centre, so a quarter metre is added to put its
        // near face at the tested distance.
        var wall = WallAhead(distance + 0.25f);
        DrawPistol();
        Assert.True(Player.AttackOnce.Try());
        var hit = Assert.Single(wall.Hits);
        // Damage arrives as a negative change of health. One decimal is compared, so the case at
        // 149 only asks for a value that rounds to zero.
        Assert.Equal(damage, -hit.Delta, 1);
        Assert.Same(Player, hit.Damager);
    }

    [Fact]
    public void Nothing_is_hit_at_or_beyond_the_range()
    {
        Gun.m_NormalSpread = 0f;
        // Puts the near face at 150.05, just past the range of 150.
        var wall = WallAhead(150.3f);
        DrawPistol();
        Assert.True(Player.AttackOnce.Try());
        Assert.Empty(wall.Hits);
    }

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 0.5f)]
    public void Spread_is_the_aiming_one_while_aiming(bool aiming, float expectedSpread)
    {
        Gun.m_NormalSpread = 3f;
        Gun.m_AimSpread = 0.5f;
        Gun.m_FireMode = FireMode.FullAuto;
        var wall = WallAhead(50f);
        var pistol = DrawPistol();
        if (aiming) Assert.True(Player.Aim.TryStart());
        float widest = 0f;
        for (int i = 0; i < 60; i++)
        {
            // Refilled before each shot so that a magazine of 8 cannot run dry during the 60.
            SetLoaded(pistol, 8);
            Gun.DoHitscan(_kit.Camera);
        }
        foreach (var h in wall.Hits)
        {
            // In a unit vector the sideways and upward parts are the sines of the angles off the
            // view axis, so the arcsine gives each angle and the larger one counts.
            var d = Vector3.Normalize(h.HitPoint - _kit.Camera.Transform.Position);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(MathF.Asin(d.X)), MathF.Abs(MathF.Asin(d.Y))) * 180f / MathF.PI);
        }
        // The wall is wide enough to catch each shot; one that missed would drop out of the
        // measurement unnoticed.
        Assert.Equal(60, wall.Hits.Count);
        // The upper bound alone would accept the aiming spread in the normal case. The lower one,
        // 2.1 degrees for a spread of 3, tells the two apart.
        Assert.InRange(widest, expectedSpread * 0.7f, expectedSpread * 1.05f);
    }

    private static void SetLoaded(SavableItem gun, int n) => gun.GetPropertyValue("Ammo loaded")!.SetValue(ItemProperty.Type.Int, new ItemProperty.Int(n, 8));

    [Fact]
    public void Each_shot_takes_a_cartridge_off_the_item_and_wears_it()
    {
        var pistol = DrawPistol(loaded: 3);
        var bar = 0;
        pistol.PropertyChanged.AddListener(_ => bar++);
        Assert.True(Player.AttackOnce.Try());
        Assert.Equal(2, Loaded(pistol));
        Assert.Equal(299f, pistol.GetPropertyValue("Durability")!.Float.Current);
        // The ammunition and the durability both change, and each change raises the event.
        Assert.True(bar >= 2);
    }

    /// <summary>
    /// Starting from 8 rounds, a semi-automatic gun fires only the first press and keeps 7, and
    /// full auto adds one held shot and keeps 6. Two bursts of three leave 2.
    /// </summary>
    [Theory]
    [InlineData(FireMode.SemiAuto, 0.22f, 7)]
    [InlineData(FireMode.FullAuto, 0.1333f, 6)]
    [InlineData(FireMode.Burst, 0.65f, 2)]     // a burst of three, and holding the trigger starts the next
    public void The_trigger_waits_the_gun_s_rate_and_only_automatic_guns_fire_while_held(FireMode mode, float between, int loadedAfter)
    {
        Gun.m_FireMode = mode;
        var pistol = DrawPistol();
        Assert.Equal(between, Gun.MinTimeBetweenShots, 3);
        Assert.True(Player.AttackOnce.Try());
        // Tried in the same frame as the first shot, so the rate must refuse it in each mode.
        Assert.False(Player.AttackOnce.Try());
        Host.StepSeconds(between + 0.02f);
        Assert.Equal(mode != FireMode.SemiAuto, Player.AttackContinuously.Try());
        // A burst spreads its shots over time, so the second one needs this wait before the rounds
        // are counted.
        Host.StepSeconds(0.5f);
        Assert.Equal(loadedAfter, Loaded(pistol));
    }

    [Fact]
    public void An_empty_magazine_asks_for_a_reload_and_fires_nothing()
    {
        var wall = WallAhead(10f);
        var pistol = DrawPistol(loaded: 0);
        int reloads = 0;
        Gun.Reload.AddListener(() => reloads++);
        Player.AttackOnce.Try();
        Assert.Equal(0, reloads);   // and none in the bag: not even a reload
        _kit.Bag.TryAddItem("Pistol Ammo", 3);
        // Longer than the pistol's time between shots, so the rate cannot be what stops the second
        // press.
        Host.StepSeconds(0.5f);
        Player.AttackOnce.Try();
        Assert.Equal(1, reloads);
        Assert.Empty(wall.Hits);
        // Reload is only a request to its listeners: the press itself moves no rounds, which is
        // the work of ReloadWeapon.
        Assert.Equal(0, Loaded(pistol));
        Assert.Null(GameController.Audio!.LastGunshot.Get());
    }

    [Theory]
    [InlineData(ReloadType.Clip, 3, 3, true)]      // fewer rounds than the magazine: all of them, done
    [InlineData(ReloadType.Clip, 20, 8, true)]
    [InlineData(ReloadType.Single, 3, 1, false)]   // one per cycle, more to come
    [InlineData(ReloadType.Single, 1, 1, true)]    // the last round
    public void A_reload_step_loads_what_the_bag_has(ReloadType type, int inBag, int loadedAfter, bool finished)
    {
        Gun.reloadType = type;
        var pistol = DrawPistol(loaded: 0);
        _kit.Bag.TryAddItem("Pistol Ammo", inBag);
        // The result tells whether reloading is over, either because the magazine is full or
        // because the bag has run out, and not whether a round was loaded.
        Assert.Equal(finished, Gun.ReloadWeapon());
        Assert.Equal(loadedAfter, Loaded(pistol));
        Assert.Equal(inBag - loadedAfter, _kit.Inventory.GetItemCount("Pistol Ammo"));
    }

    [Fact]
    public void Single_reloading_stops_when_full()
    {
        var pistol = DrawPistol(loaded: 6);
        _kit.Bag.TryAddItem("Pistol Ammo", 10);
        // Goes from 6 to 7 with room left, so more cycles are wanted; the next call reaches 8 and
        // reports the end.
        Assert.False(Gun.ReloadWeapon());
        Assert.True(Gun.ReloadWeapon());
        Assert.Equal(8, Loaded(pistol));
        // A call on a full magazine also reports the end and must take nothing, so the bag keeps
        // 10 - 2 = 8.
        Assert.True(Gun.ReloadWeapon());
        Assert.Equal(8, _kit.Inventory.GetItemCount("Pistol Ammo"));
    }

    [Fact]
    public void A_gun_worn_to_nothing_is_destroyed_by_its_last_shot()
    {
        DrawPistol(durability: 1f);
        int destroyed = 0;
        // Replaces the handler with a counter, so the test sees the request to destroy the item.
        // The shot that causes it still counts as fired.
        Player.DestroyEquippedItem.SetTryer(() => { destroyed++; return true; });
        Assert.True(Player.AttackOnce.Try());
        Assert.Equal(1, destroyed);
    }

    [Fact]
    public void Every_shot_is_announced_as_a_gunshot_at_the_gun_by_the_player()
    {
        DrawPistol();
        Gunshot? heard = null;
        // Copies the value at the moment of the change, which also proves that listeners can
        // already read the new gunshot when they are called.
        GameController.Audio!.LastGunshot.AddChangeListener(() => heard = GameController.Audio.LastGunshot.Get());
        Assert.True(Player.AttackOnce.Try());
        var shot = Assert.NotNull(heard);
        Assert.Equal(Gun.Transform.Position, shot.Position);
        Assert.Same(Player, shot.EntityThatShot);
    }

    [Fact]
    public void A_gun_of_an_unknown_ammunition_does_not_fire_and_says_so_once()
    {
        var odd = new SavableItem(Item("Pistol", 1, Int("Ammo loaded", 8), Int("Ammo count", 8), new ItemProperty.Value { m_Name = "Ammo Type", m_Type = ItemProperty.Type.String, m_String = "Moon Dust" }), 1);
        _kit.Draw(odd);
        Host.StepSeconds(1f);
        // The pauses exceed the pistol's 0.22 seconds between shots, so each try gets past the
        // rate and meets the unknown ammunition, yet only one warning may be logged.
        for (int i = 0; i < 3; i++) { Assert.False(Gun.Shoot(_kit.Camera)); Host.StepSeconds(0.3f); }
        Assert.Equal(8, odd.GetPropertyValue("Ammo loaded")!.Int.Current);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Moon Dust"));
    }

    [Fact]
    public void A_magazine_of_nothing_does_not_fire_and_says_so_once()
    {
        // The magazine size is zero while the bag holds rounds, so neither firing nor reloading
        // may consume any of them.
        var odd = new SavableItem(Item("Pistol", 1, Int("Ammo loaded", 0), new ItemProperty.Value { m_Name = "Ammo count", m_Type = ItemProperty.Type.Int, m_Int = new ItemProperty.Int(0, 0) }, new ItemProperty.Value { m_Name = "Ammo Type", m_Type = ItemProperty.Type.String, m_String = "Pistol Ammo" }), 1);
        _kit.Draw(odd);
        _kit.Bag.TryAddItem("Pistol Ammo", 5);
        Host.StepSeconds(1f);
        for (int i = 0; i < 3; i++) { Assert.False(Gun.Shoot(_kit.Camera)); Host.StepSeconds(0.3f); }
        Assert.Equal(5, _kit.Inventory.GetItemCount("Pistol Ammo"));
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("magazine of 0"));
    }

    [Fact]
    public void The_property_lookups_of_the_drawn_gun_are_made_once_per_draw()
    {
        var pistol = DrawPistol();
        var loaded = Gun.LoadedAmmo;
        Assert.Same(pistol.GetPropertyValue("Ammo loaded"), loaded);
        // With the property gone from the item, a fresh lookup would find nothing. Getting the
        // same object back proves that the gun holds on to what it found at the draw.
        pistol.CurrentPropertyValues.Remove(loaded!);
        Assert.Same(loaded, Gun.LoadedAmmo);
        Assert.Equal("Pistol Ammo", Gun.Ammo);
    }
}
