namespace Tallowick.Records;

/// <summary>What the records keep for each mode.</summary>
public enum RecordKind
{
    /// <summary>The bank's highest value in the mode.</summary>
    Best,
    /// <summary>Fresh deals: a first board, a restart or "New", a new game after a game over.</summary>
    Begun,
    /// <summary>Game overs.</summary>
    Ended,
    /// <summary>The highest value a merge made.</summary>
    HighestTile,
    /// <summary>The biggest single deposit, as added to the bank (after its multiplier).</summary>
    BiggestDeposit,
    /// <summary>Every deposit added up, the same way.</summary>
    TotalBanked,
    /// <summary>The most tiles merged in one move.</summary>
    LongestChain,
}
