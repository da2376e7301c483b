/*
 * Checks the generated sound clips as raw 16-bit samples, without playing them. One lazily built
 * dictionary of clips serves most of the tests, and Table gives the names and the accepted lengths
 * that drive the per-clip theory. Other tests cover clips whose samples are made on first use, the
 * seam of the music loops, the pitch of one effect and the bytes of the WAV form. Rms and
 * Percentile supply the loudness and the limits that the samples are judged by.
 */
using System.Buffers.Binary;
using Tallowick.Platform;
using Tallowick.Shell.Audio;

namespace Tallowick.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// Built on first use and then shared, so the clips are not made again for each theory row.
    /// ToDictionary throws on a repeated name, which would fail each test that reads this.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AudioClip>> Clips =
        new(() => SoundBank.All().ToDictionary(e => e.Name, e => e.Clip));

    private const int Headroom = 23000; // about -3 dBFS

    // name, shortest and longest acceptable length in seconds
    public static TheoryData<string, double, double> Table => new()
    {
        { "Selection", 0.07, 0.11 },
        { "Button", 0.03, 0.05 },
        { "Start", 0.3, 0.5 },
        { "Restart", 0.3, 0.5 },
        { "BankTick", 0.025, 0.045 },
        { "SoundBlaster", 0.4, 0.6 },
        { "CellMerger", 0.5, 0.7 },
        { "NoMoves", 1.0, 1.4 },
        { "LevelUp", 0.7, 0.9 },
        { "PlayMusic", 30, 40 },
        { "GameOverMusic", 30, 40 },
    };

    [Fact]
    public void The_table_lists_every_clip_once()
    {
        var names = SoundBank.All().Select(e => e.Name).ToList();
        Assert.Equal(names.Distinct().Count(), names.Count);
        // Both sides are sorted, so order is free, but a clip without a row or a row without a
        // clip fails. A new clip therefore needs its length range in Table.
        Assert.Equal(Table.Select(row => (string)row[0]).Order(), names.Order());
        Assert.All(SoundBank.All(), e => Assert.Equal(e.Name, e.Clip.Name));
    }

    [Fact]
    public void The_music_made_later_is_the_same_music_made_once_for_whoever_asks_first()
    {
        var later = SoundBank.AllWithMusicLater().ToDictionary(e => e.Name, e => e.Clip);
        Assert.Equal(Clips.Value.Keys.Order(), later.Keys.Order());
        foreach (var (name, clip) in later)
        {
            var now = Clips.Value[name];
            Assert.Equal((now.Name, now.SampleRate, now.LoopSeamless), (clip.Name, clip.SampleRate, clip.LoopSeamless));
            // Compared sample by sample, so making the same clip twice has to give identical
            // results.
            Assert.Equal(now.Samples, clip.Samples);
        }

        var makes = 0;
        // The 20 ms sleep holds the first maker long enough for other threads to ask meanwhile; a
        // clip that did not guard its factory would then count more than one make.
        var clipLater = new AudioClip("Later", 44100, () => { Interlocked.Increment(ref makes); Thread.Sleep(20); return new short[441]; });
        var seen = new short[8][];
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = seen.Length }, i => seen[i] = clipLater.Samples);
        Assert.Equal(1, makes);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        // 441 samples at 44100 a second are 0.01 s.
        Assert.Equal(0.01f, clipLater.Length, 4);
    }

    [Theory, MemberData(nameof(Table))]
    public void Each_clip_is_audible_within_headroom_centred_and_the_right_length(string name, double minSeconds, double maxSeconds)
    {
        var clip = Clips.Value[name];
        var s = clip.Samples;

        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);

        // Widened to int first, because Math.Abs on the short -32768 throws an overflow.
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 10000, Headroom);                 // normalised, well below full scale
        Assert.True(Rms(s, 0, s.Length) > 1000, $"{name} is too quiet");

        double mean = s.Average(v => (double)v);
        // The average should sit near zero: an offset wastes headroom and can click when the clip
        // starts or stops.
        Assert.True(Math.Abs(mean) < 50, $"{name} has a DC offset of {mean:F1}");

        // Seamless loops are exempt, since a fade at both ends would be heard as a dip at each
        // repeat; their ends are judged by the seam test instead.
        if (!clip.LoopSeamless)
        {
            // faded at both ends: no click when it starts or stops
            Assert.InRange(Math.Abs((int)s[0]), 0, 100);
            Assert.InRange(Math.Abs((int)s[^1]), 0, 100);
        }
    }

    [Theory]
    [InlineData("PlayMusic")]
    [InlineData("GameOverMusic")]
    public void Music_loops_join_without_a_jump_and_never_fall_silent(string name)
    {
        var clip = Clips.Value[name];
        var s = clip.Samples;
        int n = s.Length;

        Assert.True(clip.LoopSeamless);
        Assert.True(clip.Length >= 30f);

        // the step across the seam, and the change of slope there, must look like any other step
        var steps = new int[n - 1];
        // The second difference, which is the change between two neighbouring steps: samples 0,
        // 10, 30 have steps 10 and 20 and a bend of 10.
        var bends = new int[n - 2];
        for (int i = 0; i + 1 < n; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        for (int i = 0; i + 2 < n; i++) bends[i] = Math.Abs(s[i + 2] - 2 * s[i + 1] + s[i]);
        // The limit comes from the clip itself. Taking the 99.9th percentile instead of the
        // maximum keeps a few sharp attacks from excusing a bad seam.
        int stepLimit = Percentile(steps, 0.999);
        int bendLimit = Percentile(bends, 0.999);

        Assert.True(Math.Abs(s[0] - s[n - 1]) <= stepLimit, $"seam step {s[0] - s[n - 1]} > {stepLimit}");
        // Two bends straddle the seam: this one over samples n-2, n-1 and 0, the next over n-1, 0
        // and 1.
        Assert.True(Math.Abs(s[0] - 2 * s[n - 1] + s[n - 2]) <= bendLimit, "slope breaks before the seam");
        Assert.True(Math.Abs(s[1] - 2 * s[0] + s[n - 1]) <= bendLimit, "slope breaks after the seam");

        // no gap anywhere in the loop, the seam included
        double total = Rms(s, 0, n);
        // One-second windows start every half second, so neighbours overlap and a gap across one
        // window's edge falls inside the next. Each must reach a fifth of the whole clip's RMS.
        int second = clip.SampleRate;
        for (int at = 0; at + second <= n; at += second / 2)
            Assert.True(Rms(s, at, second) > 0.2 * total, $"{name} drops out at {at / (double)second:F1} s");
    }

    [Fact]
    public void Selection_sits_between_660_and_880_Hz()
    {
        var clip = Clips.Value["Selection"];
        var s = clip.Samples;
        int crossings = 0, first = -1, last = -1;
        // Only the change from negative to zero or above counts, which happens once a cycle in a
        // plain tone.
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                crossings++;
                if (first < 0) first = i;
                last = i;
            }
        // The first crossing only opens the first cycle, hence the minus one: 10 crossings spread
        // over 540 samples are 9 cycles, 9 * 44100 / 540 = 735 Hz.
        double hz = (crossings - 1) * (double)clip.SampleRate / (last - first);
        Assert.InRange(hz, 660, 880);
    }

    [Fact]
    public void Wav_files_carry_a_correct_header_and_every_sample()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "audio");
        Directory.CreateDirectory(folder);

        foreach (var (name, clip) in Clips.Value)
        {
            var wav = WavWriter.ToWav(clip);
            // Written before the checks, so a clip that fails them can still be listened to.
            File.WriteAllBytes(Path.Combine(folder, name + ".wav"), wav); // for listening

            var b = wav.AsSpan();
            Assert.Equal(44 + clip.Samples.Length * 2, wav.Length);
            Assert.True(b[..4].SequenceEqual("RIFF"u8));
            // The RIFF size leaves out the first eight bytes, the tag and the size field itself.
            Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
            Assert.True(b[8..16].SequenceEqual("WAVEfmt "u8));
            Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b[16..]));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));      // PCM
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));      // mono
            Assert.Equal(clip.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
            // Bytes per second: one channel of two bytes a sample.
            Assert.Equal(clip.SampleRate * 2, BinaryPrimitives.ReadInt32LittleEndian(b[28..]));
            Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b[32..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
            Assert.True(b[36..40].SequenceEqual("data"u8));
            Assert.Equal(clip.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
            for (int i = 0; i < clip.Samples.Length; i += 97)
                Assert.Equal(clip.Samples[i], BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]));
            // The stride of 97 can step over the end, so the last sample is checked separately.
            Assert.Equal(clip.Samples[^1], BinaryPrimitives.ReadInt16LittleEndian(b[^2..]));
        }
    }

    private static double Rms(short[] s, int from, int count)
    {
        // Summed as double: a single square can reach about 2^30, so an int sum would overflow
        // after a few loud samples.
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / count);
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's array in order. The index is cut down, not rounded: 101
    /// values at 0.999 give 99.9, so index 99, the second largest. An empty array throws.
    /// </summary>
    private static int Percentile(int[] values, double q)
    {
        var sorted = (int[])values.Clone();
        Array.Sort(sorted);
        return sorted[(int)(q * (sorted.Length - 1))];
    }
}
