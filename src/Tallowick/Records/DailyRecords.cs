using System.Globalization;
using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Records;

/// <summary>
/// The daily board's own records: its best score, the days played, and the current and longest
/// streak of days in a row ("Daily-Best", "Daily-DaysPlayed", "Daily-Streak", "Daily-LongestStreak",
/// with "Daily-LastDay" the last day counted). Only a day's first try counts; later ones are practice.
/// </summary>
public static partial class DailyRecords
{
    public const string BestKey = "Daily-Best", DaysKey = "Daily-DaysPlayed", StreakKey = "Daily-Streak",
        LongestKey = "Daily-LongestStreak", LastDayKey = "Daily-LastDay";

    public static void ListenTo(Engine engine, RuleEvents<Cells> events) =>
        events.GameOver += new Listener(PlayState.Of(engine), DailyState.Of(engine)).GameOver;

    private sealed class Listener
    {
        private readonly PlayState _play;
        private readonly DailyState _daily;

        public Listener(PlayState play, DailyState daily)
        {
            _play = play;
            _daily = daily;
        }

        public void GameOver(int _)
        {
            if (!_daily.Active || _daily.Practice || _play.Board is null) return;
            Ended(_play.Prefs, _daily.DayNumber, _play.Model.Values[BoardRules.BankIndex]);
        }
    }

    /// <summary>The day's counted try ended with <paramref name="score"/>.</summary>
    public static void Ended(SettingsStore s, int day, int score)
    {
        var last = s.GetInt(LastDayKey, int.MinValue);
        if (last == day) return;
        var streak = last == day - 1 ? s.GetInt(StreakKey, 0) + 1 : 1;
        s.SetInt(StreakKey, streak);
        s.SetInt(LongestKey, Math.Max(streak, s.GetInt(LongestKey, 0)));
        s.SetInt(DaysKey, s.GetInt(DaysKey, 0) + 1);
        s.SetInt(BestKey, Math.Max(score, s.GetInt(BestKey, 0)));
        s.SetInt(LastDayKey, day);
    }

    /// <summary>The current streak as of <paramref name="today"/>: it stands while the last day counted is today or yesterday.</summary>
    public static int StreakOn(SettingsStore s, int today)
    {
        var last = s.GetInt(LastDayKey, int.MinValue);
        return last == today || last == today - 1 ? s.GetInt(StreakKey, 0) : 0;
    }

    /// <summary>The mode screen's line of the daily records, or "" before the first daily.</summary>
    public static string Line(SettingsStore s, int today)
    {
        var days = s.GetInt(DaysKey, 0);
        if (days <= 0) return "";
        string N(int v) => v.ToString("N0", CultureInfo.InvariantCulture);
        return "Daily best " + N(s.GetInt(BestKey, 0)) + "  \u00B7  " + N(days) + (days == 1 ? " day" : " days")
            + "  \u00B7  streak " + N(StreakOn(s, today)) + ", longest " + N(s.GetInt(LongestKey, 0));
    }

    /// <summary>
    /// The day's result to share: "Tallowick daily 2026-12-25 - 1,234 in 87 moves" and the game's
    /// replay text on the next line; null until the day's counted try has ended.
    /// </summary>
    public static string? Result(GameHistory? history, int today)
    {
        if (history is null) return null;
        // The day's first game that ended: the oldest of today's daily games kept.
        GameRecord? counted = null;
        for (var i = 0; i < history.LastCount; i++)
            if (history.LastGame(i) is { Mode: 3, Over: true } g && g.Day == today) counted = g;
        if (counted is null) return null;
        return DailyBoard.ResultLine(DailyBoard.DayOf(today), counted.Score, counted.Moves) + "\n" + ReplayText.Write(counted);
    }
}
