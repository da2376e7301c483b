using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>
/// The shell's values of one running game: the sound object, the analytics and consent glue, the
/// offline services' logs and the tutorial request. The classes involved show them under their
/// familiar static names; a new engine starts them afresh.
/// </summary>
internal sealed partial class ShellState
{
    public SoundManager? Sound;
    public FacebookAnalyticsIntegration? Social;
    public AppTrackingTransparencyManager? Consent;

    /// <summary>Open the scripted tutorial instead of waiting on the mode screen (asked for at launch).</summary>
    public bool TutorialRequested;

    public bool AnalyticsInitialized;
    public int AnalyticsInitializeCalls;

    public bool SocialInitialized;
    public int SocialActivations;
    public bool SocialInitializationSucceeds = true;

    /// <summary>The state of an engine.</summary>
    public static ShellState Of(Engine engine) => engine.Session.Get<ShellState>();
}
