/*
 * Checks that the weapon animators keep pistol and bow in step with their animations: reload
 * cycles that move ammunition, bow parameters that follow aim and arrows, a looping state that
 * counts down, and the error for a missing weapon. The constructor puts an Animator and its driver
 * on the kit's pistol and bow, using small controllers made here. Tests then send player actions,
 * step the host for a reckoned time and read ammunition, parameters or state names, so a changed
 * clip length shifts the expected values.
 */
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Combat;

public class RangedAnimatorTests : GameFixture
{
    private readonly RangedKit _kit;
    private Animator _gunAnimator = null!;
    private FPHitscanAnimator _gunDriver = null!;
    private Animator _bowAnimator = null!;

    public RangedAnimatorTests()
    {
        // The callback runs inside the kit's constructor while the pistol is being added, and it
        // assigns the animator before the driver takes it. The bow gets its pair once the kit is
        // complete.
        _kit = new RangedKit(World, gun =>
        {
            _gunAnimator = gun.SceneObject.AddComponent<Animator>(a => a.m_Controller = GunController());
            _gunDriver = gun.SceneObject.AddComponent<FPHitscanAnimator>(a => { a.m_Animator = _gunAnimator; a.hasReloadStartAnimation = true; a.hasReloadFinishAnimation = true; });
        });
        World.DeferCallbacks(() =>
        {
            _bowAnimator = _kit.Bow.SceneObject.AddComponent<Animator>(a => a.m_Controller = BowController());
            _kit.Bow.SceneObject.AddComponent<FPBowAnimator>(a => a.m_Animator = _bowAnimator);
        });
        Host.Step();
    }

    private static AnimationClip Clip(string name, float length) => new(name) { Length = length };

    private static AnimatorController GunController()
    {
        var c = new AnimatorController("Gun").AddFloat("Fire Speed", 1f).AddFloat("Fire Type").AddTrigger("Fire").AddTrigger("Draw").AddTrigger("Holster");
        c.AddState("Idle", Clip("Idle", 1f));
        c.AddState("Hold Pose", Clip("Hold", 1f));
        // A reload takes 0.3 s to start, 0.5 s per cycle and 0.3 s to finish; the step times in
        // the reload tests are reckoned from these.
        c.AddState("Start reloading", Clip("Start", 0.3f));
        c.AddState("Reload", Clip("Reload", 0.5f));
        c.AddState("Finish reloading", Clip("Finish", 0.3f));
        return c;
    }

    /// <summary>
    /// It has no states, since the bow test reads parameters alone.
    /// </summary>
    private static AnimatorController BowController()
        => new AnimatorController("Bow").AddFloat("Release Speed", 1f).AddBool("Aim").AddBool("Has arrows").AddTrigger("Release").AddTrigger("Draw").AddTrigger("Holster");

    private SavableItem DrawEmptyPistol()
    {
        var pistol = _kit.Item("Pistol");
        // Current 0 of at most 8, set before drawing so that the gun comes up empty.
        pistol.GetPropertyValue("Ammo loaded")!.SetValue(ItemProperty.Type.Int, new ItemProperty.Int(0, 8));
        _kit.Draw(pistol);
        Host.StepSeconds(1f);
        return pistol;
    }

    [Fact]
    public void An_empty_magazine_runs_the_reload_one_cartridge_a_cycle_until_the_bag_is_empty()
    {
        _kit.Gun.reloadType = ReloadType.Single;
        var pistol = DrawEmptyPistol();
        _kit.Bag.TryAddItem("Pistol Ammo", 3);
        Assert.True(_kit.Player.AttackOnce.Try());
        Assert.True(_gunDriver.Reloading);
        Host.StepSeconds(0.2f);
        Assert.Equal("Start reloading", _gunAnimator.GetCurrentStateInfo().Name);
        _kit.Gun.Reload.Send();   // a second request while reloading is ignored
        // At 1.1 s the first cycle has ended, at 0.8, and the second is due at 1.3; the range
        // below leaves room for one more cartridge.
        Host.StepSeconds(0.9f);
        int midway = pistol.GetPropertyValue("Ammo loaded")!.Int.Current;
        Assert.InRange(midway, 1, 2);
        // Three cycles end at 0.3 + 3 * 0.5 = 1.8 s and the finish at 2.1, well inside the 3.1 s
        // now run. The bag is empty before the magazine is full, hence 3 of 8.
        Host.StepSeconds(2f);
        Assert.False(_gunDriver.Reloading);
        Assert.Equal(3, pistol.GetPropertyValue("Ammo loaded")!.Int.Current);
        Assert.Equal(0, _kit.Inventory.GetItemCount("Pistol Ammo"));
    }

    [Fact]
    public void A_clip_reload_fills_in_one_cycle()
    {
        _kit.Gun.reloadType = ReloadType.Clip;
        var pistol = DrawEmptyPistol();
        _kit.Bag.TryAddItem("Pistol Ammo", 20);
        _kit.Player.AttackOnce.Try();
        // The whole clip reload needs 0.3 + 0.5 + 0.3 = 1.1 s; the 8 taken from 20 leave 12.
        Host.StepSeconds(1.5f);
        Assert.False(_gunDriver.Reloading);
        Assert.Equal(8, pistol.GetPropertyValue("Ammo loaded")!.Int.Current);
        Assert.Equal(12, _kit.Inventory.GetItemCount("Pistol Ammo"));
    }

    [Fact]
    public void The_bow_animator_knows_whether_arrows_are_left_and_releases_on_a_shot()
    {
        _kit.Draw(_kit.Item("Bow"));
        Host.StepSeconds(1f);
        Assert.False(_bowAnimator.GetBool("Has arrows"));
        _kit.Bag.TryAddItem("Arrow", 1);
        Host.Step();
        Assert.True(_bowAnimator.GetBool("Has arrows"));
        Assert.True(_kit.Player.Aim.TryStart());
        Assert.True(_bowAnimator.GetBool("Aim"));
        Assert.True(_kit.Player.AttackOnce.Try());
        // No frame passes between the shot and these two checks, so the shot itself must end
        // aiming and set the trigger.
        Assert.False(_bowAnimator.GetBool("Aim"));
        Assert.True(_bowAnimator.IsTriggerSet("Release"));
        Host.Step();
        Assert.False(_bowAnimator.GetBool("Has arrows"));
    }

    [Theory]
    [InlineData(typeof(FPHitscanAnimator), FPHitscanAnimator.NoHitscanError)]
    [InlineData(typeof(FPBowAnimator), FPBowAnimator.NoBowError)]
    [InlineData(typeof(FPSpearAnimator), FPSpearAnimator.NoSpearError)]
    public void An_animator_without_its_weapon_says_so_once(Type driver, string error)
    {
        World.DeferCallbacks(() =>
        {
            var o = World.CreateObject("Stray", _kit.Player.Transform);
            if (driver == typeof(FPHitscanAnimator)) o.AddComponent<FPHitscanAnimator>();
            else if (driver == typeof(FPBowAnimator)) o.AddComponent<FPBowAnimator>();
            else o.AddComponent<FPSpearAnimator>();
        });
        Host.Step(3);
        // Three frames ran, so an error repeated every frame would appear three times and fail.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message == error);
    }

    [Fact]
    public void The_reload_loop_counts_down_once_per_length_of_its_state()
    {
        var c = new AnimatorController("Loop").AddInt(ReloadLoop.LoopCountParameter, 0);
        c.AddState("Reload", new AnimationClip("Reload", loop: true) { Length = 0.5f }).AddBehaviour<ReloadLoop>();
        Animator animator = null!;
        World.DeferCallbacks(() => animator = World.CreateObject("Looper").AddComponent<Animator>(a => a.m_Controller = c));
        Host.Step();
        // One pass lasts 0.5 s: 0.45 s completes none, 0.55 s one, and 3.55 s more than the three
        // asked for, so the count must also stop at 0.
        animator.SetInteger(ReloadLoop.LoopCountParameter, 3);
        Host.StepSeconds(0.45f);
        Assert.Equal(3, animator.GetInteger(ReloadLoop.LoopCountParameter));
        Host.StepSeconds(0.1f);
        Assert.Equal(2, animator.GetInteger(ReloadLoop.LoopCountParameter));
        Host.StepSeconds(3f);
        Assert.Equal(0, animator.GetInteger(ReloadLoop.LoopCountParameter));
    }
}
