/*
 * Holds decoded sound as interleaved floats, the one form that the audio sources and timeline
 * tracks here work with. Load turns a file into bytes, ParseWav walks its chunks and decodes them,
 * and each expected failure ends in a warning and an empty clip instead of null. Create and
 * Generate skip the parsing and wrap samples from code. Every route ends in the private
 * constructor, and the properties have no public setters, though the sample array itself stays
 * writable.
 */
using System.Buffers.Binary;

namespace Saltmere.Engine.Audio;

/// <summary>
/// Sound as samples in memory: read from a WAV file or made in code. A clip that could not be read
/// is silent (no samples) and says so, so a missing file never stops the game.
/// </summary>
public sealed class AudioClip
{
    /// <summary>
    /// Keeps the given array without copying it, so later writes by the caller change the clip.
    /// Channels and frequency are raised to at least 1 because SampleFrames and Length divide by
    /// them.
    /// </summary>
    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = Math.Max(1, channels);
        Frequency = Math.Max(1, frequency);
    }

    public string Name { get; }
    /// <summary>Interleaved samples in [-1, 1].</summary>
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>
    /// Integer division ignores an incomplete last frame: 5 samples in 2 channels make 2 frames.
    /// </summary>
    public int SampleFrames => Samples.Length / Channels;
    /// <summary>
    /// Zero for a silent clip, which AudioSource.Advance therefore ends at its next step, even when
    /// looping.
    /// </summary>
    public float Length => SampleFrames / (float)Frequency;
    public bool IsSilent => Samples.Length == 0;
    /// <summary>The file it came from, if any.</summary>
    public string? FilePath { get; private init; }

    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = 44100)
        => new(name, samples ?? Array.Empty<float>(), channels, frequency);

    /// <summary>A mono clip of <paramref name="seconds"/> whose sample at time t (seconds) is <paramref name="wave"/>(t).</summary>
    public static AudioClip Generate(string name, float seconds, Func<float, float> wave, int frequency = 22050)
    {
        // The cast drops a partial sample, and a negative length gives an empty clip.
        int n = Math.Max(0, (int)(seconds * frequency));
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(wave(i / (float)frequency), -1f, 1f);
        return new AudioClip(name, s, 1, frequency);
    }

    public static AudioClip Silent(string name) => new(name, Array.Empty<float>(), 1, 22050);

    /// <summary>Reads a PCM (8, 16, 24, 32 bit) or float WAV file; a missing or broken file gives a silent clip and a warning.</summary>
    public static AudioClip Load(string path, Log log)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        byte[] data;
        try
        {
            if (!File.Exists(path)) { log.Warning($"Sound file '{path}' not found; using a silent clip"); return Silent(name); }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Sound file '{path}' couldn't be read ({e.Message}); using a silent clip");
            return Silent(name);
        }
        var clip = ParseWav(name, data, out string? error);
        if (clip == null)
        {
            log.Warning($"Sound file '{path}' is not a WAV file we can play ({error}); using a silent clip");
            return Silent(name);
        }
        // Built again around the same sample array because FilePath can only be set at
        // construction and ParseWav gets no path.
        return new AudioClip(name, clip.Samples, clip.Channels, clip.Frequency) { FilePath = path };
    }

    internal static AudioClip? ParseWav(string name, ReadOnlySpan<byte> d, out string? error)
    {
        error = null;
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) { error = "no RIFF/WAVE header"; return null; }
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        // Decoding waits until the walk is over, so the fmt and data chunks may come in either
        // order and unknown chunks are stepped over. If one repeats, the last wins.
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            // A chunk cut short keeps what is there: 1000 bytes declared with 600 left is read as
            // 600.
            if (size < 0 || body + size > d.Length) size = d.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, whose real format code opens the sub-format
                // field 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = d.Slice(body, size);
                haveData = true;
            }
            // RIFF pads odd chunks to an even length, so a size of 5 moves on by 6; otherwise the
            // next id would be read one byte early.
            pos = body + size + (size & 1);
        }
        if (!haveFmt || !haveData) { error = haveFmt ? "no data chunk" : "no fmt chunk"; return null; }
        if (channels < 1 || rate < 1) { error = "bad channel count or rate"; return null; }
        int bytes = bits / 8;
        bool isFloat = format == 3 && bits == 32;
        if (!(format == 1 && bytes is 1 or 2 or 3 or 4) && !isFloat) { error = $"format {format} with {bits} bits"; return null; }
        // The format check above leaves bytes between 1 and 4, so this can't divide by zero.
        int count = pcm.Length / bytes;
        // Drops a trailing partial frame: 7 stereo samples become 6.
        count -= count % channels;
        var s = new float[count];
        for (int i = 0; i < count; i++)
        {
            var b = pcm.Slice(i * bytes, bytes);
            // Eight-bit WAV is unsigned around 128, so 0 gives -1 and 128 gives 0. In the 24-bit
            // case the sbyte cast on the top byte carries the sign. Float samples pass through
            // unclamped.
            s[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(b) : bytes switch
            {
                1 => (b[0] - 128) / 128f,
                2 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                3 => ((b[0] | b[1] << 8 | (sbyte)b[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return new AudioClip(name, s, channels, rate);
    }

    /// <summary>Writes the clip as a 16-bit PCM WAV (for the window's sound device and for tests).</summary>
    public byte[] ToWav16()
    {
        int dataBytes = Samples.Length * 2;
        var buf = new byte[44 + dataBytes];
        var w = buf.AsSpan();
        "RIFF"u8.CopyTo(w); BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes); "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]); BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], Frequency); BinaryPrimitives.WriteInt32LittleEndian(w[28..], Frequency * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(Channels * 2)); BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]); BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        // Clamping keeps samples beyond the range from wrapping in the cast to short. Full scale 1
        // is written as 32767, which ParseWav reads back as 32767/32768, slightly under 1.
        for (int i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768f, 32767f));
        return buf;
    }
}
