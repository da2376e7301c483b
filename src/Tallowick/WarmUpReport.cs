namespace Tallowick;

/// <summary>What a warm-up game went through, and how long it took on the clock.</summary>
public sealed record WarmUpReport(TimeSpan Took, long Frames, int Pairs, int Chains, int Banks, int LevelUps,
    int GameOvers, int Restarts, int Achievements)
{
    public override string ToString() => FormattableString.Invariant(
        $"{Frames} frames in {Took.TotalMilliseconds:0} ms: {Pairs} pairs, {Chains} chains, {Banks} banks, {LevelUps} level-ups, {GameOvers} game overs, {Restarts} restarts, {Achievements} achievements");
}
