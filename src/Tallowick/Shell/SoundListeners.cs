using Tallowick.Rules.Model;

namespace Tallowick;

/// <summary>The sounds of play: a tile reaching the target, a level-up, no moves left.</summary>
public static class SoundListeners
{
    public static void ListenTo(RuleEvents<Cells> events)
    {
        events.ReachedTarget += _ => SoundManager.INST?.PlayCellMergerSound();
        events.LevelledUp += _ => SoundManager.INST?.PlayLevelUP();
        events.NoMovesLeft += () => SoundManager.INST?.PlayNoMovesSound();
    }
}
