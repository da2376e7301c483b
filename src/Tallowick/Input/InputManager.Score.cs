using System.Globalization;
using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Rules;
using Tallowick.Shell;

namespace Tallowick.Input;

// The score, the queue of bank tallies played one after another, and the best score.
public partial class InputManager
{
    public int Score
    {
        get => _score;
        set { _score = value; UpdateGamePlayeBestScore(0); }
    }

    public void RegisterAndAnimateScore(int oldval, int val, int intensity)
    {
        QueuedScore.Add(new QueueScore { oldVal = oldval, val = val, intesity = intensity, tutorial = _play.TutorialMode });
        _score = TileRules.AddCapped(oldval, val, int.MaxValue);
        UpdateGamePlayeBestScore(0);
        AnimateQueuedBank();
    }

    private void AnimateQueuedBank()
    {
        if (_play.IsAnimatingBank) return;
        _play.IsAnimatingBank = true;
        StartTally(QueuedScore[0]);
    }

    // The tally is a kept routine, started again from its first step for each deposit in the queue.
    private StepRoutine? _tally;
    private QueueScore _tallied;

    private void StartTally(QueueScore q)
    {
        _tallied = q;
        StartRoutine(nameof(AnimateBank), _tally ??= new StepRoutine(AnimateBank));
    }

    /// <summary>One deposit's tally on the bank: steps of a reusable routine.</summary>
    public float AnimateBank(int step)
    {
        var q = _tallied;
        switch (step)
        {
            case 0:
                PrepareCountUp(TileRules.AddCapped(q.oldVal, q.val, int.MaxValue));
                Engine.Tweens.Value(GameObject, 0f, _countUpTotal, 0.5f, _onCountUp ??= ShowCountUp, Ease.InOutQuad);
                return 0.6f;
            case 1:
                SoundManager.Of(Engine)?.SoundBlasterSound?.Play();
                BankText?.SetFigure(PlayGround.BankCaptionPrefix, _play.Model.Target);
                // A tutorial deposit bursts on the bank but leaves the score label and the best score alone.
                if (q.tutorial) Burst(q.intesity);
                else AnimateScore(TileRules.AddCapped(q.oldVal, q.val, int.MaxValue), q.intesity);
                return 0.5f;
            case 2:
                if (QueuedScore.Count > 0) QueuedScore.RemoveAt(0);
                if (QueuedScore.Count == 0)
                {
                    _play.IsAnimatingBank = false;
                    _play.Board?.ProcessAfterBankAniFinishes();
                }
                else StartTally(QueuedScore[0]);
                return -1f;
            default:
                return -1f;
        }
    }

    /// <summary>
    /// A restart or a mode change leaves the tallies of the game it ends unplayed, so the labels show
    /// the new game's figures from then on. Their deposits are in the bank already (and in the board
    /// a mode change saves); the best score takes the highest of their totals, as showing them would have.
    /// </summary>
    public void DropQueuedTallies()
    {
        if (!_play.IsAnimatingBank && QueuedScore.Count == 0) return;
        var highest = 0;
        foreach (var q in QueuedScore) highest = Math.Max(highest, q.oldVal + q.val);
        StopRoutine(nameof(AnimateBank));
        Engine.Tweens.StopAll(GameObject, TweenChannel.Value);
        QueuedScore.Clear();
        _play.IsAnimatingBank = false;
        // A game over that was waiting for these tallies belonged to the game being left: it is
        // dropped with them, and so are the gates it had closed.
        if (_play.Board is { isWaitingForBankAniToFinish: true } board)
        {
            board.isWaitingForBankAniToFinish = false;
            _play.PleaseWait = false;
            buttonsAreActive = true;
        }
        UpdateGamePlayeBestScore(highest);
    }

    // The count-up shows one of 48 even steps from 0 to the total each frame, as a figure: counting
    // up makes no text.
    private const int CountUpSteps = 48;
    private int _countUpTotal = -1;
    private Action<float>? _onCountUp;

    private void PrepareCountUp(int total) => _countUpTotal = total;

    private void ShowCountUp(float v)
    {
        SoundManager.Of(Engine)?.PlayBankTickSound();
        var step = _countUpTotal <= 0 ? CountUpSteps : (int)Math.Clamp(Math.Round(v / (double)_countUpTotal * CountUpSteps), 0, CountUpSteps);
        BankText?.SetFigure((int)Math.Round((double)_countUpTotal * step / CountUpSteps));
    }

    public void animateBankScore(int val)
    {
        SoundManager.Of(Engine)?.PlayBankTickSound();
        BankText?.SetFigure(val);
    }

    public void AnimateScore(int val, int intensity)
    {
        animateScore(val);
        Burst(intensity);
    }

    /// <summary>The score burst in the mode's line colour, sized by the intensity.</summary>
    private void Burst(int intensity)
    {
        if (ScoreBlaster is null) return;
        var board = _play.Board;
        if (board is not null && board.allCells.Count > 0 && board.allCells[0].Visuals is { } look)
        {
            var lines = look.lineColor;
            var mode = (int)_play.Mode;
            if (mode < lines.Count) ScoreBlaster.Material = lines[mode];
        }
        ScoreBlaster.MaxParticles = intensity * 100;
        ScoreBlaster.EmissionRate = intensity * 100;
        if (!ModeChangeClicked) ScoreBlaster.Play();
    }

    public void animateScore(int val)
    {
        ScoreText?.SetFigure(val);
        UpdateGamePlayeBestScore(val);
    }

    /// <summary>The best score of a mode as its records keep it (scene-set; none: no best yet).</summary>
    public Func<GameMode, int>? ModeBest;

    /// <summary>The highest score the score label has shown in the mode played, for the best score's labels.</summary>
    private int _bestShown;
    private GameMode _bestShownMode;

    /// <summary>
    /// Shows the best score of the mode played: its record, or a higher score once the score label
    /// has shown it. The records (and the overall "BestScore") rise with the board that holds its
    /// bank, or with the game's end, so the settings never pair a best with a board it did not come from.
    /// </summary>
    public void UpdateGamePlayeBestScore(int score)
    {
        var mode = _play.Mode;
        if (mode != _bestShownMode)
        {
            _bestShownMode = mode;
            _bestShown = 0;
        }
        _bestShown = Math.Max(_bestShown, Math.Max(ModeBest?.Invoke(mode) ?? 0, score));
        // As a figure: a new best shows without making a text.
        BestLabel.Show(BestText, _bestShown);
        BestLabel.Show(BestScore, _bestShown);
    }

    public void SubmitScore() => UpdateGamePlayeBestScore(0);
}
