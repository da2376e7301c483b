using Tallowick.Platform;
using static Tallowick.Shell.Audio.Synth;

namespace Tallowick.Shell.Audio;

public static partial class SoundBank
{
    /// <summary>Peak of the music loops: a little under the effects, about -4.3 dBFS.</summary>
    internal const float MusicPeak = 20000f;

    /// <summary>One bar of a loop: the pad voicing, the bass note and the pluck line (MIDI notes).</summary>
    private readonly record struct Bar(int[] Pad, int Bass, (double Beat, int Note, double Velocity)[] Plucks);

    /// <summary>
    /// The music under play: 32 s, eight bars at 60 beats a minute in F major,
    /// Fmaj7 - Dm7 - Bbmaj7 - Csus4/C, then Fmaj7 - Am7 - Gm7 - C, with soft pads, a round
    /// bass and a plucked arpeggio line echoing behind them.
    /// </summary>
    public static AudioClip PlayMusic()
    {
        // arpeggio figures over eighths; each entry picks an upper chord tone
        (double, int, double)[] Arp(int a, int b, int c, int d) =>
        [
            (0.0, a, 0.9), (0.5, b, 0.55), (1.0, c, 0.7), (1.5, b, 0.5),
            (2.0, d, 0.8), (2.5, c, 0.5), (3.0, b, 0.65), (3.5, c, 0.45),
        ];
        (double, int, double)[] Sparse(int a, int b, int c) =>
        [
            (0.0, a, 0.9), (1.0, b, 0.6), (1.5, c, 0.5), (2.5, b, 0.6), (3.0, a, 0.55),
        ];

        Bar[] bars =
        [
            new([57, 60, 64], 41, Arp(69, 72, 76, 77)),   // Fmaj7
            new([57, 60, 65], 38, Arp(69, 72, 74, 77)),   // Dm7
            new([57, 62, 65], 46, Arp(70, 74, 77, 81)),   // Bbmaj7
            new([55, 60, 65], 48, Sparse(72, 77, 79)),    // Csus4
            new([57, 60, 64], 41, Arp(72, 76, 77, 81)),   // Fmaj7
            new([55, 60, 64], 45, Arp(69, 72, 76, 79)),   // Am7
            new([58, 62, 65], 43, Arp(67, 70, 74, 77)),   // Gm7
            new([55, 60, 64], 48, Sparse(76, 72, 67)),    // C
        ];
        return RenderLoop("PlayMusic", bars, beat: 1.0, padAttack: 0.9, padLevel: 0.30,
            pluckLevel: 0.30, pluckDecay: 0.55, bassLevel: 0.42);
    }

    /// <summary>
    /// The music of the game-over screen: 32 s, eight slower bars in A minor,
    /// Am9 - Fmaj7 - Cmaj7 - G6, Am7 - Fmaj7 - Dm7 - Esus4, with long pads and a few
    /// unhurried bell-like plucks.
    /// </summary>
    public static AudioClip GameOverMusic()
    {
        Bar[] bars =
        [
            new([55, 59, 64], 45, [(0.0, 71, 0.7), (1.5, 72, 0.5), (2.5, 76, 0.6)]),   // Am9
            new([57, 60, 64], 41, [(0.0, 69, 0.6), (2.0, 72, 0.55), (3.0, 76, 0.45)]),     // Fmaj7
            new([55, 59, 64], 48, [(0.0, 71, 0.65), (1.5, 67, 0.5), (2.5, 64, 0.5)]),      // Cmaj7
            new([55, 59, 64], 43, [(0.0, 74, 0.6), (2.0, 71, 0.5), (3.0, 67, 0.4)]),       // G6
            new([55, 60, 64], 45, [(0.0, 72, 0.7), (1.5, 76, 0.55), (2.5, 79, 0.5)]),      // Am7
            new([57, 60, 64], 41, [(0.0, 77, 0.6), (2.0, 76, 0.5), (3.0, 72, 0.45)]),      // Fmaj7
            new([57, 60, 65], 38, [(0.0, 74, 0.6), (1.5, 72, 0.5), (2.5, 69, 0.5)]),       // Dm7
            new([57, 59, 64], 40, [(0.0, 71, 0.55), (2.0, 69, 0.45), (3.0, 68, 0.4)]),     // Esus4 - E
        ];
        return RenderLoop("GameOverMusic", bars, beat: 1.0, padAttack: 1.6, padLevel: 0.34,
            pluckLevel: 0.26, pluckDecay: 0.9, bassLevel: 0.38);
    }

    /// <summary>
    /// Renders bars of four beats into one periodic buffer: every note is written with
    /// wrap-around, so whatever rings past the end sounds again at the start, and the echo runs
    /// around the loop as well. The last sample therefore flows into the first.
    /// </summary>
    private static AudioClip RenderLoop(string name, Bar[] bars, double beat, double padAttack,
        double padLevel, double pluckLevel, double pluckDecay, double bassLevel)
    {
        double barSeconds = 4 * beat;
        int length = Samples(barSeconds * bars.Length);
        var mix = new float[length];
        var plucks = new float[length];
        double padRelease = 1.6;

        for (int b = 0; b < bars.Length; b++)
        {
            ref readonly Bar bar = ref bars[b];
            int barStart = Samples(b * barSeconds);
            int padCount = Samples(barSeconds + padRelease * 0.6);

            double level = padLevel / bar.Pad.Length * 3;
            foreach (int note in bar.Pad)
            {
                double f = Midi(note);
                // two slightly detuned voices slowly drifting against each other, plus soft overtones
                AddPartial(mix, barStart, padCount, f, level * 0.5, padAttack, double.PositiveInfinity, padRelease, wrap: true);
                AddPartial(mix, barStart, padCount, f * 1.0025, level * 0.35, padAttack, double.PositiveInfinity, padRelease, wrap: true, phase: 1.3);
                AddPartial(mix, barStart, padCount, f * 2, level * 0.08, padAttack, 4.0, padRelease, wrap: true);
                AddPartial(mix, barStart, padCount, f * 3, level * 0.025, padAttack, 3.0, padRelease, wrap: true);
            }

            double bf = Midi(bar.Bass);
            int bassCount = Samples(barSeconds + 0.35);
            AddPartial(mix, barStart, bassCount, bf, bassLevel, 0.04, 3.5, 0.5, wrap: true);
            AddPartial(mix, barStart, bassCount, bf * 2, bassLevel * 0.3, 0.04, 1.5, 0.5, wrap: true);

            foreach (var (at, note, velocity) in bar.Plucks)
            {
                int start = barStart + Samples(at * beat);
                AddPluck(plucks, start, pluckDecay * 3.2, Midi(note), pluckLevel * velocity, pluckDecay,
                    wrap: true, brightness: 0.8);
            }
        }

        // dotted-eighth echo on the plucks, darkened a little each time round
        CircularEcho(plucks, Samples(0.75 * beat), feedback: 0.38f, mix: 0.8f, damp: 0.35f);
        for (int i = 0; i < length; i++) mix[i] += plucks[i];
        return Loop(name, mix, MusicPeak);
    }
}
