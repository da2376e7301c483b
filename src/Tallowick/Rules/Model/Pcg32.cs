namespace Tallowick.Rules.Model;

/// <summary>
/// PCG32: a 64-bit linear congruential state whose output is permuted down to 32 bits (the
/// "XSH RR" output: xorshift high, random rotation). The same seed and stream give the same
/// outputs on every runtime, since it is nothing but integer arithmetic modulo 2^64. Drawing
/// allocates nothing. <see cref="Position"/> counts the outputs drawn since seeding, so a
/// generator can be rebuilt exactly from its seed, stream and position.
/// </summary>
public sealed class Pcg32
{
    private const ulong Multiplier = 6364136223846793005UL;

    private ulong _state;
    private ulong _inc;

    /// <summary>A generator seeded with <paramref name="initState"/> on stream <paramref name="initSeq"/>.</summary>
    public Pcg32(ulong initState, ulong initSeq) => Seed(initState, initSeq);

    /// <summary>The 32-bit outputs drawn since the last <see cref="Seed"/>, jumps included.</summary>
    public ulong Position { get; private set; }

    /// <summary>
    /// Starts again from <paramref name="initState"/> on stream <paramref name="initSeq"/>: the
    /// increment is the stream made odd; the state steps from 0, takes the seed, and steps again.
    /// </summary>
    public void Seed(ulong initState, ulong initSeq)
    {
        _state = 0;
        _inc = (initSeq << 1) | 1;
        Step();
        _state += initState;
        Step();
        Position = 0;
    }

    /// <summary>The next 32-bit output.</summary>
    public uint NextUInt()
    {
        var old = _state;
        Step();
        Position++;
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>
    /// A uniform integer in [0, <paramref name="bound"/>), without the bias of a plain remainder:
    /// outputs below 2^32 mod bound are drawn again. A bound of 0 gives 0 and draws nothing.
    /// </summary>
    public uint Bounded(uint bound)
    {
        if (bound == 0) return 0;
        var threshold = (0u - bound) % bound;
        while (true)
        {
            var r = NextUInt();
            if (r >= threshold) return r % bound;
        }
    }

    /// <summary>
    /// Moves on by <paramref name="delta"/> outputs at once (backwards too, since the state's
    /// cycle is 2^64 long: a delta of 2^64 - n goes back n), in about 64 steps whatever the delta.
    /// </summary>
    public void Advance(ulong delta)
    {
        Position += delta;
        ulong curMult = Multiplier, curPlus = _inc, accMult = 1, accPlus = 0;
        while (delta > 0)
        {
            if ((delta & 1) != 0)
            {
                accMult *= curMult;
                accPlus = accPlus * curMult + curPlus;
            }
            curPlus = (curMult + 1) * curPlus;
            curMult *= curMult;
            delta >>= 1;
        }
        _state = accMult * _state + accPlus;
    }

    private void Step() => _state = _state * Multiplier + _inc;
}
