using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>Starts the play music when the play scene opens.</summary>
public class PlayMusicOnStart : Component
{
    protected override void Start() => SoundManager.Of(Engine)?.PlayBgSound();
}
