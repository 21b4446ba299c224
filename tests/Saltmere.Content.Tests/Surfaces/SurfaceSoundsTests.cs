/*
 * Checks the generated surface sounds by measuring their samples. SurfaceSounds.Find turns a name
 * of the form "material action variant" into a clip, and the tests cover level, length,
 * repeatability and rejected names. Loudness cuts a clip into 5 ms windows; Ring and Attack read
 * times from that list, while Brightness counts sign changes in the raw samples. The last test
 * compares pairs of materials or actions by these measures.
 */
using Saltmere.Content.Surfaces;
using Saltmere.Engine.Audio;

namespace Saltmere.Content.Tests.Surfaces;

public class SurfaceSoundsTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees clips cached by another.
    /// </summary>
    private readonly SurfaceSounds _bank = new();

    public static TheoryData<string> Materials() => new(SurfaceSounds.MaterialNames);

    [Theory]
    [MemberData(nameof(Materials))]
    public void Every_action_of_a_material_is_audible_short_and_ends_without_a_click(string material)
    {
        foreach (var action in SurfaceSounds.ActionNames)
        {
            var variants = Enumerable.Range(1, SurfaceSounds.Variants).Select(v => _bank.Find($"{material} {action} {v}")!).ToList();
            foreach (var clip in variants)
            {
                Assert.Equal(SurfaceSounds.Rate, clip.Frequency);
                // The peak of the absolute values: at least 0.3 to be audible, at most 1 to stay
                // within full scale.
                Assert.InRange(clip.Samples.Max(MathF.Abs), 0.3f, 1f);
                Assert.InRange(clip.Length, 0.05f, 1.5f);
                // A clip that stops well away from zero jumps to silence, and that jump is heard
                // as a click.
                Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{clip.Name} ends in a click");
            }
            // Arrays are compared element by element, so this asks for different sound data and
            // not just for two separate arrays.
            Assert.NotEqual(variants[0].Samples, variants[1].Samples);
        }
    }

    [Fact]
    public void A_clip_is_made_once_and_comes_out_the_same_in_another_bank()
    {
        var a = _bank.Find("Rock Chop 2")!;
        Assert.Same(a, _bank.Find("Rock Chop 2"));
        // A fresh bank must compute equal samples, so generation may not depend on unseeded
        // randomness or on what was asked for before.
        Assert.Equal(a.Samples, new SurfaceSounds().Find("Rock Chop 2")!.Samples);
    }

    /// <summary>
    /// In order: a number past the last variant, zero, a leading zero, an unknown action, an
    /// unknown material, no number, wrong case and an empty name.
    /// </summary>
    [Theory]
    [InlineData("Sand Step 5")]
    [InlineData("Sand Step 0")]
    [InlineData("Sand Step 01")]
    [InlineData("Sand Walk 1")]
    [InlineData("Gravel Step 1")]
    [InlineData("Sand Step")]
    [InlineData("sand step 1")]
    [InlineData("")]
    public void Names_outside_the_scheme_find_nothing(string name) => Assert.Null(_bank.Find(name));

    /// <summary>Zero crossings a second: how bright (hissy) a sound is.</summary>
    private static float Brightness(AudioClip c)
    {
        var s = c.Samples;
        int crossings = 0;
        // Zero counts as positive, so 0.2, -0.1, 0, -0.3 gives three crossings. A pure tone
        // crosses twice per cycle: 440 Hz reads as about 880.
        for (int i = 1; i < s.Length; i++) if (s[i] >= 0f != s[i - 1] >= 0f) crossings++;
        return crossings / c.Length;
    }

    /// <summary>Seconds until the 5 ms loudness falls below a tenth of its top for good: how long it rings.</summary>
    private static float Ring(AudioClip c) => Loudness(c).FindLastIndex(l => l > Loudness(c).Max() * 0.1f) * 0.005f;

    /// <summary>Seconds to the loudest 5 ms: how soft the attack is.</summary>
    private static float Attack(AudioClip c)
    {
        var l = Loudness(c);
        // IndexOf finds the first window that reaches the maximum, and each index step is worth 5
        // ms, so a peak in window 4 gives 0.02 s.
        return l.IndexOf(l.Max()) * 0.005f;
    }

    private static List<float> Loudness(AudioClip c)
    {
        // Samples in 1/200 s. Ring and Attack multiply indexes by 0.005, so this window and that
        // factor must change together.
        int win = SurfaceSounds.Rate / 200;
        var result = new List<float>();
        // Windows do not overlap, and a tail shorter than one window is dropped: 1000 samples with
        // a window of 220 give 4 values and leave 120 samples out.
        for (int i = 0; i + win <= c.Samples.Length; i += win)
        {
            float sum = 0f;
            for (int k = i; k < i + win; k++) sum += c.Samples[k] * c.Samples[k];
            // Root mean square of the window, so positive and negative samples do not cancel out.
            result.Add(MathF.Sqrt(sum / win));
        }
        return result;
    }

    [Theory]
    [InlineData("Sand Step", "brighter than", "Dirt Step")]      // sand hisses, dirt thuds
    [InlineData("Sand Step", "softer than", "Rock Step")]
    [InlineData("Rock Step", "brighter than", "Wood Step")]      // rock clicks, wood knocks
    [InlineData("Rock Step", "shorter than", "Sand Step")]
    [InlineData("Rock Hit", "shorter than", "Wood Hit")]
    [InlineData("Metal Hit", "rings longer than", "Wood Hit")]   // metal rings on
    [InlineData("Metal Step", "rings longer than", "Rock Step")]
    [InlineData("Water Step", "softer than", "Wood Step")]       // a splash swells
    [InlineData("Water Step", "rings longer than", "Dirt Step")]
    [InlineData("Grass Step", "brighter than", "Dirt Step")]
    [InlineData("Sand Land", "lasts longer than", "Sand Step")]  // and each action its weight
    [InlineData("Wood Chop", "lasts longer than", "Wood Bullet")]
    public void Each_material_has_a_character_of_its_own(string a, string relation, string b)
    {
        // Over all variants, so one lucky draw cannot pass.
        for (int v = 1; v <= SurfaceSounds.Variants; v++)
        {
            var x = _bank.Find($"{a} {v}")!;
            var y = _bank.Find($"{b} {v}")!;
            // Most relations demand a margin so that a near tie fails: 1.5 times for brightness
            // and ringing, 1.2 times for length, more than one 5 ms window for attack. "Shorter
            // than" takes any difference. An unknown relation throws, so a misspelt row cannot
            // pass.
            bool holds = relation switch
            {
                "brighter than" => Brightness(x) > 1.5f * Brightness(y),
                "softer than" => Attack(x) > Attack(y) + 0.005f,
                "shorter than" => Ring(x) < Ring(y),
                "rings longer than" => Ring(x) > 1.5f * Ring(y),
                "lasts longer than" => x.Length > 1.2f * y.Length,
                _ => throw new ArgumentException(relation),
            };
            Assert.True(holds, $"{x.Name} is not {relation} {y.Name}");
        }
    }
}
