using Tallowick.Solver;

namespace Tallowick.Desktop;

/// <summary>
/// --headless --strength GAMES: how well a random player, the idle hint's move and the solver at
/// two budgets play, on the bare rules model (no scene, no data folder, no lock), GAMES games per
/// mode on seeds 1 to GAMES, on every core. Standard output gets the table's twelve lines and nothing else.
/// </summary>
internal static class StrengthCommand
{
    /// <summary>Positions per move that a decision reaches in about 10 ms and 50 ms on one core of the machine the table was made on.</summary>
    public const long Solver10Nodes = 70_000, Solver50Nodes = 350_000;

    public const int MaxGames = 1_000_000;

    public static readonly StrengthRun.Entrant[] Entrants =
    {
        new("random", 0), new("hint", 0), new("solver10", Solver10Nodes), new("solver50", Solver50Nodes),
    };

    public static int Run(int games)
    {
        List<string> lines;
        try { lines = StrengthRun.Table(games, Entrants); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"tallowick: the strength run failed ({e.GetBaseException().Message})");
            return 1;
        }
        foreach (var line in lines) Console.Out.WriteLine(line);
        return 0;
    }
}
