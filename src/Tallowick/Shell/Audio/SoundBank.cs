using Tallowick.Platform;
using static Tallowick.Shell.Audio.Synth;

namespace Tallowick.Shell.Audio;

/// <summary>
/// Every sound of the game, made by code. Each call renders a new clip at 44100 Hz, 16-bit mono.
/// Effects peak at about -3 dBFS; the two music loops are periodic over their length and
/// flagged <see cref="AudioClip.LoopSeamless"/>.
/// </summary>
public static partial class SoundBank
{
    public const int SampleRate = Synth.Rate;

    /// <summary>Every clip with its name, in a fixed order.</summary>
    public static IReadOnlyList<(string Name, AudioClip Clip)> All() => Make([.. Effects, PlayMusic, GameOverMusic]);

    /// <summary>The short clips: everything but the two music loops.</summary>
    private static readonly Func<AudioClip>[] Effects =
    [
        Selection, Button, Start, Restart, BankTick, SoundBlaster,
        CellMerger, NoMoves, LevelUp,
    ];

    /// <summary>
    /// Every clip as <see cref="All"/> has them, but the two music loops (most of the making, and
    /// first heard in play) are made when first needed: the effects are ready at once.
    /// </summary>
    public static IReadOnlyList<(string Name, AudioClip Clip)> AllWithMusicLater()
    {
        var list = new List<(string Name, AudioClip Clip)>(Make(Effects));
        list.Add(("PlayMusic", new AudioClip("PlayMusic", SampleRate, () => PlayMusic().Samples) { LoopSeamless = true }));
        list.Add(("GameOverMusic", new AudioClip("GameOverMusic", SampleRate, () => GameOverMusic().Samples) { LoopSeamless = true }));
        return list;
    }

    private static IReadOnlyList<(string Name, AudioClip Clip)> Make(Func<AudioClip>[] makers)
    {
        // Each clip is a pure function of nothing: made side by side, the two music loops take
        // no longer than one.
        var clips = new AudioClip[makers.Length];
        Parallel.For(0, makers.Length, i => clips[i] = makers[i]());
        var list = new List<(string, AudioClip)>(clips.Length);
        foreach (var c in clips) list.Add((c.Name, c));
        return list;
    }

    /// <summary>
    /// The tile selection blip: a clean sine at G5 with a touch of octave, fast attack, smooth
    /// decay. The tiles raise its pitch as a chain grows, so it carries no noise.
    /// </summary>
    public static AudioClip Selection()
    {
        var buf = new float[Samples(0.09)];
        double f = 784.0;
        AddPartial(buf, 0, buf.Length, f, 1.0, 0.004, 0.035, 0.02);
        AddPartial(buf, 0, buf.Length, f * 2, 0.12, 0.004, 0.018, 0.02);
        return Effect("Selection", buf, fadeOut: 0.012);
    }

    /// <summary>A soft click: a short rounded tone over a puff of low-passed noise.</summary>
    public static AudioClip Button()
    {
        var buf = new float[Samples(0.04)];
        AddPartial(buf, 0, buf.Length, 1250.0, 0.8, 0.0015, 0.008, 0.01);
        AddPartial(buf, 0, buf.Length, 420.0, 0.5, 0.0015, 0.012, 0.01);
        AddNoiseBurst(buf, 0, buf.Length, 1.2, 0.004, 3500, 0x2545F491u);
        return Effect("Button", buf, fadeIn: 0.001, fadeOut: 0.008);
    }

    /// <summary>A short rising sweep as a deal begins, with a quiet octave above it.</summary>
    public static AudioClip Start()
    {
        var buf = new float[Samples(0.4)];
        AddSweep(buf, 0, buf.Length, 330, 880, 1.0, 0.03, 0.15, harmonic2: 0.18, harmonic3: 0.05, swell: 0.8);
        AddSweep(buf, 0, buf.Length, 660, 1760, 0.15, 0.08, 0.2, swell: 1.5);
        return Effect("Start", buf);
    }

    /// <summary>A falling sweep as the tiles gather into the bank.</summary>
    public static AudioClip Restart()
    {
        var buf = new float[Samples(0.4)];
        AddSweep(buf, 0, buf.Length, 880, 300, 1.0, 0.015, 0.18, harmonic2: 0.18, harmonic3: 0.05, swell: 0.6);
        AddSweep(buf, 0, buf.Length, 1760, 600, 0.12, 0.02, 0.2, swell: 1.0);
        return Effect("Restart", buf);
    }

    /// <summary>A short bright tick for the bank count-up; many overlap, so it dies quickly.</summary>
    public static AudioClip BankTick()
    {
        var buf = new float[Samples(0.035)];
        AddPartial(buf, 0, buf.Length, 2093.0, 1.0, 0.001, 0.007, 0.008);
        AddPartial(buf, 0, buf.Length, 3136.0, 0.35, 0.001, 0.005, 0.008);
        AddPartial(buf, 0, buf.Length, 4186.0, 0.15, 0.001, 0.003, 0.008);
        return Effect("BankTick", buf, fadeIn: 0.001, fadeOut: 0.006);
    }

    /// <summary>
    /// The coin burst that closes a count-up: B5 then E6, the second ringing out with a slowly
    /// beating twin and a high shimmer.
    /// </summary>
    public static AudioClip SoundBlaster()
    {
        var buf = new float[Samples(0.5)];
        double b5 = Midi(83), e6 = Midi(88);
        int first = Samples(0.075);
        AddPartial(buf, 0, first + Samples(0.01), b5, 0.8, 0.002, 0.2, 0.012);
        AddPartial(buf, 0, first + Samples(0.01), b5 * 3, 0.12, 0.002, 0.05, 0.012);
        int rest = buf.Length - first;
        AddPartial(buf, first, rest, e6, 1.0, 0.002, 0.16, 0.08);
        AddPartial(buf, first, rest, e6 * 1.004, 0.5, 0.002, 0.16, 0.08);   // beating twin
        AddPartial(buf, first, rest, e6 * 2, 0.18, 0.002, 0.08, 0.08);
        AddPartial(buf, first, rest, e6 * 3.01, 0.10, 0.002, 0.05, 0.08);   // shimmer
        AddPartial(buf, first, rest, e6 * 4.02, 0.05, 0.002, 0.035, 0.08);
        return Effect("SoundBlaster", buf, fadeOut: 0.03);
    }

    /// <summary>A chime when a tile reaches the target: A5 bell with a fifth above, lightly struck.</summary>
    public static AudioClip CellMerger()
    {
        var buf = new float[Samples(0.6)];
        AddBell(buf, 0, 0.6, Midi(81), 1.0, 0.22);
        AddBell(buf, Samples(0.03), 0.57, Midi(88), 0.35, 0.16);
        return Effect("CellMerger", buf, fadeOut: 0.04);
    }

    /// <summary>No moves left: a gentle descending phrase, E5 - C5 - A4 - F4, the last note held.</summary>
    public static AudioClip NoMoves()
    {
        var buf = new float[Samples(1.2)];
        ReadOnlySpan<int> notes = [76, 72, 69, 65];
        ReadOnlySpan<double> at = [0.0, 0.22, 0.44, 0.66];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = Samples(at[k]);
            double len = Math.Min(1.2 - at[k], k == notes.Length - 1 ? 0.54 : 0.45);
            AddPluck(buf, start, len, Midi(notes[k]), k == notes.Length - 1 ? 1.0 : 0.85,
                k == notes.Length - 1 ? 0.35 : 0.18, brightness: 0.6);
            // a soft sine an octave below gives the phrase a warmer, rounder body
            AddPartial(buf, start, Samples(len), Midi(notes[k] - 12), 0.35, 0.02, 0.3, 0.1);
        }
        return Effect("NoMoves", buf, fadeOut: 0.05);
    }

    /// <summary>A level-up: a bright major arpeggio C5 - E5 - G5 - C6 that rings together at the end.</summary>
    public static AudioClip LevelUp()
    {
        var buf = new float[Samples(0.8)];
        ReadOnlySpan<int> notes = [72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = Samples(0.09 * k);
            double len = 0.8 - 0.09 * k;
            AddPluck(buf, start, len, Midi(notes[k]), 0.8 + 0.07 * k, 0.28);
            AddPartial(buf, start, Samples(len), Midi(notes[k]) * 2.0, 0.06, 0.003, 0.12, 0.1);
        }
        return Effect("LevelUp", buf, fadeOut: 0.06);
    }
}
