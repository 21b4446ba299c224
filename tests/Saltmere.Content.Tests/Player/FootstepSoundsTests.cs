/*
 * Checks the sample data of the footstep, jump, landing and swimming sounds without playing them.
 * Peaks must be audible yet within full scale, lengths must suit the movement, and the last sample
 * must be near zero, since a sudden drop to silence is heard as a click.
 */
using Saltmere.Content.Player;

namespace Saltmere.Content.Tests.Player;

public class FootstepSoundsTests
{
    [Theory]
    [InlineData("Sand")]
    [InlineData("Grass")]
    [InlineData("Rock")]
    [InlineData("Dirt")]
    public void Each_ground_has_short_audible_steps_that_differ_from_each_other(string texture)
    {
        var sounds = FootstepSounds.Make(texture);
        Assert.Equal(texture, sounds.m_TextureName);
        // Steps, jump and landing are pooled so that the same limits apply to all six clips of a
        // ground.
        var clips = sounds.m_Footsteps.m_Sounds.Concat(sounds.m_Jump.m_Sounds).Concat(sounds.m_Land.m_Sounds).ToList();
        Assert.Equal(6, clips.Count);
        foreach (var clip in clips)
        {
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.05f, 1f);
            Assert.InRange(clip.Length, 0.05f, 0.5f);
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.05f, $"{clip.Name} ends in a click");
        }
        // The arrays are compared sample by sample, so one clip repeated under two names fails.
        Assert.NotEqual(clips[0].Samples, clips[1].Samples);
    }

    [Fact]
    public void Rock_steps_are_shorter_than_grass_steps()
        => Assert.True(FootstepSounds.Make("Rock").m_Footsteps.m_Sounds[0].Length < FootstepSounds.Make("Grass").m_Footsteps.m_Sounds[0].Length);

    [Fact]
    public void Swimming_has_slow_audible_strokes_and_a_louder_splash()
    {
        var strokes = FootstepSounds.Strokes().m_Sounds;
        var splash = Assert.Single(FootstepSounds.Splash().m_Sounds);
        Assert.Equal(3, strokes.Length);
        foreach (var clip in strokes.Append(splash))
        {
            Assert.InRange(clip.Samples.Max(v => MathF.Abs(v)), 0.03f, 1f);
            Assert.InRange(clip.Length, 0.4f, 1f);
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.05f, $"{clip.Name} ends in a click");
        }
        // Louder means a higher peak than the loudest stroke, not just than the average one.
        Assert.True(splash.Samples.Max(v => MathF.Abs(v)) > strokes.Max(c => c.Samples.Max(v => MathF.Abs(v))));
        Assert.NotEqual(strokes[0].Samples, strokes[1].Samples);
    }
}
