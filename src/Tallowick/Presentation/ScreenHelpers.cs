using Tallowick.Platform;

namespace Tallowick;

/// <summary>Shows another label's text (the game-over screen repeats the running score this way).</summary>
public class TextMirror : Component
{
    public TextLabel? Source;
    public TextLabel? Target;

    protected override void Update()
    {
        if (Source is null || Target is null) return;
        if (!ReferenceEquals(Target.Text, Source.Text)) Target.Text = Source.Text;
    }
}

/// <summary>Shows its content while a game is on, and hides it on the game-over screen.</summary>
public class ShowWhilePlaying : Component
{
    public GameObject? Content;

    protected override void Update()
    {
        if (Content is null) return;
        var show = InputManager.INST is { noMovesLeft: false };
        if (Content.ActiveSelf != show) Content.SetActive(show);
    }
}
