using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Achievements;

/// <summary>The feats play reports, handed to the achievements object of the moment with the mode's target.</summary>
public static class AchievementListeners
{
    public static void ListenTo(RuleEvents<Cells> events)
    {
        events.Depositing += d => AchievementsManager.INST?.CheckAchievement(d.Raw, GD.ModeTarget, AchievementsType.Bank);
        events.Deposited += d => AchievementsManager.INST?.CheckAchievement(d.NewBank, GD.ModeTarget, AchievementsType.Score);
        events.Joined += code => AchievementsManager.INST?.CheckAchievement(code, GD.ModeTarget, AchievementsType.Join);
        events.BankableCounted += count =>
        {
            if (count >= 5 && count <= 10) AchievementsManager.INST?.CheckAchievement(count, GD.ModeTarget, AchievementsType.Bankable);
        };
        events.GameOver += moves =>
        {
            if (moves == 5) AchievementsManager.INST?.CheckAchievement(moves, GD.ModeTarget, AchievementsType.GameOver);
        };
    }
}
