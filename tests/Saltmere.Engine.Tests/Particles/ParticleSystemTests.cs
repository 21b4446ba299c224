/*
 * Checks when ParticleSystem creates particles, how they change as they age and when the system
 * counts as finished. Make builds a host with one configured system, and each test steps simulated
 * time and reads ParticleCount, IsAlive or a particle's state. Lifetimes are chosen to be either
 * far longer than the test or clearly crossed by one of its steps, so that a count depends on
 * emission or on expiry but not on both.
 */
using System.Numerics;
using Saltmere.Engine.Particles;

namespace Saltmere.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do through a using
    /// variable named scope.
    /// </summary>
    private static (GameHost, ParticleSystem) Make(Action<ParticleSystem> init)
    {
        var host = new GameHost();
        var ps = host.World.CreateObject("fx").AddComponent(init);
        return (host, ps);
    }

    [Fact]
    public void A_burst_emits_once_and_its_particles_die_after_their_lifetime()
    {
        var (host, ps) = Make(p =>
        {
            p.m_Looping = false; p.m_Duration = 1f; p.m_RateOverTime = 0f; p.m_StartLifetime = 0.5f;
            p.m_Bursts.Add(new ParticleBurst(0f, 30));
        });
        using var scope = host;
        // One step is enough for the burst at time 0 to fire.
        host.Step();
        Assert.Equal(30, ps.ParticleCount);
        host.StepSeconds(0.45f);
        Assert.Equal(30, ps.ParticleCount);
        // With the first step the particles are now about 0.57 s old, past their lifetime of 0.5.
        // At the check before this they were about 0.47 s old.
        host.StepSeconds(0.1f);
        Assert.Equal(0, ps.ParticleCount);
        host.StepSeconds(1f);
        Assert.False(ps.IsAlive());
    }

    [Theory]
    [InlineData(true, 3)]   // looping: the burst comes back every cycle
    [InlineData(false, 1)]
    public void Bursts_repeat_per_cycle_only_when_looping(bool loop, int bursts)
    {
        var (host, ps) = Make(p =>
        {
            p.m_Looping = loop; p.m_Duration = 1f; p.m_RateOverTime = 0f; p.m_StartLifetime = 10f;
            p.m_Bursts.Add(new ParticleBurst(0.5f, 4));
        });
        using var scope = host;
        // In 2.9 s a looping system passes its burst time at 0.5, 1.5 and 2.5, giving 12
        // particles. Their lifetime of 10 s keeps all of them countable.
        host.StepSeconds(2.9f);
        Assert.Equal(4 * bursts, ps.ParticleCount);
    }

    [Fact]
    public void Rate_emits_over_time_up_to_the_pool_size()
    {
        var (host, ps) = Make(p => { p.m_RateOverTime = 10f; p.m_StartLifetime = 100f; p.m_MaxParticles = 15; });
        using var scope = host;
        host.StepSeconds(1f);
        // One second at 10 per second may end just short of the tenth particle, so 9 is accepted
        // too.
        Assert.InRange(ps.ParticleCount, 9, 10);
        host.StepSeconds(2f);
        // Three seconds would give 30 particles and none has expired, so the pool size is what
        // holds the count at 15.
        Assert.Equal(15, ps.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_size_and_colour_follow_their_curves()
    {
        var (host, ps) = Make(p =>
        {
            p.m_PlayOnAwake = false; p.m_StartSpeed = 0f; p.m_GravityModifier = 1f; p.m_StartLifetime = 2f;
            p.m_StartSize = 2f; p.m_SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
            p.m_ColorOverLifetime = Gradient.Of((0f, Color.White), (1f, Color.Clear));
            p.m_SimulationSpace = ParticleSimulationSpace.World; p.m_Shape = ParticleShape.Point;
        });
        using var scope = host;
        ps.Emit(1);
        // Sixty steps make one second, half of the 2 s lifetime. The size curve is then at 0.5,
        // which turns the start size of 2 into 1, and the alpha has faded to 0.5.
        host.Step(60);
        var p = ps.Particles[0];
        // Semi-implicit steps of 1/60 s fall a little more than g t^2 / 2.
        Assert.InRange(p.Position.Y, -5.1f, -4.9f);
        Assert.Equal(1f, p.Size, 2);
        Assert.Equal(0.5f, p.Color.A, 2);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_living_particles_finish()
    {
        var (host, ps) = Make(p => { p.m_RateOverTime = 50f; p.m_StartLifetime = 1f; });
        using var scope = host;
        host.StepSeconds(0.5f);
        ps.Stop();
        // Stop leaves the living particles in place by default. If emission went on, the count
        // could rise above this value during the next 0.3 s, when few or none expire.
        int left = ps.ParticleCount;
        Assert.True(left > 0);
        host.StepSeconds(0.3f);
        Assert.True(ps.ParticleCount <= left);
        Assert.True(ps.IsAlive());
        host.StepSeconds(1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        ps.Play();
        host.Step();
        // With this behaviour the particles go at once, so the count is checked without another
        // step.
        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_parent_is_alive_while_an_active_child_system_still_has_particles()
    {
        var (host, parent) = Make(p => { p.m_PlayOnAwake = false; });
        using var scope = host;
        var childObj = host.World.CreateObject("sparks", parent.Transform);
        var child = childObj.AddComponent<ParticleSystem>(p => { p.m_PlayOnAwake = false; });
        host.Step();
        Assert.False(parent.IsAlive());

        // Emit adds particles although neither system is playing, so the parent can be alive
        // through its child alone.
        child.Emit(5);
        Assert.True(parent.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));

        // No time has passed since the burst of five, so the change in the parent comes from the
        // child being inactive and not from expired particles.
        childObj.SetActive(false);
        Assert.False(parent.IsAlive());
    }
}
