/*
 * Command line for measuring the solver, where the first argument picks the command and each Run's
 * result becomes the exit code; an unknown command gives 2. calibrate times decisions on positions
 * from Positions.MidGame and prints how many nodes each time budget reaches, the unit in which
 * games takes its N10 and N50. games has StrengthRun play the entrants and writes one CSV line per
 * game, which table and plot read back later. tune plays a single solver with weights from the
 * command line and writes no file.
 */
using System.Diagnostics;
using System.Globalization;
using Tallowick.Rules.Model;
using Tallowick.Solver;

// tallowick-strength calibrate [MS...]      positions a decision reaches in MS milliseconds, on one core
// tallowick-strength games GAMES CSV N10 N50 [CAP] [THREADS]   plays the table's games, one line per game to CSV
// tallowick-strength plot CSV PNG            draws the score distributions of a games file
var args2 = args.Length == 0 ? new[] { "calibrate" } : args;
switch (args2[0])
{
    // Without budgets, DefaultIfEmpty supplies a single one of 10 ms.
    case "calibrate": return Calibrate.Run(args2.Skip(1).Select(a => double.Parse(a, CultureInfo.InvariantCulture)).DefaultIfEmpty(10).ToArray());
    case "games": return Games.Run(args2);
    case "tune": return Tune.Run(args2);
    case "table": return TableOf.Run(args2[1]);
    case "plot": return Plot.Run(args2[1], args2[2]);
    default: Console.Error.WriteLine("usage: calibrate [MS...] | games GAMES CSV N10 N50 [CAP] [THREADS] | plot CSV PNG"); return 2;
}

/// <summary>Positions from the middle of hint-played games, to time decisions on.</summary>
internal static class Positions
{
    /// <summary>
    /// Plays games with seeds 1, 2, 3 and so on, up to 60 moves each, until enough positions are
    /// gathered. The count is checked only between games, and a game adds up to 10, so the list can
    /// run past it: asking for 400 may give 409.
    /// </summary>
    public static List<SolverPosition> MidGame(int count)
    {
        var list = new List<SolverPosition>();
        for (var seed = 1; list.Count < count; seed++)
        {
            var target = StrengthRun.Modes[seed % 3].Target;
            var board = new BoardModel(new SeededChance(seed), target);
            board.Deal();
            var last = board.Values.ToArray();
            var rng = new Random(seed);
            var gen = new MoveGenerator();
            var moves = new SolverMove[MoveGenerator.MaxMoves];
            var chain = new int[20];
            for (var m = 0; m < 60; m++)
            {
                var p = SolverPosition.From(board, last);
                var n = gen.Generate(p, moves, 0);
                if (n == 0) break;
                // Samples before the 6th, 12th and each further sixth move, and only where there
                // is a choice to make.
                if (m % 6 == 5 && n > 1) list.Add(p);
                // About one move in three is a random legal one, so the games stray from pure hint
                // play; the seeded generator keeps the choices repeatable.
                var move = rng.Next(3) == 0 ? moves[rng.Next(n)] : p.HintMove();
                var len = move.CopyTo(chain);
                var r = board.Move(chain.AsSpan(0, len));
                // Refreshes last only for cells of this move: a chain of 4 updates its first 3
                // cells and leaves the entry of its end cell, a shorter one than 3 updates just
                // its first.
                for (var k = 0; k < (len >= 3 ? len - 1 : 1); k++) last[chain[k]] = board.Values[chain[k]];
                if (r.GameOver) break;
            }
        }
        return list;
    }
}

internal static class Calibrate
{
    // Positions per decision at each time budget, and each decision's wall time at the table's node budgets and at the time budgets.
    public static int Run(double[] budgets)
    {
        var positions = Positions.MidGame(400);
        var solver = new MoveSolver();
        // Untimed warm-up, so that JIT compilation and other first-use costs weigh less on the
        // timings below.
        foreach (var p in positions.Take(40)) solver.Solve(p, SolverBudget.OfMilliseconds(5));
        // Sorts the caller's list in place and needs at least one entry. For 400 times, q = 0.99
        // reads index 396; the Min keeps q = 1 inside the list.
        static double P(List<double> s, double q) { s.Sort(); return s[Math.Min(s.Count - 1, (int)(q * s.Count))]; }
        foreach (var ms in budgets)
        {
            var nodes = new List<long>();
            var times = new List<double>();
            foreach (var p in positions)
            {
                var t = Stopwatch.GetTimestamp();
                var r = solver.Solve(p, SolverBudget.OfMilliseconds(ms));
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                nodes.Add(r.Nodes);
            }
            // The percentiles below are read by index, so the order matters: of 400 entries, p10
            // is index 40 and p90 index 360.
            nodes.Sort();
            // The rate divides by the budget, not by the measured time: a mean of 20,000 nodes at
            // 10 ms prints 2.00 M/s.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{ms} ms: positions per decision p10 {nodes[nodes.Count / 10]} median {nodes[nodes.Count / 2]} mean {nodes.Average():0} ({nodes.Average() / ms * 1000 / 1e6:0.00} M/s) p90 {nodes[nodes.Count * 9 / 10]}; decision p50 {P(times, 0.5):0.00} ms p99 {P(times, 0.99):0.00} ms"));
        }
        // Here the work is fixed and the time varies, the reverse of the loop above.
        foreach (var n in new long[] { 70_000, 350_000 })
        {
            var times = new List<double>();
            foreach (var p in positions)
            {
                var t = Stopwatch.GetTimestamp();
                solver.Solve(p, SolverBudget.OfNodes(n));
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n} positions: decision p50 {P(times, 0.5):0.00} ms p99 {P(times, 0.99):0.00} ms"));
        }
        return 0;
    }
}

internal static class Games
{
    /// <summary>
    /// a[0] is the command name, so the parameters start at 1.
    /// </summary>
    public static int Run(string[] a)
    {
        var games = int.Parse(a[1], CultureInfo.InvariantCulture);
        var csv = a[2];
        var n10 = long.Parse(a[3], CultureInfo.InvariantCulture);
        var n50 = long.Parse(a[4], CultureInfo.InvariantCulture);
        var cap = a.Length > 5 ? int.Parse(a[5], CultureInfo.InvariantCulture) : StrengthRun.DefaultMoveCap;
        int? threads = a.Length > 6 ? int.Parse(a[6], CultureInfo.InvariantCulture) : null;
        var entrants = new[]
        {
            new StrengthRun.Entrant("random", 0), new StrengthRun.Entrant("hint", 0),
            new StrengthRun.Entrant("solver10", n10), new StrengthRun.Entrant("solver50", n50),
        };
        var clock = Stopwatch.StartNew();
        // Replaces an existing file. AutoFlush writes out each line at once, so a run cut short
        // leaves its finished games readable.
        using var file = new StreamWriter(csv) { AutoFlush = true };
        // TableOf and Plot skip this line, demand five fields and read them by position, so a
        // change of columns must be made there too.
        file.WriteLine("mode,player,seed,score,moves");
        var gate = new object();
        var lines = StrengthRun.Table(games, entrants, cap, threads, (m, e, seed, o) =>
        {
            // StreamWriter is not thread-safe; the lock keeps lines whole when games finish on
            // several threads.
            lock (gate) file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{StrengthRun.Modes[m].Name},{entrants[e].Name},{seed},{o.Score},{o.Moves}"));
        });
        foreach (var l in lines) Console.WriteLine(l);
        // Goes to the error stream, so redirected output holds just the table.
        Console.Error.WriteLine($"{clock.Elapsed.TotalSeconds:0} s");
        return 0;
    }
}

internal static class Tune
{
    // tune GAMES NODES bankable growing pairs firstpair progress [cut exact samples]
    public static int Run(string[] a)
    {
        // Optional values go by position: to set a[7], a[3] to a[6] must be given as well.
        double D(int i, double d) => a.Length > i ? double.Parse(a[i], CultureInfo.InvariantCulture) : d;
        var games = int.Parse(a[1], CultureInfo.InvariantCulture);
        var nodes = long.Parse(a[2], CultureInfo.InvariantCulture);
        var eval = new LeafEvaluation { Bankable = D(3, 0.9), Growing = D(4, 0.5), Pairs = D(5, 0.4), FirstPair = D(6, 2), Progress = D(7, 0) };
        var settings = new SolverSettings { Evaluation = eval, ProbabilityCut = D(8, 0.004), ExactOutcomes = (int)D(9, 12), Samples = (int)D(10, 6) };
        var lines = StrengthRun.Table(games, new[] { new StrengthRun.Entrant("solver", nodes) }, 5000, 8, newSolver: () => new MoveSolver(settings));
        // Squeezes the table into one line for comparing runs, keeping words 0, 3, 5 and 7 of
        // each. It depends on the wording of StrengthRun's lines, where an added word would shift
        // the picks.
        Console.WriteLine(string.Join(" | ", lines.Select(l => string.Join(' ', l.Split(' ').Where((_, i) => i is 0 or 3 or 5 or 7)))));
        return 0;
    }
}

internal static class TableOf
{
    // table CSV: the strength table of a games file, over the first seeds that every player finished in every mode.
    public static int Run(string csv)
    {
        var rows = File.ReadLines(csv).Skip(1).Select(l => l.Split(',')).Where(p => p.Length == 5)
            .Select(p => (Mode: p[0], Player: p[1], Seed: int.Parse(p[2], CultureInfo.InvariantCulture), Score: long.Parse(p[3], CultureInfo.InvariantCulture), Moves: int.Parse(p[4], CultureInfo.InvariantCulture)))
            .ToList();
        string[] players = { "random", "hint", "solver10", "solver50" };
        // Counts up from seed 1 while a seed has exactly one row's worth per mode and player, and
        // stops at the first that differs. With seeds 1, 2 and 4 full but 3 short, complete is 2
        // and seed 4 is left out.
        var complete = 0;
        while (rows.Count(r => r.Seed == complete + 1) == StrengthRun.Modes.Length * players.Length) complete++;
        Console.WriteLine($"{complete} games per mode");
        foreach (var (mode, _) in StrengthRun.Modes)
            foreach (var player in players)
            {
                // Every player is judged on the same seeds, so an unfinished run doesn't favour
                // those with more games done.
                var games = rows.Where(r => r.Mode == mode && r.Player == player && r.Seed <= complete).ToList();
                Console.WriteLine(StrengthRun.Line(mode, player, games.Select(g => g.Score).ToArray(), games.Average(g => (double)g.Moves)));
            }
        return 0;
    }
}
