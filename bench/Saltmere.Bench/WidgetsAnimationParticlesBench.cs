/*
 * Builds one world holding an interface, animated models and particle emitters, then measures each
 * system separately. Setup steps the host for 90 frames so that the systems are already running.
 * The benchmarks then call the UI system, the animators and the emitters directly instead of
 * stepping the world, so one system's cost does not hide in another's.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Particles;
using Saltmere.Engine.UI;

namespace Saltmere.Bench;

/// <summary>One frame's share of the interface, animation and particle systems at sizes a busy scene reaches.</summary>
[MemoryDiagnoser]
public class WidgetsAnimationParticlesBench
{
    private GameHost _host = null!;
    private UiSystem _ui = null!;
    private readonly List<UiDrawItem> _draw = new();
    private Animator[] _animators = null!;
    private ParticleSystem[] _particles = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false });
        var world = _host.World;

        // 500 widgets: 50 panels of 10 buttons with labels.
        var canvas = UiBuilder.CreateCanvas(world, "Canvas");
        for (int p = 0; p < 50; p++)
        {
            // Ten panels to a row, by integer division: panel 23 lands at x 375, y 280. Columns
            // leave a gap of 5, but rows are 140 apart and panels 400 tall, so they overlap.
            var panel = UiBuilder.CreateImage(canvas.Transform, "Panel" + p, Color.Gray, Vector2.Zero, new Vector2(120, 400), new Vector2(p % 10 * 125, p / 10 * 140));
            for (int b = 0; b < 10; b++) UiBuilder.CreateButton(panel.Transform, "B" + b, "Button", Vector2.Zero, new Vector2(110, 30), new Vector2(5, b * 36));
        }
        _ui = UiSystem.Of(world);

        // 200 animated models of three moving parts each.
        var clip = new AnimationClip("Swing", loop: true) { Length = 1f };
        // These paths must match the names and nesting of the objects made for each model below,
        // Arm holding Hand holding Axe.
        foreach (var part in new[] { "Arm", "Arm/Hand", "Arm/Hand/Axe" })
            clip.SetRotation(part, Curve.Smooth((0f, -30f), (0.5f, 30f), (1f, -30f)), null, null);
        clip.AddEvent(0.5f, "On_Hit");
        var controller = new AnimatorController("Melee").AddTrigger("Hit").AddFloat("Hit Speed", 1f);
        // Both states play the same clip, so a model moves the same three parts in either one.
        var idle = controller.AddState("Idle", clip);
        var swing = controller.AddState("Swing", clip);
        idle.AddTransition(swing).When("Hit").Over(0.1f);
        swing.AddTransition(idle).AfterExitTime(0.9f).Over(0.1f);
        _animators = new Animator[200];
        for (int i = 0; i < _animators.Length; i++)
        {
            var o = world.CreateObject("Model" + i);
            var arm = world.CreateObject("Arm", o.Transform);
            var hand = world.CreateObject("Hand", arm.Transform);
            world.CreateObject("Axe", hand.Transform);
            _animators[i] = o.AddComponent<Animator>(a => a.m_Controller = controller);
        }

        // 20 looping emitters keeping about 500 particles each alive.
        _particles = new ParticleSystem[20];
        for (int i = 0; i < _particles.Length; i++)
            _particles[i] = world.CreateObject("Fire" + i).AddComponent<ParticleSystem>(ps =>
            {
                // 500 particles a second, each living one second, hold about 500 alive, or 10 000
                // over the 20 emitters. Changing either number changes the load that the
                // benchmark's name states.
                ps.m_RateOverTime = 500f; ps.m_StartLifetime = 1f; ps.m_GravityModifier = -0.1f;
                ps.m_SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
                ps.m_ColorOverLifetime = Gradient.Of((0f, Color.White), (1f, Color.Clear));
            });
        // At 60 frames a second this is 1.5 seconds, longer than a particle's life, so the
        // emitters have reached their steady count before measuring.
        _host.Step(90);
    }

    [Benchmark]
    public int InterfaceLayoutAndFourPointers()
    {
        _ui.BuildDrawList(_draw);
        int hits = 0;
        // The four pointers are at (200, 100), (450, 200), (700, 300) and (950, 400).
        for (int i = 0; i < 4; i++) if (_ui.Raycast(new Vector2(200 + i * 250, 100 + i * 100)).IsValid) hits++;
        // Adding both counts uses the result of the layout and of the raycasts, so neither is
        // thrown away.
        return hits + _draw.Count;
    }

    [Benchmark]
    public void TwoHundredAnimators()
    {
        for (int i = 0; i < _animators.Length; i++) _animators[i].Update(1f / 60f);
    }

    [Benchmark]
    public void TenThousandParticles()
    {
        // One step emits about 8.3 particles per emitter while as many expire, so the load stays
        // level however many times this runs.
        for (int i = 0; i < _particles.Length; i++) _particles[i].Simulate(1f / 60f);
    }
}
