using System.Globalization;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Records;

/// <summary>
/// The records screen: for each mode its best score, games begun and ended, highest tile, biggest
/// deposit, total banked and longest chain, read afresh whenever it opens. It takes the place of
/// the screen it was opened from (the mode screen's menu, or the pause panel) until "Back".
/// </summary>
public partial class RecordsPanel : Component
{
    public const string OpenButton = "RecordsBtn";
    public const string BackButton = "RecordsBackBtn";
    public const string PasteButton = "RecordsPasteBtn";

    /// <summary>"Watch" under each mode's best, and "Watch" and "Copy" beside each of the last games shown.</summary>
    public static string WatchBestButton(int mode) => "RecordsWatchBest" + mode.ToString(CultureInfo.InvariantCulture);
    public static string WatchLastButton(int i) => "RecordsWatchLast" + i.ToString(CultureInfo.InvariantCulture);
    public static string CopyLastButton(int i) => "RecordsCopyLast" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>How many of the last games the sheet lists.</summary>
    public const int LastShown = 3;

    // ---- set in the scene -------------------------------------------------------------------
    /// <summary>What the sheet hides while it is up.</summary>
    public GameObject? Menu;
    public GameObject? Sheet;
    /// <summary>The figures, row by row (in the order of <see cref="PlayRecords.Kinds"/>), three modes a row.</summary>
    public List<TextLabel> Figures = new();
    /// <summary>The games part (on the mode screen only): the best games' Watch buttons, the last games' lines and buttons, a line for what happened.</summary>
    public List<GameObject> WatchBest = new();
    public List<GameObject> LastRows = new();
    public List<TextLabel> LastLines = new();
    public TextLabel? Said;
    /// <summary>What shows in place of the games not kept yet: a mode's "-", the best games' line and the last games' line for a new player.</summary>
    public List<GameObject> NoBest = new();
    public GameObject? NoBestAtAll, NoLast;

    /// <summary>The line under the games' headings while there is no game to list.</summary>
    public const string NoGamesYet = "No games yet";

    public bool IsOpen => Sheet?.ActiveSelf ?? false;

    // The engine's records and its history of games, taken on first use: the sheet's presses are
    // handed to the screen under it, which may pass one on before this object has woken.
    private RecordsState? _records;
    private HistoryState? _history;
    private RecordsState PlayerRecords => _records ??= RecordsState.Of(Engine);
    private GameHistory? History => (_history ??= Engine.Session.Get<HistoryState>()).History;

    public void Open()
    {
        for (var k = 0; k < PlayRecords.Kinds.Length; k++)
            for (var m = 0; m < GameModes.Values.Length; m++)
            {
                var i = k * GameModes.Values.Length + m;
                if (i < Figures.Count) Figures[i].Text = Show(PlayRecords.Get(PlayerRecords, PlayRecords.Kinds[k], GameModes.Values[m]));
            }
        ShowGames();
        Menu?.SetActive(false);
        Sheet?.SetActive(true);
    }

    private void ShowGames()
    {
        var history = History;
        var anyBest = false;
        for (var m = 0; m < WatchBest.Count; m++)
        {
            var kept = history?.BestOf(m) is not null;
            anyBest |= kept;
            WatchBest[m].SetActive(kept);
        }
        for (var m = 0; m < NoBest.Count; m++) NoBest[m].SetActive(anyBest && !(m < WatchBest.Count && WatchBest[m].ActiveSelf));
        NoBestAtAll?.SetActive(!anyBest);
        NoLast?.SetActive(history?.LastGame(0) is null);
        for (var i = 0; i < LastRows.Count; i++)
        {
            var game = history?.LastGame(i);
            LastRows[i].SetActive(game is not null);
            if (game is not null && i < LastLines.Count) LastLines[i].Text = LineOf(game);
        }
        if (Said is not null) Said.Text = "";
    }

    /// <summary>A kept game as the sheet lists it: "Easy  1,234 in 87 moves", "unfinished" when it was left.</summary>
    public static string LineOf(Rules.Model.GameRecord game) =>
        GameHistory.ModeNames[Math.Clamp(game.Mode, 0, GameHistory.ModeNames.Length - 1)] + "  " + game.Score.ToString("N0", CultureInfo.InvariantCulture)
        + " in " + game.Moves.ToString(CultureInfo.InvariantCulture) + (game.Moves == 1 ? " move" : " moves") + (game.Over ? "" : ", unfinished");

    public void Close()
    {
        Sheet?.SetActive(false);
        Menu?.SetActive(true);
    }

    /// <summary>Closes the sheet if it is up; true if it was.</summary>
    public bool CloseIfOpen()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }

    /// <summary>A release seen before the screen under the sheet: the open button opens it, and while it is up every release is its own.</summary>
    public bool TakePress(string name)
    {
        if (name == OpenButton && !IsOpen) { Open(); return true; }
        if (!IsOpen) return false;
        if (name == BackButton) Close();
        else if (name.StartsWith("RecordsWatch", StringComparison.Ordinal) || name.StartsWith("RecordsCopy", StringComparison.Ordinal) || name == PasteButton)
            Games(name);
        return true;
    }

    private void Games(string name)
    {
        var history = History;
        for (var m = 0; m < GameHistory.ModeNames.Length; m++)
            if (name == WatchBestButton(m) && history?.BestOf(m) is { } best) { Watch(best); return; }
        for (var i = 0; i < LastShown; i++)
        {
            if (history?.LastGame(i) is not { } game) continue;
            if (name == WatchLastButton(i)) { Watch(game); return; }
            if (name == CopyLastButton(i))
            {
                Engine.Clipboard.SetText(Rules.Model.ReplayText.Write(game));
                Say("Copied: paste it anywhere to share the game");
                return;
            }
        }
        if (name != PasteButton) return;
        var text = Engine.Clipboard.GetText();
        var pasted = text is null ? null : Rules.Model.ReplayText.Read(text, out _);
        if (pasted is null || Rules.Model.GameReplay.Play(pasted, out _) is null)
        {
            Say(text is null ? "The clipboard holds no text" : "The clipboard holds no game that can be watched");
            return;
        }
        Watch(pasted);
    }

    private void Say(string line)
    {
        if (Said is not null) Said.Text = line;
    }

    /// <summary>Opens the game in the play scene to be watched; nothing stored changes.</summary>
    private void Watch(Rules.Model.GameRecord game)
    {
        Close();
        Engine.Session.Get<ReplayWatch>().Start(Engine, game.Copy());
    }

    /// <summary>A figure as the screen shows it: grouped in thousands, "-" for none yet.</summary>
    public static string Show(int value) => value <= 0 ? "-" : value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The label under a mode button: that mode's best score in the engine's records.</summary>
    public static string BestLine(Engine engine, GameMode mode) => BestLabel.For(PlayRecords.Get(engine, RecordKind.Best, mode));
}
