using Tallowick.Platform;

namespace Tallowick.Presentation;

/// <summary>Shows its content while a game is on, and hides it on the game-over screen.</summary>
public class ShowWhilePlaying : Component
{
    public GameObject? Content;

    /// <summary>Whether a game is on (set by the scene).</summary>
    public Func<bool>? IsPlaying;

    protected override void Update()
    {
        if (Content is null) return;
        var show = IsPlaying?.Invoke() == true;
        if (Content.ActiveSelf != show) Content.SetActive(show);
    }
}
