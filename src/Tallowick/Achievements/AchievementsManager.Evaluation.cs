using System.Globalization;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Achievements;

/// <summary>
/// Which feat earns which row. Play reports what happened (a deposit and the bank's new value, a
/// chain's join code, the bankable count, a five-move game over) with the mode's target; every row
/// of that mode's block that the feat reaches and that is not earned yet is queued, and the queue
/// hands each one to the award routine in table order, the next only when the previous
/// announcement has slid out, so a player gets to read every message.
/// </summary>
public partial class AchievementsManager
{
    /// <summary>Name of the award routine while the queue runs it.</summary>
    public const string AwardRoutineName = "AwardAchievement";

    /// <summary>Name of the routine that walks the queue.</summary>
    public const string AwardQueueName = "AwardInTurn";

    /// <summary>What a row asks for: its kind, the mode target of its block, and its number.</summary>
    private readonly record struct RowRule(AchievementsType Kind, int Block, int N);

    private static readonly RowRule[] Rules = NewTable().ConvertAll(RuleOf).ToArray();

    // Identifiers, not yet earned, waiting for their turn; the first one is being awarded while
    // the queue routine runs.
    private readonly List<string> _pending = new(8);

    // True between a deposit's report and the report of the bank's new value. Restoring a saved bank
    // reports a deposit of 0, and then the bank's value is not a score the player has just made.
    private bool _depositReported;

    /// <summary>
    /// The evaluation hook. <paramref name="score"/> is the feat's figure, <paramref name="mode"/>
    /// the target of the mode being played (20, 30 or 40). The scripted tutorial earns nothing.
    /// </summary>
    public void CheckAchievement(int score, int mode, AchievementsType t)
    {
        switch (t)
        {
            case AchievementsType.Bank:
                _depositReported = score >= 1;
                if (_depositReported) Queue(t, mode, score, orBelow: true);
                break;
            case AchievementsType.Score:
                if (!_depositReported) return;
                _depositReported = false;
                Queue(t, mode, score, orBelow: true);
                break;
            default:
                Queue(t, mode, score, orBelow: false);
                break;
        }
    }

    /// <summary>The mode target (20, 30 or 40) of the block that the table's row at <paramref name="row"/> belongs to.</summary>
    public static int BlockTargetOf(int row) => Rules[row].Block;

    /// <summary>Identifiers waiting to be awarded, the one being awarded first.</summary>
    public IReadOnlyList<string> PendingAwards => _pending;

    private void Queue(AchievementsType kind, int mode, int value, bool orBelow)
    {
        if (_play.TutorialMode) return;
        var added = false;
        for (var i = 0; i < Rules.Length && i < achivements.Count; i++)
        {
            var r = Rules[i];
            if (r.Kind != kind || r.Block != mode) continue;
            if (orBelow ? r.N > value : r.N != value) continue;
            var row = achivements[i];
            if (row.IsAchieved || _pending.Contains(row.IOSID)) continue;
            _pending.Add(row.IOSID);
            added = true;
        }
        if (added && !IsRoutineRunning(AwardQueueName)) StartRoutine(AwardQueueName, _awardQueue ??= new StepRoutine(AwardInTurn));
    }

    private StepRoutine? _awardQueue;

    /// <summary>Awards the queue one identifier after another: steps of a reusable routine.</summary>
    private float AwardInTurn(int step)
    {
        if (step > 0)
        {
            if (AwardShowing) return 0f;
            _pending.RemoveAt(0);
        }
        while (_pending.Count > 0)
        {
            StartAward(_pending[0]);
            // The award's own wait, then its announcement until it has slid back out.
            if (AwardShowing) return 0f;
            _pending.RemoveAt(0);
        }
        return -1f;
    }

    private bool AwardShowing =>
        IsRoutineRunning(AwardRoutineName) || IsRoutineRunning(nameof(ShowAchievement)) || Engine.Tweens.IsTweening(GameObject, TweenChannel.Position);

    /// <summary>Reads a row's kind, block and number from its identifier ("bank.160.mode20", "bank20.openac").</summary>
    private static RowRule RuleOf(AchievementsData a)
    {
        var id = a.IOSID;
        var kindEnd = 0;
        while (kindEnd < id.Length && char.IsAsciiLetterLower(id[kindEnd])) kindEnd++;
        var kind = id[..kindEnd] switch
        {
            "bank" => AchievementsType.Bank,
            "score" => AchievementsType.Score,
            "join" => AchievementsType.Join,
            "gameover" => AchievementsType.GameOver,
            "bankable" => AchievementsType.Bankable,
            _ => throw new InvalidOperationException("unknown kind of achievement: " + id),
        };
        var start = kindEnd < id.Length && id[kindEnd] == '.' ? kindEnd + 1 : kindEnd;
        var end = start;
        while (end < id.Length && char.IsAsciiDigit(id[end])) end++;
        var n = int.Parse(id.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture);

        // The account rows at the head of the Easy block carry no ".mode" part.
        var at = id.LastIndexOf(".mode", StringComparison.Ordinal);
        var block = at < 0 ? 20 : int.Parse(id.AsSpan(at + 5), NumberStyles.None, CultureInfo.InvariantCulture);
        return new RowRule(kind, block, n);
    }
}
