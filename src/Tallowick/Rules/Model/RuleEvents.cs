namespace Tallowick.Rules.Model;

/// <summary>
/// What the rules report as play goes on. Each event is raised at the moment its rule has decided,
/// and a listener added earlier hears it earlier. Raising allocates nothing. <typeparamref name="TTile"/>
/// names a tile: its index on a plain board, the tile itself on screen.
/// </summary>
public sealed class RuleEvents<TTile>
{
    /// <summary>The tiles gather into the bank for a new game.</summary>
    public event Action? Gathering;

    /// <summary>A new game is being dealt.</summary>
    public event Action? Dealing;

    /// <summary>The deal is a fresh game, not one continued from its saved board.</summary>
    public event Action? Began;

    /// <summary>A deposit is decided and the bank is about to take it.</summary>
    public event Action<DepositResult>? Depositing;

    /// <summary>The bank holds the deposit: <see cref="DepositResult.NewBank"/> is its value now.</summary>
    public event Action<DepositResult>? Deposited;

    /// <summary>A tile other than the bank was given a value at or above the target .</summary>
    public event Action<TTile>? ReachedTarget;

    /// <summary>Tiles merged into one: the receiving tile and its new value.</summary>
    public event Action<TTile, int>? Merged;

    /// <summary>A move merged this many tiles into one: 2 for a pair, the chain's length for a chain.</summary>
    public event Action<int>? MergedCount;

    /// <summary>A chain of three or more joined: its join code (length, then the first value's digits).</summary>
    public event Action<int>? Joined;

    /// <summary>The tiles at or above the target were counted after a move.</summary>
    public event Action<int>? BankableCounted;

    /// <summary>The target rose by one: the new target.</summary>
    public event Action<int>? LevelledUp;

    /// <summary>No tile can move: the game is over after this many moves of it.</summary>
    public event Action<int>? GameOver;

    /// <summary>The board tells the player that no moves are left.</summary>
    public event Action? NoMovesLeft;

    /// <summary>
    /// The game is being stored as it stands, with this bank (a settled state: after a move, at a
    /// restart, a mode change or a game over). Whatever belongs with that state is stored now, in the
    /// same snapshot of the settings.
    /// </summary>
    public event Action<int>? Storing;

    public void RaiseGathering() => Gathering?.Invoke();
    public void RaiseDealing() => Dealing?.Invoke();
    public void RaiseBegan() => Began?.Invoke();
    public void RaiseDepositing(DepositResult r) => Depositing?.Invoke(r);
    public void RaiseDeposited(DepositResult r) => Deposited?.Invoke(r);
    public void RaiseReachedTarget(TTile tile) => ReachedTarget?.Invoke(tile);
    public void RaiseMerged(TTile tile, int value) => Merged?.Invoke(tile, value);
    public void RaiseMergedCount(int tiles) => MergedCount?.Invoke(tiles);
    public void RaiseJoined(int code) => Joined?.Invoke(code);
    public void RaiseBankableCounted(int count) => BankableCounted?.Invoke(count);
    public void RaiseLevelledUp(int target) => LevelledUp?.Invoke(target);
    public void RaiseGameOver(int moves) => GameOver?.Invoke(moves);
    public void RaiseNoMovesLeft() => NoMovesLeft?.Invoke();
    public void RaiseStoring(int bank) => Storing?.Invoke(bank);
}
