/*
 * Checks the day clock: how a time is normalised and turned into an hour, when day and night
 * change, what the sky, fog and lights take from it, and how it survives a save. Clock builds the
 * sun, the moon and a saved TimeOfDay on the world of SaveFixture, and a test adjusts it through
 * the setup callback. Setting NormalizedTime updates the hour at once, whereas the state and the
 * sky follow in the next frame, so tests step the host before reading those. Tests of a single
 * moment stop the clock to keep that step from moving it.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;
using Saltmere.Game.Tests.Save;

// Not "...Tests.World": a namespace of that name would hide the engine's World type from every test.
namespace Saltmere.Game.Tests.WorldTime;

public class TimeOfDayTests : SaveFixture
{
    /// <summary>
    /// Filled by Clock, so a test may read them only after calling it.
    /// </summary>
    private Light _sun = null!, _moon = null!;

    /// <summary>
    /// The default hour of 6 is a normalised time of 0.25, which the save tests look for in the
    /// saved text.
    /// </summary>
    private TimeOfDay Clock(int hour = 6, int dayDuration = 240, Action<TimeOfDay>? setup = null)
    {
        TimeController.Initialize(World);
        _sun = World.CreateObject("Sun").AddComponent<Light>(l => l.m_Type = LightType.Directional);
        _moon = World.CreateObject("Moon").AddComponent<Light>(l => l.m_Type = LightType.Directional);
        var obj = World.CreateObject("Time of day");
        obj.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "clock"; });
        return obj.AddComponent<TimeOfDay>(t =>
        {
            t.m_Sun = _sun;
            t.m_Moon = _moon;
            t.m_CurrentHour = hour;
            t.m_DayDuration = dayDuration;
            // Runs after the defaults so that a test can override them, and before the component's
            // first frame.
            setup?.Invoke(t);
        });
    }

    /// <summary>
    /// Only the fraction of a day is kept: 1.25 becomes 0.25 and -0.25 becomes 0.75. Infinite
    /// values and NaN become 0. The hour is cut off, not rounded, so 0.9999 of 24 hours is still
    /// 23.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 0.25f, 6)]
    [InlineData(-0.25f, 0.75f, 18)]
    [InlineData(float.NaN, 0f, 0)]
    [InlineData(float.PositiveInfinity, 0f, 0)]
    [InlineData(1f, 0f, 0)]
    [InlineData(0.5f, 0.5f, 12)]
    [InlineData(0.9999f, 0.9999f, 23)]
    [InlineData(-3f, 0f, 0)]
    public void Normalised_time_wraps_and_sets_the_hour(float set, float stored, int hour)
    {
        var clock = Clock();
        clock.NormalizedTime = set;
        Assert.Equal(stored, clock.NormalizedTime, 5);
        Assert.Equal(hour, clock.CurrentHour);
    }

    /// <summary>
    /// Both borders belong to the night: exactly 0.25 and exactly 0.75 are not yet, or no longer,
    /// day.
    /// </summary>
    [Theory]
    [InlineData(0f, ET.TimeOfDay.Night)]
    [InlineData(0.25f, ET.TimeOfDay.Night)]
    [InlineData(0.2501f, ET.TimeOfDay.Day)]
    [InlineData(0.5f, ET.TimeOfDay.Day)]
    [InlineData(0.7499f, ET.TimeOfDay.Day)]
    [InlineData(0.75f, ET.TimeOfDay.Night)]
    [InlineData(0.95f, ET.TimeOfDay.Night)]
    public void Day_runs_strictly_between_six_and_eighteen(float t, ET.TimeOfDay expected)
    {
        var clock = Clock(setup: c => c.m_StopTime = true);
        clock.NormalizedTime = t;
        Host.Step();
        Assert.Equal(expected, clock.State.Get());
    }

    [Fact]
    public void The_clock_starts_at_its_hour_and_advances_by_game_time()
    {
        var clock = Clock(hour: 18, dayDuration: 240);
        // 18 of 24 hours is 0.75, and it holds before any frame has run.
        Assert.Equal(0.75f, clock.NormalizedTime);
        Assert.Equal(ET.TimeOfDay.Night, clock.State.Get());
        Host.StepSeconds(12f);                                    // 12 s of 240 = 1.2 hours
        Assert.Equal(0.75f + 12f / 240f, clock.NormalizedTime, 3);
        // The time is now 0.8 of a day, or 19.2 hours.
        Assert.Equal(19, clock.CurrentHour);
        Assert.Equal(clock.NormalizedTime, GameController.NormalizedTime);

        // With the time scale at zero, frames still run but the clock must not move.
        World.Time.TimeScale = 0f;
        Host.StepSeconds(5f);
        Assert.Equal(19, clock.CurrentHour);
    }

    [Fact]
    public void Midnight_wraps_to_the_next_day()
    {
        var clock = Clock(hour: 23, dayDuration: 240);
        // At 10 s an hour this adds 2.5 hours, so 23:00 becomes 1:30 of the next day, or 0.0625.
        Host.StepSeconds(25f);
        Assert.Equal(1, clock.CurrentHour);
        Assert.InRange(clock.NormalizedTime, 0.061f, 0.064f);
    }

    [Fact]
    public void Day_is_announced_once_in_the_first_frame_after_six()
    {
        var clock = Clock(hour: 5, dayDuration: 240);
        // The share of a day that one frame at 60 per second covers.
        float perFrame = (1f / 60f) / 240f;
        var heard = new List<(float T, int Hour)>();
        // Records the clock as it stands inside the callback, which shows that time and hour are
        // up to date before listeners hear of the change.
        clock.State.AddChangeListener(() => heard.Add((clock.NormalizedTime, clock.CurrentHour)));
        // Runs from 5:00 to 6:30, so the border at 6:00 is crossed once.
        Host.StepSeconds(15f);
        var (t, hour) = Assert.Single(heard);
        // The change may come at most one frame past the border; the extra hundredth allows for
        // float rounding.
        Assert.InRange(t, 0.25f, 0.25f + perFrame * 1.01f);
        Assert.True(t > 0.25f);
        Assert.Equal(6, hour);
        Assert.Equal(ET.TimeOfDay.Day, clock.State.Get());
    }

    [Fact]
    public void A_stopped_clock_still_evaluates_the_sky_every_frame()
    {
        var clock = Clock(hour: 12, setup: c => c.m_StopTime = true);
        Host.Step(30);
        Assert.Equal(0.5f, clock.NormalizedTime);
        // Swapped after 30 frames at the same time, so only a fresh evaluation of the curve can
        // bring the new density to the renderer.
        clock.m_FogIntensity = Curve.Constant(0f, 1f, 0.07f);
        Host.Step();
        Assert.Equal(0.07f, World.Render.FogDensity);
    }

    [Fact]
    public void Sun_and_moon_turn_about_the_axis_and_light_only_while_above_zero()
    {
        var clock = Clock(hour: 12, setup: c =>
        {
            c.m_StopTime = true;
            // Rises from -1 at midnight to 1 at noon and passes 0 at exactly 6:00, where the sun
            // must already count as off.
            c.m_SunIntensity = Curve.Linear(0f, -1f, 0.5f, 1f);        // below zero before 6:00
            c.m_MoonIntensity = Curve.Constant(0f, 1f, 0.2f);
        });
        Host.Step();
        // Forward is the direction the light shines in: straight down for the sun, with the moon
        // opposite.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), _sun.Transform.Forward) < 1e-4f);    // overhead at noon
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), _moon.Transform.Forward) < 1e-4f);
        Assert.True(_sun.Enabled);
        Assert.Equal(1f, _sun.Intensity);

        clock.NormalizedTime = 0.25f;
        Host.Step();
        Assert.True(Vector3.Distance(Vector3.UnitZ, _sun.Transform.Forward) < 1e-4f);            // on the horizon at 6:00
        Assert.Equal(0f, _sun.Intensity);
        Assert.False(_sun.Enabled);
        Assert.True(_moon.Enabled);
    }

    [Fact]
    public void Fog_takes_the_first_gradient_before_noon_and_the_second_after()
    {
        var clock = Clock(setup: c =>
        {
            c.m_StopTime = true;
            // Each fog gradient covers half a day, so 0.25 lies in the middle of the first and
            // 0.75 in the middle of the second. The distance curves and the water horizon run over
            // the whole day: a start of 25 and an end of 225 at 0.25.
            c.m_FirstPartFogColor = Gradient.Of((0f, Color.Black), (1f, Color.White));
            c.m_SecondPartFogColor = Gradient.Of((0f, Color.Red), (1f, Color.Blue));
            c.fogStart = Curve.Linear(0f, 0f, 1f, 100f);
            c.fogEnd = Curve.Linear(0f, 200f, 1f, 300f);
            c.m_Skybox = new Material("sky", Color.White);
            c.waterMaterial = new Material("water", new Color(0f, 0f, 1f, 0.6f));
            c.waterHorizonColor = Gradient.Of((0f, Color.Green), (1f, Color.Yellow));
        });
        clock.NormalizedTime = 0.25f;
        Host.Step();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), World.Render.FogColor);
        Assert.Equal(25f, World.Render.FogStartDistance, 3);
        Assert.Equal(225f, World.Render.FogEndDistance, 3);
        Assert.Equal(FogMode.ExponentialSquared, World.Render.FogMode);

        clock.NormalizedTime = 0.75f;
        Host.Step();
        var fog = World.Render.FogColor;
        Assert.Equal(new Color(0.5f, 0f, 0.5f), fog);
        Assert.Equal(fog, World.Render.SkyHorizonColor);
        Assert.Equal(fog, clock.m_Skybox!.GetColor(Material.PropertyToId("_SkyTint")));
        Assert.Equal(fog, clock.m_Skybox!.GetColor(Material.PropertyToId("_GroundColor")));
        Assert.Equal(clock.m_SkyboxBlend.Evaluate(0.75f), clock.m_Skybox!.GetFloat(Material.PropertyToId("_Blend")));
        var horizon = clock.waterMaterial!.GetColor(Material.PropertyToId("_horizonColor"));
        Assert.Equal(Color.Lerp(Color.Green, Color.Yellow, 0.75f), horizon);
        // Setting the horizon colour must leave the water's own transparency alone.
        Assert.Equal(0.6f, clock.waterMaterial.Color.A);
    }

    [Fact]
    public void Ambient_follows_the_sun_of_the_frame_before_clamped()
    {
        Clock(hour: 12, setup: c => { c.m_StopTime = true; c.m_SunIntensity = Curve.Constant(0f, 1f, 2f); });
        // Ambient light is taken before the frame sets the sun, so the first frame shows this 0.3.
        // The second sees the curve's 2 and clamps it to 1.
        _sun.Intensity = 0.3f;
        Host.Step();
        Assert.Equal(0.3f, World.Render.AmbientIntensity);
        Host.Step();
        Assert.Equal(1f, World.Render.AmbientIntensity);
    }

    [Fact]
    public void Without_a_sun_or_moon_the_clock_says_so_and_stands_still()
    {
        TimeController.Initialize(World);
        var clock = World.CreateObject("Time of day").AddComponent<TimeOfDay>(t => t.m_Moon = World.CreateObject("Moon").AddComponent<Light>());
        // A marker value: a clock that went on running would overwrite the fog density.
        World.Render.FogDensity = 0.5f;
        Host.Step(10);
        Assert.True(Log.Contains("The moon or sun are not assigned in the inspector! please assign them and restart the game.", LogLevel.Error));
        Assert.False(clock.Enabled);
        Assert.Equal(0.5f, World.Render.FogDensity);
    }

    [Fact]
    public void A_restored_time_gives_its_hour_and_state_on_the_next_frame()
    {
        var clock = Clock(hour: 6);
        var text = Controller.GenerateSaveData(true);
        // The state is JSON held as text inside other JSON text, hence the repeated escapes. This
        // check also makes sure that the replacement below finds something to replace.
        Assert.Contains("\\\\\\\"normalizedTime\\\\\\\": 0.25", text);
        var saved = text.Replace("\\\\\\\"normalizedTime\\\\\\\": 0.25", "\\\\\\\"normalizedTime\\\\\\\": 0.9");
        Assert.Equal(LoadingStatus.Loaded, Controller.RestoreWithData(saved));
        Host.Step();
        // 0.9 of 24 hours is 21.6, cut to 21.
        Assert.Equal(21, clock.CurrentHour);
        Assert.Equal(ET.TimeOfDay.Night, clock.State.Get());
    }

    [Fact]
    public void A_saved_time_that_is_not_a_fraction_is_wrapped_on_restore()
    {
        var clock = Clock(hour: 6, setup: c => c.m_StopTime = true);
        // 7.5 days must come back as 0.5, which is noon and therefore day.
        var saved = Controller.GenerateSaveData(true).Replace("\\\\\\\"normalizedTime\\\\\\\": 0.25", "\\\\\\\"normalizedTime\\\\\\\": 7.5");
        Controller.RestoreWithData(saved);
        Host.Step();
        Assert.Equal(0.5f, clock.NormalizedTime);
        Assert.Equal(ET.TimeOfDay.Day, clock.State.Get());
    }
}
