namespace Tallowick.Rules.Model;

/// <summary>
/// The chance of one game: what its deal and its refills draw, from a <see cref="Pcg32"/> on the
/// game's own stream started at the game's seed. The seed and the number of outputs drawn since
/// (<see cref="Draws"/>) are all it takes to stand where the game stood, and the seed alone to
/// play the game again from its deal.
/// </summary>
public sealed class GameChance : IChance
{
    /// <summary>The stream every game draws on ("Tallowic" in ASCII); games differ by their seed.</summary>
    public const ulong Stream = 0x54616C6C6F776963UL;

    private readonly Pcg32 _pcg;

    public GameChance(int seed)
    {
        _pcg = new Pcg32((uint)seed, Stream);
        StartSeed = seed;
    }

    /// <summary>The seed the game began with.</summary>
    public int StartSeed { get; private set; }

    /// <summary>Outputs drawn since the game began (a game draws a few per move, far below the largest int).</summary>
    public int Draws => _pcg.Position >= int.MaxValue ? int.MaxValue : (int)_pcg.Position;

    /// <summary>A new game at <paramref name="seed"/>.</summary>
    public void Start(int seed) => Resume(seed, 0);

    /// <summary>The game of <paramref name="seed"/>, <paramref name="draws"/> outputs on (a negative count reads as 0).</summary>
    public void Resume(int seed, int draws)
    {
        _pcg.Seed((uint)seed, Stream);
        if (draws > 0) _pcg.Advance((ulong)draws);
        StartSeed = seed;
    }

    /// <summary>A uniform integer in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) =>
        max <= min ? min : (int)(min + (long)_pcg.Bounded((uint)((long)max - min)));

    /// <summary>
    /// The seed of a run's game number <paramref name="game"/> (0 for the first one dealt): the
    /// run's seed, mixed, plus an odd step per game, so every game of a run has a seed of its own
    /// and a run with the same seed deals the same games in the same order.
    /// </summary>
    public static int SeedFor(int runSeed, int game)
    {
        var x = (uint)runSeed;
        x ^= x >> 16;
        x *= 0x85EBCA6Bu;
        x ^= x >> 13;
        x *= 0xC2B2AE35u;
        x ^= x >> 16;
        return (int)(x + (uint)game * 0x9E3779B9u);
    }
}
