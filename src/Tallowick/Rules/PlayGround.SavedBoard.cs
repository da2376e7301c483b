using System.Globalization;
using System.Text;
using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

// The board kept in the stored settings (one per target value), and the two routines that carry
// a new game onto the screen: gathering the tiles into the bank and dealing them out again.
public partial class PlayGround
{
    private readonly int[] _savedValues = new int[21];
    private readonly StringBuilder _saveText = new(128);
    private char[] _saveChars = new char[128];

    /// <summary>A level-up not stored yet: it goes to the settings with the first board saved under its target.</summary>
    private (GameMode Mode, int Levels, int Target)? _levelUpToStore;

    /// <summary>
    /// Writes the board, in tile order with the bank at index 10, under the key of the mode and
    /// target played; with it a level-up that waited for it and the best score its bank reached,
    /// so the settings never hold a target without its board or a bank above the best.
    /// </summary>
    public void SaveBankData()
    {
        var play = Play;
        var mode = play.Mode;
        var t = Model.Target;
        var text = BoardChars();
        var score = Input?.Score ?? BankCell.CellVal;
        StoreWithBoard(score);
        Prefs.SetText(PrefKeys.SavedBoard(mode, t), text);
        Prefs.SetInt(PrefKeys.SavedBoardMoves(mode, t), Model.MovesForGameOver);
        Prefs.SetInt(PrefKeys.SavedBoardGameStart(mode, t), movesAtGameStart);
        if (play.TutorialMode) return;
        // The chance goes with the board, so the game goes on drawing where it stood.
        var chance = GameChance;
        Prefs.SetInt(PrefKeys.GameSeedOf(mode), chance.StartSeed);
        Prefs.SetInt(PrefKeys.GameDrawsOf(mode), chance.Draws);
        SettledState.Mark(play, SettledState.DigestOf(mode, t, text, score, Prefs.GetInt(PrefKeys.BestScore, 0), TotalCell, chance.StartSeed, chance.Draws));
    }

    /// <summary>The chance this board's deals and refills draw from: the game's own, begun at its seed.</summary>
    public GameChance GameChance => Play.Chance;

    /// <summary>
    /// Sets the chance of the game being dealt: a saved game goes on from the seed and draws stored
    /// with its board; a new game, the tutorial's, or a saved board stored without them (by an
    /// earlier build) takes the next fresh seed of the run.
    /// </summary>
    private void StartChance()
    {
        var state = Play;
        var seedKey = PrefKeys.GameSeedOf(state.Mode);
        var drawsKey = PrefKeys.GameDrawsOf(state.Mode);
        if (isModeData && !state.TutorialMode && Prefs.HasInt(seedKey) && Prefs.HasInt(drawsKey))
            state.Chance.Resume(Prefs.GetInt(seedKey), Prefs.GetInt(drawsKey));
        else
            state.Chance.Start(GameChance.SeedFor(Engine.Seed, state.GamesSeeded++));
    }

    private void StoreWithBoard(int score)
    {
        if (Play.TutorialMode) return;
        if (_levelUpToStore is { } up)
        {
            GD.StoreLevelUp(Prefs, up.Mode, up.Levels, up.Target);
            _levelUpToStore = null;
        }
        // The tiles joined towards the next level-up go with the board (a game over keeps them).
        Prefs.SetInt(PrefKeys.TargetProgressOf(Play.Mode), TotalCell);
        if (score > Prefs.GetInt(PrefKeys.BestScore, 0)) Prefs.SetInt(PrefKeys.BestScore, score);
        Events.RaiseStoring(score);
    }

    /// <summary>The board as stored: 21 decimal values joined by commas.</summary>
    public string BoardText() => new(BoardChars());

    // The board's text as characters kept for it: storing the board after a move makes no text.
    private ReadOnlySpan<char> BoardChars()
    {
        SavedBoardText.Write(Values(), _saveText);
        if (_saveText.Length > _saveChars.Length) _saveChars = new char[_saveText.Length * 2];
        _saveText.CopyTo(0, _saveChars, _saveText.Length);
        return _saveChars.AsSpan(0, _saveText.Length);
    }

    /// <summary>
    /// Drops the saved board of a target value (0: the current one); its moves counter stays. The
    /// game it held ends here, so its best score and a level-up still waiting are stored with it.
    /// </summary>
    public static void ClearBankData(PlayState play, int mode)
    {
        var target = play.Model.Target;
        var t = mode != 0 ? mode : target;
        var board = play.Board;
        board?.StoreWithBoard(board.Input?.Score ?? 0);
        play.Prefs.SetString(PrefKeys.SavedBoard(play.Mode, t), "");
        if (!play.TutorialMode && t == target)
            SettledState.Mark(play, SettledState.DigestOf(play.Mode, t, "", 0, play.Prefs.GetInt(PrefKeys.BestScore, 0), board?.TotalCell ?? 0, 0, 0));
    }

    /// <summary>
    /// Reads a stored board into 21 slots. Missing pieces (a short or damaged text) and pieces that
    /// are not decimal integers read as 0, which deals a fresh value there; pieces after the 21st
    /// are ignored. A number outside what a tile (or the bank) can hold is brought to the nearest
    /// value it can hold, with one line for the board in <paramref name="log"/> (none without one).
    /// </summary>
    public static void ParseBoard(ReadOnlySpan<char> text, int[] slots, Logger? log)
    {
        var clamped = SavedBoardText.Read(text, slots);
        if (clamped > 0) log?.Warning($"a saved board held {clamped} value(s) outside what a tile can hold; brought them into range");
    }

    // The gather and the deal are kept routines, started again from their first step for each
    // new game: dealing one allocates nothing.
    private StepRoutine? _gather, _deal;
    private float _gatherDelay;

    /// <summary>Gathers the tiles into the bank after <paramref name="delay"/> seconds, then deals a new game.</summary>
    public void StartGather(float delay)
    {
        _gatherDelay = delay;
        StartRoutine(nameof(ShootIn), _gather ??= new StepRoutine(ShootIn));
    }

    /// <summary>Deals the game: a saved board, the tutorial's, or fresh values.</summary>
    public void StartDeal() => StartRoutine(nameof(ShootOut), _deal ??= new StepRoutine(ShootOut));

    /// <summary>The gather: steps of a reusable routine (see <see cref="StartGather"/>).</summary>
    public float ShootIn(int step)
    {
        if (step == 0)
        {
            SetResetting(true);
            if (CurrentMode is not null) CurrentMode.Text = "";
            return _gatherDelay;
        }
        if (step == 1)
        {
            ShowHeader();
            Events.RaiseGathering();
            Input?.AnimateScore(0, 1);
            for (var i = 9; i >= 0; i--)
            {
                Ready(allCells[i]);
                Ready(allCells[20 - i]);
            }
        }
        // Steps 1 to 10 send a pair each to the bank, from the middle out.
        var pair = 10 - step;
        if (pair >= 0)
        {
            allCells[pair].MoveToHidePos(true);
            allCells[20 - pair].MoveToHidePos(true);
            return 0.05f;
        }
        if (pair == -1) return 0.2f;
        StartDeal();
        return -1f;

        static void Ready(Cells c)
        {
            c.HideInstantGlow();
            c.IsForTutorial = false;
            c.TutorialNeighbour = null;
            var pick = c.GetComponent<PickShape>();
            if (pick is not null) pick.Enabled = true;
        }
    }

    /// <summary>The deal: steps of a reusable routine (see <see cref="StartDeal"/>).</summary>
    public float ShootOut(int step)
    {
        if (step == 0)
        {
            SetResetting(true);
            var play = Play;
            var saved = Prefs.GetText(PrefKeys.SavedBoard(play.Mode, Model.Target));
            var moves = Prefs.GetInt(PrefKeys.SavedBoardMoves(play.Mode, Model.Target), 0);
            isModeData = saved.Length > 0;
            // The counter runs on across games; a game continued from its saved board counts its moves
            // from where it began, a new game from here.
            var gameStart = isModeData ? Prefs.GetInt(PrefKeys.SavedBoardGameStart(play.Mode, Model.Target), 0) : moves;
            ParseBoard(saved, _savedValues, Log);
            Model.BeginDeal(isModeData, moves, gameStart);
            StartChance();
            if (!play.TutorialMode) RestoreTargetProgress();
        }

        // Steps 0 to 9 deal a pair each, from the ends in.
        if (step < 10)
        {
            var i = step;
            var a = allCells[i];
            var b = allCells[20 - i];
            if (Play.TutorialMode && TUTORIAL.Length == 21)
            {
                a.GetNewValue(TUTORIAL[i]);
                b.GetNewValue(TUTORIAL[20 - i]);
            }
            else if (isModeData)
            {
                a.GetNewValue(_savedValues[i]);
                b.GetNewValue(_savedValues[20 - i]);
            }
            else
            {
                a.GetNewValue(0);
                b.GetNewValue(0);
            }
            a.ScaleUp(false); b.ScaleUp(false);
            a.ResetPos(true); b.ResetPos(true);
            return 0.05f;
        }

        if (step == 10)
        {
            var bank = BankCell;
            var input = Input;
            // A bank the mode's play can have filled is kept, also one below a target that has risen
            // since (a level-up files the board, bank and all, under the new target).
            if (!Play.TutorialMode && isModeData && _savedValues[10] >= GD.TargetFor(Play.Mode))
            {
                bank.GetNewValue(_savedValues[10]);
                input?.AnimateScore(bank.CellVal, 1);
            }
            else Model.SetValue(BoardRules.BankIndex, 0);

            input?.TakeScore(bank.CellVal);

            var mode = (int)Play.Mode;
            if (BankCellBg?.GetComponent<Surface>() is { } bg && mode < BankCellMat.Count) bg.Material = BankCellMat[mode];
            var first = allCells[0];
            if (first.Visuals is { } look && mode + 3 < look.eightandabovecellcolor.Count)
                input?.ColourBankText(look.eightandabovecellcolor[mode + 3].Color);
            if (mainCam is not null && mode < BGColor.Count) mainCam.Background = BGColor[mode];
            // The gather emptied the caption; the new game names its mode again.
            if (CurrentMode is not null && !Play.TutorialMode && mode < ModeCaptions.Count) CurrentMode.Text = ModeCaptions[mode];
            return 0.2f;
        }

        CheckIfMoveAvailable();
        ResetHelpTimer();
        SetResetting(false);
        if (Play.TutorialMode)
        {
            if (CurrentMode is not null) CurrentMode.Text = "";
            ShowNextTutStep(true);
        }
        Model.EndDeal(isModeData);
        isModeData = false;
        return -1f;
    }
}
