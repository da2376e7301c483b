using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Achievements;

// The familiar static names of the achievements, each reading the achievements' state of the
// engine running on this thread. They stay for the tests and for reading the game beside its
// design; game code takes its own engine's AchievementsState, or hands the engine in.

internal sealed partial class AchievementsState
{
    /// <summary>The state of the engine running on this thread.</summary>
    [Ambient] public static AchievementsState Current => GameSession.Current.Get<AchievementsState>();
}

public partial class AchievementsManager
{
    [Ambient] public static AchievementsManager? INST { get => AchievementsState.Current.Manager; set => AchievementsState.Current.Manager = value; }

    // Named after the preference keys of the five account rows; nothing reads or writes them.
    [Ambient] public static bool AccountOpened { get => AchievementsState.Current.AccountOpened; set => AchievementsState.Current.AccountOpened = value; }
    [Ambient] public static bool PremiumAccount { get => AchievementsState.Current.PremiumAccount; set => AchievementsState.Current.PremiumAccount = value; }
    [Ambient] public static bool SilverAccount { get => AchievementsState.Current.SilverAccount; set => AchievementsState.Current.SilverAccount = value; }
    [Ambient] public static bool GoldenAccount { get => AchievementsState.Current.GoldenAccount; set => AchievementsState.Current.GoldenAccount = value; }
    [Ambient] public static bool PlatinumAccount { get => AchievementsState.Current.PlatinumAccount; set => AchievementsState.Current.PlatinumAccount = value; }
}

