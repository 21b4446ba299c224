/*
 * Checks the generated swimming sounds by their samples: three strokes and a single splash, each
 * between 0.4 and 1 second long, audible and ending near silence. The splash must peak above the
 * loudest stroke, and the first two strokes must differ.
 */
using Saltmere.Content.Player;

namespace Saltmere.Content.Tests.Player;

public class SwimSoundsTests
{
    [Fact]
    public void Swimming_has_slow_audible_strokes_and_a_louder_splash()
    {
        var strokes = SwimSounds.Strokes().m_Sounds;
        var splash = Assert.Single(SwimSounds.Splash().m_Sounds);
        Assert.Equal(3, strokes.Length);
        foreach (var clip in strokes.Append(splash))
        {
            Assert.InRange(clip.Samples.Max(v => MathF.Abs(v)), 0.03f, 1f);
            Assert.InRange(clip.Length, 0.4f, 1f);
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.05f, $"{clip.Name} ends in a click");
        }
        Assert.True(splash.Samples.Max(v => MathF.Abs(v)) > strokes.Max(c => c.Samples.Max(v => MathF.Abs(v))));
        Assert.NotEqual(strokes[0].Samples, strokes[1].Samples);
    }
}
