using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Records;

/// <summary>
/// What play reports, for the engine's history of games (the tutorial's play is not kept): the
/// history takes the moves from the board's log at the end of the frame, once they have joined it.
/// </summary>
public static partial class HistoryListeners
{
    public static void ListenTo(Engine engine, RuleEvents<Cells> events) =>
        new Listener(PlayState.Of(engine), DailyState.Of(engine), engine.Session.Get<HistoryState>()).Subscribe(events);

    private sealed class Listener
    {
        private readonly PlayState _play;
        private readonly DailyState _daily;
        private readonly HistoryState _history;

        public Listener(PlayState play, DailyState daily, HistoryState history)
        {
            _play = play;
            _daily = daily;
            _history = history;
        }

        public void Subscribe(RuleEvents<Cells> events)
        {
            events.Dealing += Dealing;
            events.Storing += Storing;
            events.GameOver += GameOver;
        }

        // The daily board is kept as a fourth mode, with its day.
        private int Mode => _daily.Active ? 3 : (int)_play.Mode;
        private int Day => _daily.Active ? _daily.DayNumber : 0;

        private void Dealing()
        {
            if (!_play.TutorialMode) _history.History?.DealSeen();
        }

        private void Storing(int _)
        {
            if (!_play.TutorialMode) _history.History?.StoreSeen(Mode, Day);
        }

        private void GameOver(int _)
        {
            if (!_play.TutorialMode) _history.History?.EndSeen(Mode);
        }
    }
}
