/*
 * Checks the shared game time, lamps that follow the clock or the player, and the fading,
 * flickering light of a fire. The tests run on the host and world of SaveFixture; helpers
 * initialise the TimeController before they build the object under test. A test then steps frames
 * and reads the outcome from the components. Sounds played stand for a lamp's switches, and a
 * light's intensity and range show how far a fade has come.
 */
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;
using Saltmere.Game.Tests.Save;

namespace Saltmere.Game.Tests.WorldTime;

public class TimeControllerTests : SaveFixture
{
    /// <summary>
    /// Runs well ahead of components with the default order, so it would catch a controller that
    /// updates its values too late in the frame.
    /// </summary>
    [ExecutionOrder(-1000)]
    private sealed class EarlyReader : Component
    {
        public readonly List<(float Time, int Frame, float Delta)> Seen = new();
        protected override void OnUpdate() => Seen.Add((TimeController.time, TimeController.frameCount, TimeController.deltaTime));
    }

    [Fact]
    public void Every_component_of_a_frame_reads_that_frame_s_values()
    {
        // The reader is created first, so only the execution order puts the controller ahead of it.
        var reader = World.CreateObject("reader").AddComponent<EarlyReader>();
        var controller = TimeController.Initialize(World);
        Assert.Equal("Time controller", controller.SceneObject.Name);
        Assert.True(controller.SceneObject.KeptAcrossLoads);
        World.Time.TimeScale = 0.5f;
        // Three frames of 0.02 s at half speed give scaled steps of 0.01 and times of 0.01, 0.02
        // and 0.03, while the unscaled time reaches 0.06. The frame count starts at 0.
        Host.Step(3, 0.02f);
        Assert.Equal(new[] { 0, 1, 2 }, reader.Seen.Select(s => s.Frame));
        Assert.Equal(new[] { 0.01f, 0.02f, 0.03f }, reader.Seen.Select(s => s.Time), new FloatComparer());
        Assert.All(reader.Seen, s => Assert.Equal(0.01f, s.Delta, 5));
        Assert.Equal(0.06f, TimeController.unscaledTime, 5);
        Assert.Equal(0.02f, TimeController.unscaledDeltaTime, 5);
        Assert.Equal(0.02f, TimeController.fixedDeltaTime);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        /// <summary>
        /// Times are sums of float steps, so they are compared within a tolerance.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Two values that count as equal could hash differently, so all share one hash to keep to
        /// the comparer's contract.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}

public class LampTests : SaveFixture
{
    /// <summary>
    /// A day of 240 s makes an hour last 10 s, so a clock set to 17 reaches 18:00 after 10 s. Sun
    /// and moon are given because the clock disables itself when either is missing.
    /// </summary>
    private TimeOfDay Clock(int hour)
    {
        TimeController.Initialize(World);
        var sun = World.CreateObject("Sun").AddComponent<Light>();
        var moon = World.CreateObject("Moon").AddComponent<Light>();
        return World.CreateObject("Clock").AddComponent<TimeOfDay>(t => { t.m_Sun = sun; t.m_Moon = moon; t.m_CurrentHour = hour; t.m_DayDuration = 240; });
    }

    private Lamp MakeLamp(Lamp.Mode mode, bool withLight = true)
    {
        var obj = World.CreateObject("Lamp");
        var light = withLight ? obj.AddComponent<Light>() : null;
        var source = obj.AddComponent<AudioSource>();
        return obj.AddComponent<Lamp>(l =>
        {
            l.m_Mode = mode;
            l.m_Light = light;
            l.m_AudioSource = source;
            // Two clips with different names, so a test can tell whether the same one was played
            // twice in a row.
            l.m_ToggleAudio = new SoundPlayer { m_Sounds = new[] { TestClips.Make("click", 0.1f), TestClips.Make("clack", 0.1f) } };
        });
    }

    /// <summary>
    /// A switch plays one sound, so the history length counts switches, including the one in the
    /// lamp's first frame.
    /// </summary>
    private static int Plays(Lamp lamp) => lamp.m_AudioSource!.History.Count;

    [Theory]
    [InlineData(Lamp.Mode.TimeOfDay_Dependent, true)]
    [InlineData(Lamp.Mode.Both, true)]
    [InlineData(Lamp.Mode.Manual, false)]
    public void Lamps_come_on_at_night_and_only_clock_lamps_follow_the_day(Lamp.Mode mode, bool follows)
    {
        var clock = Clock(hour: 17);
        var lamp = MakeLamp(mode);
        Host.Step();
        Assert.False(lamp.State);                          // afternoon: off, whatever the mode
        Assert.Equal(1, Plays(lamp));

        Host.StepSeconds(12f);                             // past 18:00
        Assert.Equal(ET.TimeOfDay.Night, clock.State.Get());
        Assert.Equal(follows, lamp.State);
        // The first frame accounts for one sound, and nightfall adds a second only for a lamp that
        // follows the clock.
        Assert.Equal(follows ? 2 : 1, Plays(lamp));
    }

    [Fact]
    public void A_manual_lamp_is_lit_at_the_first_frame_when_the_game_starts_at_night()
    {
        // The manual lamp ignores later changes of the clock but still takes its first state from
        // it.
        Clock(hour: 22);
        var lamp = MakeLamp(Lamp.Mode.Manual);
        Host.Step();
        Assert.True(lamp.State);
    }

    [Fact]
    public void Using_a_lamp_switches_it_whatever_its_mode()
    {
        Clock(hour: 22);
        var lamp = MakeLamp(Lamp.Mode.TimeOfDay_Dependent);
        Host.Step();
        var player = World.CreateObject("Player").AddComponent<PlayerEventHandler>();
        lamp.OnInteract(player);
        Assert.False(lamp.State);
        lamp.OnInteract(player);
        Assert.True(lamp.State);
        // One sound from the first frame, one from switching off and one from switching on again.
        Assert.Equal(3, Plays(lamp));
        var clips = lamp.m_AudioSource!.History.Select(p => p.Clip.Name).ToList();
        for (int i = 1; i < clips.Count; i++) Assert.NotEqual(clips[i - 1], clips[i]);
    }

    [Fact]
    public void A_lamp_without_a_light_says_so_on_every_switch()
    {
        Clock(hour: 17);
        var lamp = MakeLamp(Lamp.Mode.Both, withLight: false);
        Host.Step();
        Host.StepSeconds(12f);
        lamp.OnInteract(World.CreateObject("Player").AddComponent<PlayerEventHandler>());
        // The first frame, nightfall and the interaction each try to switch, which makes three
        // messages; the lamp's state stays off throughout.
        Assert.Equal(3, Log.Count("No Light component assigned to this Lamp!"));
        Assert.False(lamp.State);
    }

    [Fact]
    public void A_destroyed_lamp_stops_listening()
    {
        var clock = Clock(hour: 17);
        var lamp = MakeLamp(Lamp.Mode.TimeOfDay_Dependent);
        Host.Step();
        World.Destroy(lamp.SceneObject);
        // Lets the destruction take effect before night falls. A listener left on the clock would
        // then be called for a lamp that no longer exists.
        Host.Step();
        Host.StepSeconds(12f);
        Assert.Equal(ET.TimeOfDay.Night, clock.State.Get());
        Assert.Empty(Log.Errors);
    }
}

public class FirelightTests : SaveFixture
{
    /// <summary>
    /// The light starts dark. Lit, it has a range of 4 and an intensity of 2 plus noise of up to 1,
    /// hence the limits of 2 and 3 in the tests.
    /// </summary>
    private Firelight Fire(float duration = 0.5f)
    {
        TimeController.Initialize(World);
        var obj = World.CreateObject("Campfire light");
        obj.AddComponent<Light>(l => { l.m_Intensity = 0f; l.m_Range = 0f; });
        return obj.AddComponent<Firelight>(f => { f.m_ToggleDuration = duration; f.m_LightIntensity = 2f; f.m_LightRange = 4f; f.m_IntensityNoise = 1f; });
    }

    [Fact]
    public void Lighting_fades_in_over_the_toggle_time_then_flickers_above_the_base()
    {
        var fire = Fire();
        Host.Step();
        fire.Toggle(true);
        Assert.True(fire.IsInTransition);
        // Half of the 0.5 s fade: about 1 of 2 in intensity and 2 of 4 in range, with a tenth of
        // leeway for whole frames.
        Host.StepSeconds(0.25f);
        Assert.InRange(fire.Light!.Intensity, 0.9f, 1.1f);
        Assert.InRange(fire.Light.Range, 1.8f, 2.2f);
        Host.StepSeconds(0.3f);
        Assert.False(fire.IsInTransition);
        Assert.Equal(4f, fire.Light.Range);

        var seen = new List<float>();
        // Runs only after the fade has ended, so changes in intensity come from the noise alone.
        for (int i = 0; i < 120; i++) { Host.Step(); seen.Add(fire.Light.Intensity); }
        Assert.All(seen, v => Assert.InRange(v, 2f, 3f));
        Assert.True(seen.Max() - seen.Min() > 0.05f);                       // it flickers
        for (int i = 1; i < seen.Count; i++) Assert.True(MathF.Abs(seen[i] - seen[i - 1]) < 0.2f);   // smoothly
    }

    [Fact]
    public void Putting_out_fades_to_dark_and_stays_there()
    {
        var fire = Fire();
        Host.Step();
        fire.Toggle(true);
        Host.StepSeconds(1f);
        fire.Toggle(false);
        Host.StepSeconds(0.6f);
        Assert.Equal(0f, fire.Light!.Range);
        Assert.Equal(0f, fire.Light.Intensity, 3);
        // The flicker must not start again once the fade to dark is over.
        Host.StepSeconds(1f);
        Assert.Equal(0f, fire.Light.Intensity, 3);
    }

    [Fact]
    public void Toggling_again_within_a_fade_starts_from_where_the_light_is()
    {
        var fire = Fire();
        Host.Step();
        fire.Toggle(true);
        Host.StepSeconds(0.25f);
        float half = fire.Light!.Intensity;
        fire.Toggle(false);
        // A quarter of the toggle time takes off about 0.5, so the light goes from roughly 1 to
        // 0.5 instead of jumping to full first.
        Host.StepSeconds(0.125f);
        Assert.InRange(fire.Light.Intensity, half - 0.6f, half - 0.4f);   // 2 per 0.5 s down from where it was
        fire.Toggle(true);
        Host.StepSeconds(0.5f);
        Assert.False(fire.IsInTransition);
        Assert.InRange(fire.Light.Intensity, 2f, 3f);
    }

    [Fact]
    public void Without_time_to_fade_the_light_switches_at_once()
    {
        var fire = Fire(duration: 0f);
        Host.Step();
        fire.Toggle(true);
        // Read without stepping a frame, so the switch has to happen inside Toggle.
        Assert.Equal(4f, fire.Light!.Range);
        // An inactive object must still be put out at once, and without a warning in the log.
        fire.SceneObject.SetActive(false);
        fire.Toggle(false);
        Assert.Equal(0f, fire.Light.Intensity);
        Assert.Empty(Log.Warnings);
    }

    [Fact]
    public void The_noise_is_smooth_and_stays_between_zero_and_one()
    {
        // A fixed seed repeats the same 5000 points in each run.
        var rng = new RandomSource(3);
        for (int i = 0; i < 5000; i++)
        {
            float x = rng.Range(-500f, 500f), y = rng.Range(-500f, 500f);
            float n = PerlinNoise.Sample(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, PerlinNoise.Sample(x, y));
            Assert.True(MathF.Abs(PerlinNoise.Sample(x + 0.001f, y) - n) < 0.01f);
        }
        // An input that is not a number gives the middle of the range, so it cannot spread into
        // the light's intensity.
        Assert.Equal(0.5f, PerlinNoise.Sample(float.NaN, 1f));
    }
}
