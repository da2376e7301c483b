using System.Numerics;
using Tallowick.Platform;

namespace Tallowick.Shell.Audio;

/// <summary>
/// The small set of building blocks the game's sounds are made of: sine partials with
/// attack, exponential decay and release, pitch sweeps, and the finishing steps that turn a
/// float buffer into a clean 16-bit clip.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;

    /// <summary>Peak for effects: about -3 dBFS.</summary>
    public const float EffectPeak = 23000f;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>
    /// Adds one sine partial to <paramref name="buf"/>: a raised-cosine attack, an exponential
    /// decay with time constant <paramref name="tau"/> (infinity: none) and a linear release over
    /// the last <paramref name="release"/> seconds. With <paramref name="wrap"/> the note runs on
    /// past the end of the buffer into its start, so a looped buffer stays periodic.
    /// The sine (and the attack's cosine) run as rotating phasors, so the inner loops have no
    /// trigonometry and no branches; a partial that has decayed below hearing is cut short.
    /// </summary>
    public static void AddPartial(float[] buf, int start, int count, double freq, double amp,
        double attack, double tau, double release, bool wrap = false, double phase = 0)
    {
        if (count <= 0 || amp == 0 || freq <= 0 || freq >= Rate / 2.0) return;
        int n = buf.Length;
        double decay = 1.0;
        if (!double.IsPositiveInfinity(tau))
        {
            decay = Math.Exp(-1.0 / (tau * Rate));
            // far below one step of the 16-bit result: stop there
            double audible = tau * Rate * Math.Log(Math.Abs(amp) / 1e-6);
            if (audible < count) count = Math.Max(1, (int)audible);
        }
        int attackN = Math.Clamp((int)(attack * Rate), 1, Math.Max(1, count / 2));
        int releaseN = Math.Clamp((int)(release * Rate), 1, Math.Max(1, count - attackN));
        int releaseFrom = count - releaseN;

        var osc = new Osc { Re = Math.Cos(phase), Im = Math.Sin(phase), W = 2 * Math.PI * freq / Rate, Gain = amp, Decay = decay };

        int idx = start;
        if (wrap) { idx %= n; if (idx < 0) idx += n; }
        int i = 0;
        if (idx < 0) { i = -idx; idx = 0; osc.Advance(i); }   // an unwrapped note begun before the buffer

        while (i < count)
        {
            if (idx >= n)
            {
                if (!wrap) return;
                idx = 0;
            }
            int end = Math.Min(count, i + (n - idx));
            end = Math.Min(end, i + 4096);                // rebuild the phasor every few thousand steps
            int mode;
            if (i < attackN) { end = Math.Min(end, attackN); mode = Osc.Rise; }
            else if (i < releaseFrom) { end = Math.Min(end, releaseFrom); mode = Osc.Hold; }
            else mode = Osc.Fall;
            int len = end - i;

            osc.Render(buf.AsSpan(idx, len), mode, i, attackN, count - i, 1.0 / releaseN);
            i = end;
            idx += len;
        }
    }

    /// <summary>
    /// A sine as a rotating phasor with an exponentially falling gain. The state is kept in
    /// double; each run is rendered as a vector of phasors a sample apart, rotated together,
    /// and the state is then moved on exactly by the run's length.
    /// </summary>
    private struct Osc
    {
        public const int Rise = 0, Hold = 1, Fall = 2;
        public double Re, Im, W, Gain, Decay;

        public void Advance(int steps)
        {
            double a = steps * W, c = Math.Cos(a), s = Math.Sin(a);
            double re = Re * c - Im * s;
            Im = Re * s + Im * c;
            Re = re;
            double m = 1.0 / Math.Sqrt(Re * Re + Im * Im);
            Re *= m; Im *= m;
            Gain *= Math.Pow(Decay, steps);
        }

        /// <summary>
        /// Adds <paramref name="dst"/>.Length samples: rising with a raised cosine over
        /// <paramref name="attackN"/> steps from step <paramref name="from"/>, holding, or falling
        /// linearly with <paramref name="left"/> steps of the note to go.
        /// </summary>
        public void Render(Span<float> dst, int mode, int from, int attackN, int left, double step)
        {
            int lanes = Vector<float>.Count;
            int blocks = Vector.IsHardwareAccelerated ? dst.Length / lanes : 0;
            double aw = Math.PI / attackN;
            int done = 0;
            if (blocks > 0)
            {
                Span<float> lre = stackalloc float[lanes], lim = stackalloc float[lanes], lg = stackalloc float[lanes];
                Span<float> lar = stackalloc float[lanes], lai = stackalloc float[lanes], lramp = stackalloc float[lanes];
                for (int l = 0; l < lanes; l++)
                {
                    double c0 = Math.Cos(l * W), s0 = Math.Sin(l * W);
                    lre[l] = (float)(Re * c0 - Im * s0);
                    lim[l] = (float)(Re * s0 + Im * c0);
                    lg[l] = (float)(Gain * Math.Pow(Decay, l));
                    lar[l] = (float)Math.Cos((from + l) * aw);
                    lai[l] = (float)Math.Sin((from + l) * aw);
                    lramp[l] = (float)((left - l) * step);
                }
                var re = new Vector<float>(lre);
                var im = new Vector<float>(lim);
                var g = new Vector<float>(lg);
                var c = new Vector<float>((float)Math.Cos(lanes * W));
                var s = new Vector<float>((float)Math.Sin(lanes * W));
                var d = new Vector<float>((float)Math.Pow(Decay, lanes));

                if (mode == Rise)
                {
                    var ar = new Vector<float>(lar);
                    var ai = new Vector<float>(lai);
                    var ac = new Vector<float>((float)Math.Cos(lanes * aw));
                    var asn = new Vector<float>((float)Math.Sin(lanes * aw));
                    var half = new Vector<float>(0.5f);
                    for (int b = 0; b < blocks; b++)
                    {
                        var slot = dst.Slice(b * lanes, lanes);
                        (new Vector<float>(slot) + g * (half - half * ar) * im).CopyTo(slot);
                        var nre = re * c - im * s;
                        im = re * s + im * c;
                        re = nre;
                        var nar = ar * ac - ai * asn;
                        ai = ar * asn + ai * ac;
                        ar = nar;
                        g *= d;
                    }
                }
                else if (mode == Hold)
                {
                    for (int b = 0; b < blocks; b++)
                    {
                        var slot = dst.Slice(b * lanes, lanes);
                        (new Vector<float>(slot) + g * im).CopyTo(slot);
                        var nre = re * c - im * s;
                        im = re * s + im * c;
                        re = nre;
                        g *= d;
                    }
                }
                else
                {
                    var ramp = new Vector<float>(lramp);
                    var rstep = new Vector<float>((float)(lanes * step));
                    for (int b = 0; b < blocks; b++)
                    {
                        var slot = dst.Slice(b * lanes, lanes);
                        (new Vector<float>(slot) + g * ramp * im).CopyTo(slot);
                        var nre = re * c - im * s;
                        im = re * s + im * c;
                        re = nre;
                        g *= d;
                        ramp -= rstep;
                    }
                }
                done = blocks * lanes;
                Advance(done);
            }

            // the few samples left over, one at a time
            for (int k = done; k < dst.Length; k++)
            {
                double env = Gain;
                if (mode == Rise) env *= 0.5 - 0.5 * Math.Cos((from + k) * aw);
                else if (mode == Fall) env *= (left - k) * step;
                dst[k] += (float)(env * Im);
                Advance(1);
            }
        }
    }

    /// <summary>
    /// A sine sweeping exponentially from <paramref name="f0"/> to <paramref name="f1"/>;
    /// <paramref name="swell"/> above zero shapes the level as a rise and fall over the sweep.
    /// </summary>
    public static void AddSweep(float[] buf, int start, int count, double f0, double f1, double amp,
        double attack, double release, double harmonic2 = 0, double harmonic3 = 0, double swell = 0)
    {
        int attackN = Math.Max(1, (int)(attack * Rate));
        int releaseN = Math.Max(1, (int)(release * Rate));
        double ratio = Math.Log(f1 / f0);
        double phase = 0;
        for (int i = 0; i < count && start + i < buf.Length; i++)
        {
            double t = i / (double)count;
            double f = f0 * Math.Exp(ratio * t);
            phase += 2 * Math.PI * f / Rate;
            double env = amp;
            if (swell > 0) env *= Math.Pow(Math.Sin(Math.PI * t), swell);
            if (i < attackN) env *= 0.5 - 0.5 * Math.Cos(Math.PI * i / attackN);
            int left = count - i;
            if (left < releaseN) env *= 0.5 - 0.5 * Math.Cos(Math.PI * left / releaseN);
            double v = Math.Sin(phase) + harmonic2 * Math.Sin(2 * phase) + harmonic3 * Math.Sin(3 * phase);
            buf[start + i] += (float)(env * v);
        }
    }

    /// <summary>Soft noise burst, low-passed, for the body of a click.</summary>
    public static void AddNoiseBurst(float[] buf, int start, int count, double amp, double tau, double cutoff, uint seed)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        double lp1 = 0, lp2 = 0, gain = amp, decay = Math.Exp(-1.0 / (tau * Rate));
        uint x = seed | 1;
        for (int i = 0; i < count && start + i < buf.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            double white = (x / (double)uint.MaxValue) * 2 - 1;
            lp1 += a * (white - lp1);
            lp2 += a * (lp1 - lp2);
            buf[start + i] += (float)(gain * lp2);
            gain *= decay;
        }
    }

    /// <summary>A plucked note: a few harmonics, the higher ones dying faster.</summary>
    public static void AddPluck(float[] buf, int start, double seconds, double freq, double amp,
        double tau, bool wrap = false, double brightness = 1)
    {
        int count = Samples(seconds);
        AddPartial(buf, start, count, freq, amp, 0.004, tau, 0.08, wrap);
        AddPartial(buf, start, count, freq * 2, amp * 0.30 * brightness, 0.004, tau * 0.5, 0.08, wrap);
        AddPartial(buf, start, count, freq * 3, amp * 0.12 * brightness, 0.004, tau * 0.3, 0.08, wrap);
        AddPartial(buf, start, count, freq * 4, amp * 0.05 * brightness, 0.004, tau * 0.2, 0.08, wrap);
    }

    /// <summary>Bell partials (slightly inharmonic), each with its own decay.</summary>
    public static void AddBell(float[] buf, int start, double seconds, double freq, double amp, double tau)
    {
        int count = Samples(seconds);
        ReadOnlySpan<double> ratios = [1.0, 2.0, 2.76, 4.07, 5.43];
        ReadOnlySpan<double> amps = [1.0, 0.45, 0.32, 0.16, 0.09];
        ReadOnlySpan<double> taus = [1.0, 0.7, 0.45, 0.3, 0.2];
        for (int k = 0; k < ratios.Length; k++)
            AddPartial(buf, start, count, freq * ratios[k], amp * amps[k], 0.002, tau * taus[k], 0.05);
    }

    /// <summary>
    /// Finishes an effect: removes DC, fades both ends, scales the peak to <paramref name="peak"/>
    /// and rounds to 16 bits.
    /// </summary>
    public static AudioClip Effect(string name, float[] buf, double fadeIn = 0.002, double fadeOut = 0.010,
        float peak = EffectPeak)
    {
        RemoveDc(buf);
        int inN = Math.Min(buf.Length / 2, Math.Max(1, Samples(fadeIn)));
        int outN = Math.Min(buf.Length / 2, Math.Max(1, Samples(fadeOut)));
        for (int i = 0; i < inN; i++)
            buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / inN));
        for (int i = 0; i < outN; i++)
            buf[buf.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / outN));
        return new AudioClip(name, Quantise(buf, peak), Rate);
    }

    /// <summary>Finishes a loop: removes DC and scales; no fades, the buffer is already periodic.</summary>
    public static AudioClip Loop(string name, float[] buf, float peak)
    {
        RemoveDc(buf);
        return new AudioClip(name, Quantise(buf, peak), Rate) { LoopSeamless = true };
    }

    public static void RemoveDc(float[] buf)
    {
        double sum = 0;
        for (int i = 0; i < buf.Length; i++) sum += buf[i];
        float mean = (float)(sum / buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    public static short[] Quantise(float[] buf, float peak)
    {
        float max = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float a = Math.Abs(buf[i]);
            if (a > max) max = a;
        }
        float scale = max > 0 ? peak / max : 0;
        var result = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
            result[i] = (short)MathF.Round(buf[i] * scale);
        return result;
    }

    /// <summary>
    /// A feedback echo with a soft low-pass in the loop, run around a periodic buffer: two laps,
    /// so the echoes of the tail land in the head and the result stays periodic.
    /// </summary>
    public static void CircularEcho(float[] buf, int delay, float feedback, float mix, float damp)
    {
        int n = buf.Length;
        var wet = new float[n];
        float lp = 0;
        for (int lap = 0; lap < 2; lap++)
        {
            int j = n - delay;
            for (int i = 0; i < n; i++)
            {
                float fb = wet[j];
                lp += damp * (fb - lp);
                wet[i] = buf[i] + feedback * lp;
                if (++j == n) j = 0;
            }
        }
        // wet holds dry + echoes; keep dry and add the echo part at the mix level
        for (int i = 0; i < n; i++)
            buf[i] += mix * (wet[i] - buf[i]);
    }
}
