namespace Tallowick.Rules.Model;

/// <summary>
/// The day's board, the same for every player: its seed comes from the calendar date in UTC, and
/// it is dealt by Moderate's rules (target 30) as a first game is, on new tiles, so the first
/// position and every refill after it depend on the date alone.
/// </summary>
public static class DailyBoard
{
    /// <summary>The daily board plays at Moderate's start.</summary>
    public const int Target = 30;

    private static readonly DateOnly DayZero = new(2000, 1, 1);

    /// <summary>The day's number: days since 1 January 2000.</summary>
    public static int DayNumber(DateOnly day) => day.DayNumber - DayZero.DayNumber;

    public static DateOnly DayOf(int number) => DayZero.AddDays(number);

    /// <summary>The seed of a day's board: its date as yyyymmdd, mixed as a run's seed is ("daily" apart from every run's first game).</summary>
    public static int SeedOf(DateOnly day) => GameChance.SeedFor(day.Year * 10000 + day.Month * 100 + day.Day, 0x0D41) ^ 0x6461696C;

    /// <summary>A day's first position: the board dealt, on the day's chance (which stands after the deal).</summary>
    public static BoardModel Deal(DateOnly day, GameChance chance)
    {
        chance.Start(SeedOf(day));
        var model = new BoardModel(chance, Target);
        model.Deal();
        return model;
    }

    /// <summary>The date as the daily board names it: 2026-12-25.</summary>
    public static string Name(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The line a player shares: "Tallowick daily 2026-12-25 - 1,234 in 87 moves".</summary>
    public static string ResultLine(DateOnly day, int score, int moves) =>
        "Tallowick daily " + Name(day) + " - " + score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)
        + " in " + moves.ToString(System.Globalization.CultureInfo.InvariantCulture) + (moves == 1 ? " move" : " moves");
}
