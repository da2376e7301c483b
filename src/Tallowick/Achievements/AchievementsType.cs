namespace Tallowick.Achievements;

/// <summary>The five kinds of achievement.</summary>
public enum AchievementsType
{
    Bank = 0,
    Score = 1,
    Join = 2,
    GameOver = 3,
    Bankable = 4,
}
