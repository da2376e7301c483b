using System.Globalization;

namespace Tallowick.Rules.Model;

/// <summary>
/// Plays a replay text through the bare rules and says whether it comes to the score it records:
/// the line "score N" (or "score N expected M") and 0 on a match, 1 on a mismatch; 2 and one line
/// saying why for a text that is damaged, of another version, no replay at all, or a game the rules
/// do not allow. Nothing it is given makes it throw.
/// </summary>
public static class ReplayCheck
{
    public const int Match = 0, Mismatch = 1, Unreadable = 2;

    public static (int Code, string Line) Verify(string text)
    {
        var record = ReplayText.Read(text, out var fault);
        if (record is null) return (Unreadable, fault!);
        var model = GameReplay.Play(record, out fault);
        if (model is null) return (Unreadable, "the replay's " + fault);
        var score = model.Values[BoardRules.BankIndex];
        var line = "score " + score.ToString(CultureInfo.InvariantCulture);
        return score == record.Score ? (Match, line) : (Mismatch, line + " expected " + record.Score.ToString(CultureInfo.InvariantCulture));
    }
}
