using Tallowick.Platform;

namespace Tallowick.Achievements;

/// <summary>
/// The achievements' values of one running game: the achievements object and the five account
/// flags. <see cref="AchievementsManager"/> shows them under their familiar static names; a new
/// engine starts them afresh.
/// </summary>
internal sealed partial class AchievementsState
{
    public AchievementsManager? Manager;
    public bool AccountOpened, PremiumAccount, SilverAccount, GoldenAccount, PlatinumAccount;

    /// <summary>The state of an engine.</summary>
    public static AchievementsState Of(Engine engine) => engine.Session.Get<AchievementsState>();
}
