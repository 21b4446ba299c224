/*
 * Checks audio at three levels: clips and their WAV form, sources that play clips, and the world's
 * AudioSystem, which works out volumes and queues requests for a device. The tests listen to
 * nothing: they read a source's History, its IsPlaying state after enough game time, the mixed
 * volume or the request queue. Clip loading is tested with a log alone, while sources need a host
 * whose frames move time on.
 */
using System.Numerics;
using Saltmere.Engine.Audio;

namespace Saltmere.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void A_generated_clip_survives_a_trip_through_a_wav_file()
    {
        var clip = AudioClip.Generate("beep", 0.25f, t => 0.5f * MathF.Sin(t * 440f * MathF.Tau), 8000);
        var path = Path.Combine(Path.GetTempPath(), $"saltmere-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(path, clip.ToWav16());
            var log = new Log();
            var loaded = AudioClip.Load(path, log);
            Assert.Equal(clip.SampleFrames, loaded.SampleFrames);
            Assert.Equal(8000, loaded.Frequency);
            Assert.Equal(0.25f, loaded.Length, 3);
            // One 16-bit step is about 0.00003, so 1e-4 allows for rounding to 16 bits but is far
            // finer than the wave's own swing. The stride of 97 spot-checks the whole length.
            for (int i = 0; i < clip.Samples.Length; i += 97) Assert.Equal(clip.Samples[i], loaded.Samples[i], 1e-4);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// A null content writes no file, and File.Delete accepts a missing one, so the cleanup still
    /// works. The second case has the RIFF and WAVE marks in place but junk where the chunks
    /// belong, so checking the marks alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(null, "not found")]
    [InlineData("RIFF....WAVEjunk", "not a WAV")]
    [InlineData("hello", "not a WAV")]
    public void Missing_or_broken_files_give_a_silent_clip_and_a_warning(string? content, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), $"saltmere-{Guid.NewGuid():N}.wav");
        try
        {
            if (content != null) File.WriteAllText(path, content);
            var log = new Log();
            var rec = new RecordingLogSink();
            log.AddSink(rec);
            // Load reports these failures through the log and still returns a clip, so the sink
            // has to be attached before the call.
            var clip = AudioClip.Load(path, log);
            Assert.True(clip.IsSilent);
            Assert.Equal(0f, clip.Length);
            Assert.True(rec.Contains(message, LogLevel.Warning));
        }
        finally { File.Delete(path); }
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// Lasts 0.5 s; the tests below step 0.6 s or more to get past its end.
    /// </summary>
    private static readonly AudioClip Chop = AudioClip.Generate("chop", 0.5f, t => 0.1f);

    [Fact]
    public void Sources_record_what_they_played_and_know_when_a_clip_ends()
    {
        using var host = new GameHost();
        var src = host.World.CreateObject("axe").AddComponent<AudioSource>(s => s.m_Clip = Chop);
        src.Pitch = 1f;
        src.Play();
        src.PlayOneShot(Chop, 0.6f);
        // A null clip is ignored and leaves no entry, hence the count of 2 below.
        src.PlayOneShot(null);
        Assert.True(src.IsPlaying);
        Assert.Equal(2, src.History.Count);
        Assert.Equal(0.6f, src.History[1].Volume, 3);
        Assert.True(src.History[1].OneShot);
        host.StepSeconds(0.6f);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        // Four clip lengths: without Loop the source would have finished after the first.
        host.StepSeconds(2f);
        Assert.True(src.IsPlaying);
        src.SceneObject.SetActive(false);
        // Deactivating the object ends even a looping sound at once, with no frame in between.
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Linear gain is (max - distance) / (max - min), so 5.5 gives 4.5 / 9 = 0.5. The blend then
    /// mixes that gain with full volume: at distance 20 and blend 0.5 it is 0.5 * 0 + 0.5 * 1 =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 1f, 0.5f, 1f)]    // inside the minimum distance: full volume
    [InlineData(AudioRolloff.Logarithmic, 1f, 4f, 0.25f)]   // min / distance
    [InlineData(AudioRolloff.Logarithmic, 1f, 40f, 0.1f)]   // held at the maximum distance's value
    [InlineData(AudioRolloff.Linear, 1f, 5.5f, 0.5f)]       // halfway between min 1 and max 10
    [InlineData(AudioRolloff.Linear, 1f, 20f, 0f)]
    [InlineData(AudioRolloff.Linear, 0.5f, 20f, 0.5f)]      // half positional: half of it is flat
    [InlineData(AudioRolloff.Linear, 0f, 20f, 1f)]          // flat sound ignores distance
    public void Volume_falls_off_with_distance_by_the_spatial_blend(AudioRolloff rolloff, float blend, float distance, float expected)
    {
        using var host = new GameHost();
        var listener = host.World.CreateObject("camera").AddComponent<AudioListener>();
        var src = host.World.CreateObject("fire").AddComponent<AudioSource>(s =>
        {
            s.m_Rolloff = rolloff; s.m_SpatialBlend = blend; s.m_MinDistance = 1f; s.m_MaxDistance = 10f;
        });
        // The listener is left where it was created, so Z alone sets the distance.
        src.Transform.Position = new Vector3(0, 0, distance);
        var audio = AudioSystem.Of(host.World);
        Assert.Same(listener, audio.Listener);
        Assert.Equal(expected, audio.Mix(src).Volume, 3);
        audio.MasterVolume = 0.5f;
        Assert.Equal(expected * 0.5f, audio.Mix(src).Volume, 3);
    }

    [Fact]
    public void Requests_wait_for_a_device_and_are_dropped_without_one()
    {
        using var host = new GameHost();
        var audio = AudioSystem.Of(host.World);
        var src = host.World.CreateObject("s").AddComponent<AudioSource>(s => s.m_Clip = Chop);
        src.Play();
        host.Step();
        // With no device attached the request is gone after one frame, so requests that nobody
        // takes do not pile up.
        Assert.Empty(audio.PendingRequests);

        audio.DeviceAttached = true;
        src.Play();
        src.Stop();
        // With a device attached the requests must outlast the frame, in call order, until
        // TakeRequests empties the queue. A single Play in the result shows that the earlier,
        // dropped one does not come back.
        host.Step();
        var seen = new List<AudioRequestKind>();
        audio.TakeRequests(r => seen.Add(r.Kind));
        Assert.Equal(new[] { AudioRequestKind.Play, AudioRequestKind.Stop }, seen);
        Assert.Empty(audio.PendingRequests);
    }

    [Fact]
    public void A_clip_played_at_a_point_cleans_up_after_itself()
    {
        using var host = new GameHost();
        var src = AudioSource.PlayClipAtPoint(host.World, Chop, new Vector3(3, 0, 0));
        Assert.NotNull(src);
        Assert.Equal(1f, src!.SpatialBlend);
        // Twice the clip's length, after which the object made for the sound must be gone without
        // the caller destroying it.
        host.StepSeconds(1f);
        Assert.True(src.SceneObject.IsDestroyed);
    }
}
