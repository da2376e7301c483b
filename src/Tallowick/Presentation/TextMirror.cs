using Tallowick.Platform;

namespace Tallowick.Presentation;

/// <summary>Shows another label's text (the game-over screen repeats the running score this way).</summary>
public class TextMirror : Component
{
    public TextLabel? Source;
    public TextLabel? Target;

    protected override void Update()
    {
        if (Source is null || Target is null) return;
        Target.ShowSameAs(Source);
    }
}
