/*
 * Checks the sound files on disk against the list in `AudioManager.ClipNames`. One test compares
 * the paths the manager loaded on a recording device with the paths built from that list; the
 * other reads each file through `ReadWav` and judges its format, length, loudness and ends.
 * `ReadWav` asserts the file's structure while it parses, so a damaged file fails there before its
 * samples are judged.
 */
using System.Buffers.Binary;
using System.Text;

namespace Salvo.Game.Tests;

/// <summary>The packaged clips: every one the manager loads exists and is a PCM WAV the desktop can play.</summary>
[Collection(GameStatics.Name)]
public class AudioClipFileTests
{
    private sealed record Wav(int Channels, int Rate, int Bits, short[] Samples)
    {
        /// <summary>
        /// Divides by the rate alone, which fits one channel; the test asserts mono before it reads
        /// the length.
        /// </summary>
        public double Seconds => (double)Samples.Length / Rate;
    }

    private static Wav ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        // 44 bytes are the 12 of the RIFF header, 24 for a plain format chunk and 8 for the data
        // chunk's header.
        Assert.True(b.Length >= 44, path + ": too short for a WAV header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The stored size leaves out the first 8 bytes, so a cut-off file fails here.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));
        int pos = 12, channels = 0, rate = 0, bits = 0;
        short[]? samples = null;
        while (pos + 8 <= b.Length)
        {
            var id = Encoding.ASCII.GetString(b, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            // Must come before the slice: a negative size or one past the end of the file fails as
            // an assertion.
            Assert.InRange(size, 0, b.Length - pos - 8);
            var body = b.AsSpan(pos + 8, size);
            if (id == "fmt ")
            {
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body)); // PCM
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                // Bytes per second must agree with the other fields: 44100 * 1 * 16 / 8 = 88200.
                Assert.Equal(rate * channels * bits / 8, BinaryPrimitives.ReadInt32LittleEndian(body[8..]));
            }
            else if (id == "data")
            {
                Assert.True(channels > 0, path + ": data before fmt");
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
            }
            // Chunks start on even offsets: a body of 5 bytes is followed by a pad byte, so the
            // step is 8 + 5 + 1 = 14. Unknown chunks are skipped the same way.
            pos += 8 + size + (size & 1);
        }
        Assert.NotNull(samples);
        return new Wav(channels, rate, bits, samples);
    }

    public static TheoryData<string> Clips => new(AudioManager.ClipNames);

    [Fact]
    public void The_manager_loads_exactly_the_listed_clips_from_the_audio_folder()
    {
        using var rig = new AudioRig();
        var expected = AudioManager.ClipNames.Select(n => Path.Combine(RepoPaths.Assets, "Audio", n + ".wav"));
        // Both sides are sorted because load order doesn't matter; a clip loaded twice would still
        // fail.
        Assert.Equal(expected.Order(), rig.Device.Loaded.Order());
        foreach (var path in rig.Device.Loaded) Assert.True(File.Exists(path), path + " is missing");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_mono_16_bit_pcm_below_full_scale_with_quiet_ends(string name)
    {
        var wav = ReadWav(Path.Combine(RepoPaths.Assets, "Audio", name + ".wav"));
        Assert.Equal((1, 16), (wav.Channels, wav.Bits));
        var music = name is "bgm" or "Doublebgm";
        Assert.Equal(music ? 22050 : 44100, wav.Rate);
        if (music) Assert.InRange(wav.Seconds, 8, 20);
        else Assert.InRange(wav.Seconds, 0.04, 2);

        // Widened to int first, because `Math.Abs` throws on the lowest short, -32768.
        var peak = wav.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, 32000); // audible, never clipping

        if (music)
        {
            // A loop: the step from the last sample back to the first is no bigger than the signal's own jumps.
            var s = wav.Samples;
            // Sorted so that an index works as a percentile: 10 s at 22050 Hz give 220499 steps,
            // and index 220278 leaves the 220 largest out, so a few rare jumps can't excuse a bad
            // seam.
            var steps = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).Order().ToArray();
            Assert.True(Math.Abs(s[0] - s[^1]) <= steps[(int)(steps.Length * 0.999)], $"{name}: loop seam of {Math.Abs(s[0] - s[^1])}");
        }
        else
        {
            // One-shots start and end at silence: no click when they begin or stop.
            Assert.InRange(Math.Abs((int)wav.Samples[0]), 0, 64);
            Assert.InRange(Math.Abs((int)wav.Samples[^1]), 0, 64);
        }
    }
}
