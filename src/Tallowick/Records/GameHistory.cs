using System.Globalization;
using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Records;

/// <summary>
/// Every game kept, in "games.json" beside the settings and written the same way (off the frame,
/// through a temporary file; a link, a damaged or read-only file and a folder that cannot be
/// written are handled as for the settings): the last 50 games that ended ("Last-1" the newest), the
/// best game of each mode ("Best-Easy", ...) and each mode's game in progress ("Playing-Easy", ...),
/// each as its replay text. A game continued after a relaunch or a detour to another mode stays one
/// game. The settings are the truth for a game in progress: one in here that does not come to the
/// board stored there is closed as unfinished, and the game on the board is kept from where it stands.
/// </summary>
public sealed class GameHistory
{
    public const string FileName = "games.json";

    /// <summary>How many of the games that ended are kept.</summary>
    public const int Kept = 50;

    /// <summary>The modes' names in the keys; the fourth is the daily board.</summary>
    public static readonly string[] ModeNames = { "Easy", "Moderate", "Difficult", "Daily" };

    private static readonly string[] LastKeys = Enumerable.Range(1, Kept).Select(i => "Last-" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] BestKeys = ModeNames.Select(n => "Best-" + n).ToArray();
    private static readonly string[] PlayingKeys = ModeNames.Select(n => "Playing-" + n).ToArray();

    /// <summary>Room kept for each game's text, so that keeping games in play allocates nothing (a game of about a thousand moves fits).</summary>
    private const int TextRoom = 2048;

    private readonly SettingsStore _store;
    private readonly Logger _log;
    // The play whose board's log the history follows; none for a history read on its own.
    private readonly PlayState? _play;
    // Each mode's game in progress, and a record for each mode to keep the next one in.
    private readonly GameRecord?[] _playing = new GameRecord?[ModeNames.Length];
    private readonly GameRecord[] _records = Enumerable.Range(0, ModeNames.Length).Select(_ => new GameRecord()).ToArray();
    private readonly int[] _bestScore = new int[ModeNames.Length];
    private readonly bool[] _hasBest = new bool[ModeNames.Length];
    private readonly ReplayText.Writer _writer = new();
    private readonly GameChance _chance = new(0);
    private readonly BoardModel _model;
    private int _lastCount;
    // Where in the last games the newest one that ended in this run stands, or -1.
    private int _endedAt = -1;

    /// <param name="play">The play whose reports (<see cref="StoreSeen"/>, ...) the history takes from its board's log; null for a history only read or written directly.</param>
    public GameHistory(SettingsStore store, Logger log, PlayState? play = null)
    {
        _store = store;
        _log = log;
        _play = play;
        _model = new BoardModel(_chance);
        foreach (var key in LastKeys.Concat(BestKeys).Concat(PlayingKeys)) store.Reserve(key, TextRoom);
        var dropped = 0;
        // The last games stay texts until the records screen asks for them; those that cannot be read are left out.
        var kept = new List<string>();
        foreach (var key in LastKeys)
        {
            if (Load(key, ref dropped) is null) continue;
            kept.Add(store.GetString(key));
        }
        for (var i = 0; i < Kept; i++)
        {
            var want = i < kept.Count ? kept[i] : "";
            if (store.HasString(LastKeys[i]) && store.GetString(LastKeys[i]) != want) store.SetString(LastKeys[i], want);
        }
        _lastCount = kept.Count;
        for (var m = 0; m < ModeNames.Length; m++)
        {
            if (Load(BestKeys[m], ref dropped) is { } best) { _hasBest[m] = true; _bestScore[m] = best.Score; }
            if (Load(PlayingKeys[m], ref dropped) is { } playing)
            {
                _records[m] = playing;
                _playing[m] = playing;
            }
        }
        if (dropped > 0) _log.Warning($"{dropped} game(s) in {FileName} could not be read and are left out");
        // Its writer is there before the first game is kept, in play.
        store.StartWriting();
        store.EndingFrame += SyncWithPlay;
    }

    // ---- in step with the board's log -----------------------------------------------------------

    // What play reported in this frame, taken from the board's log at the frame's end, once the
    // move (or the deal) that made the report has settled and joined it.
    private bool _dealSeen, _storeSeen, _endSeen;
    private int _storeMode, _storeDay, _endMode, _logged;

    /// <summary>A deal has begun; its end is the next store.</summary>
    public void DealSeen() => _dealSeen = true;

    /// <summary>The game of <paramref name="mode"/> was stored (after a deal or a move, at a restart or a change of mode).</summary>
    public void StoreSeen(int mode, int day = 0)
    {
        _storeSeen = true;
        _storeMode = mode;
        _storeDay = day;
    }

    /// <summary>The game of <paramref name="mode"/> ended.</summary>
    public void EndSeen(int mode)
    {
        _endSeen = true;
        _endMode = mode;
    }

    private void SyncWithPlay()
    {
        if (!_storeSeen && !_endSeen) return;
        if (_play?.Board is not { } board) { _storeSeen = _endSeen = false; return; }
        var log = board.Model.Log;
        var bank = board.Model.Values[BoardRules.BankIndex];
        if (_storeSeen)
        {
            _storeSeen = false;
            var mode = _storeMode;
            if (_dealSeen && log.HasStart && log.Count == 0)
            {
                _dealSeen = false;
                var s = log.Start;
                Dealt(mode, !s.Continued, log.StartValues, s.Seed, s.Draws, s.Target, s.Levels, s.TotalCell, _storeDay);
                _logged = 0;
            }
            TakeMoves(mode, log);
            Stored(mode, bank);
        }
        if (_endSeen)
        {
            _endSeen = false;
            TakeMoves(_endMode, log);
            Ended(_endMode, bank);
        }
    }

    private void TakeMoves(int mode, MoveLog log)
    {
        if (_logged > log.Count) _logged = 0;
        for (; _logged < log.Count; _logged++) Moved(mode, log.TilesOf(_logged));
    }

    private GameRecord? Load(string key, ref int dropped)
    {
        if (!_store.HasString(key)) return null;
        var text = _store.GetString(key);
        if (text.Length == 0) return null;
        var r = ReplayText.Read(text, out _);
        if (r is null) dropped++;
        return r;
    }

    private GameRecord? Read(string key) => _store.HasString(key) && _store.GetString(key) is { Length: > 0 } text ? ReplayText.Read(text, out _) : null;

    /// <summary>The store behind the history (for the engine to save with the settings).</summary>
    public SettingsStore Store => _store;

    /// <summary>How many games that ended are kept.</summary>
    public int LastCount => _lastCount;

    /// <summary>A game that ended, 0 the newest (read from its text: for a screen, not for play).</summary>
    public GameRecord? LastGame(int i) => (uint)i < (uint)_lastCount ? Read(LastKeys[i]) : null;

    /// <summary>The games that ended, newest first (read from their texts).</summary>
    public IReadOnlyList<GameRecord> Last => Enumerable.Range(0, _lastCount).Select(LastGame).OfType<GameRecord>().ToList();

    /// <summary>The best game of a mode (0 to 3), if one ended.</summary>
    public GameRecord? BestOf(int mode) => (uint)mode < (uint)_hasBest.Length && _hasBest[mode] ? Read(BestKeys[mode]) : null;

    /// <summary>The game in progress in a mode, if one is kept.</summary>
    public GameRecord? PlayingIn(int mode) => (uint)mode < (uint)_playing.Length ? _playing[mode] : null;

    /// <summary>The last game that ended in this run.</summary>
    public GameRecord? EndedThisRun => _endedAt >= 0 ? LastGame(_endedAt) : null;

    /// <summary>The mode played last in this run, or -1.</summary>
    public int LastPlayedMode { get; private set; } = -1;

    // ---- what play reports (none of it allocates once the texts have their room) -------------------

    /// <summary>
    /// A deal has ended with this board. A fresh game begins a record (the one it replaces, if it
    /// had moves, is kept as unfinished); a game dealt again from its saved board goes on with its
    /// record when that comes to the same board, else that record is closed and a new one begins here.
    /// </summary>
    public void Dealt(int mode, bool fresh, ReadOnlySpan<int> values, int seed, int draws, int target, int levels, int totalCell, int day = 0)
    {
        LastPlayedMode = mode;
        var kept = _playing[mode];
        if (!fresh && kept is not null && ComesTo(kept, values, seed, draws, target, levels, totalCell))
        {
            kept.AddDealtAgain();
            WritePlaying(mode);
            return;
        }
        if (kept is not null)
        {
            if (!fresh) _log.Info($"the {ModeNames[mode]} game kept in {FileName} is not the one on the stored board; it is kept as unfinished");
            Close(kept);
        }
        var r = _records[mode];
        r.Begin(mode, values, seed, draws, target, levels, totalCell, day);
        _playing[mode] = r;
        WritePlaying(mode);
    }

    /// <summary>
    /// Whether the record comes to this board: played to its end, or to one move short of it (a
    /// kill can leave the games file a save ahead of the settings, which are the truth), in which
    /// case the move the settings never got is dropped.
    /// </summary>
    private bool ComesTo(GameRecord r, ReadOnlySpan<int> values, int seed, int draws, int target, int levels, int totalCell)
    {
        for (var entries = r.Entries; entries >= Math.Max(0, r.Entries - 2); entries--)
        {
            var model = GameReplay.Play(r, out _, entries, _chance, _model);
            if (model is null) return false;
            if (!GameReplay.SameAs(model, _chance, values, target, levels, totalCell, seed, draws)) continue;
            if (entries < r.Entries) r.Truncate(entries);
            return true;
        }
        return false;
    }

    /// <summary>A selection was released in the mode's game.</summary>
    public void Moved(int mode, ReadOnlySpan<int> tiles)
    {
        if (_playing[mode] is not { } r) return;
        if (!r.AddMove(tiles)) _log.Warning($"a move of the {ModeNames[mode]} game could not be kept (tiles that are no chain)");
    }

    /// <summary>The mode's game is stored as it stands, with this bank: its record goes with it.</summary>
    public void Stored(int mode, int bank)
    {
        if (_playing[mode] is not { } r) return;
        r.Score = bank;
        WritePlaying(mode);
    }

    /// <summary>The mode's game ended with no move left, with this bank.</summary>
    public void Ended(int mode, int bank)
    {
        if (_playing[mode] is not { } r) return;
        r.Score = bank;
        r.Over = true;
        _playing[mode] = null;
        _store.SetText(PlayingKeys[mode], default);
        if (Close(r)) _endedAt = 0;
    }

    // A game that is over or left goes first of the last games (the oldest beyond fifty goes); a
    // finished one may be its mode's best. False when it had no move, and is not kept.
    private bool Close(GameRecord r)
    {
        if (!r.Over) r.Abandoned = true;
        if (r.Moves == 0) return false;
        var n = _writer.Write(r);
        var text = _writer.Chars.AsSpan(0, n);
        for (var i = Math.Min(_lastCount, Kept - 1); i >= 1; i--) _store.SetText(LastKeys[i], _store.GetText(LastKeys[i - 1]));
        _store.SetText(LastKeys[0], text);
        _lastCount = Math.Min(_lastCount + 1, Kept);
        if (_endedAt >= 0) _endedAt = _endedAt + 1 < Kept ? _endedAt + 1 : -1;
        if (r.Over && (!_hasBest[r.Mode] || r.Score > _bestScore[r.Mode]))
        {
            _hasBest[r.Mode] = true;
            _bestScore[r.Mode] = r.Score;
            _store.SetText(BestKeys[r.Mode], text);
        }
        return true;
    }

    private void WritePlaying(int mode)
    {
        if (_playing[mode] is not { } r) return;
        var n = _writer.Write(r);
        _store.SetText(PlayingKeys[mode], _writer.Chars.AsSpan(0, n));
    }
}

/// <summary>The engine's history of games, when its run keeps one.</summary>
public sealed partial class HistoryState
{
    public GameHistory? History;

    /// <summary>The history of an engine, or null while none is open.</summary>
    public static GameHistory? Of(Engine engine) => engine.Session.Get<HistoryState>().History;

    /// <summary>
    /// Opens "games.json" in <paramref name="folder"/> (in memory when null) for the engine, saved and
    /// flushed with its settings; not written when <paramref name="noSaving"/> says the run must not.
    /// </summary>
    public static GameHistory Open(Engine engine, string? folder, string? noSaving)
    {
        var store = new SettingsStore(folder, engine.Log, noSaving, GameHistory.FileName, noSavingSaid: noSaving is not null);
        engine.AddStore(store);
        var history = new GameHistory(store, engine.Log, PlayState.Of(engine));
        engine.Session.Get<HistoryState>().History = history;
        return history;
    }
}
