using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Shell;

/// <summary>The sounds of play: the gather and the deal, a tile reaching the target, a level-up, no moves left.</summary>
public static class SoundListeners
{
    public static void ListenTo(RuleEvents<Cells> events)
    {
        events.Gathering += () => SoundManager.INST?.PlayRestartSound();
        events.Dealing += () => SoundManager.INST?.PlayStartSound();
        events.ReachedTarget += _ => SoundManager.INST?.PlayCellMergerSound();
        events.LevelledUp += _ => SoundManager.INST?.PlayLevelUP();
        events.NoMovesLeft += () => SoundManager.INST?.PlayNoMovesSound();
    }
}
