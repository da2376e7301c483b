using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Records;

// The familiar static names of the records, each reading the engine running on this thread. They
// stay for the tests and for reading the game beside its design; game code hands in its engine,
// its settings or its play state instead.

public static partial class PlayRecords
{
    [Ambient] public static int Get(RecordKind kind, GameMode mode) => Get(Engine.Running, kind, mode);
    [Ambient] public static void TakeOverBest() => TakeOverBest(AmbientPrefs.Store);
}

public sealed partial class HistoryState
{
    /// <summary>The history of the engine running on this thread, or null.</summary>
    [Ambient] public static GameHistory? Current => Engine.Current is { } engine ? Of(engine) : null;
}

public partial class RecordsPanel
{
    [Ambient] public static string BestLine(GameMode mode) => BestLine(Engine.Running, mode);
}

