using Tallowick.Platform;

namespace Tallowick;

/// <summary>The five kinds of achievement.</summary>
public enum AchievementsType
{
    Bank = 0,
    Score = 1,
    Join = 2,
    GameOver = 3,
    Bankable = 4,
}

/// <summary>The achievements object of the play scene.</summary>
public partial class AchievementsManager : Component
{
    public static AchievementsManager? INST;

    protected override void Awake() => INST = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(INST, this)) INST = null;
    }

    /// <summary>The evaluation hook that play calls at its four points; play awards nothing through it.</summary>
    public void CheckAchievement(int score, int mode, AchievementsType t)
    {
    }
}
