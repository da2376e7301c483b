using Tallowick.Platform;
using Tallowick.Rules;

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

/// <summary>
/// Marks the header button of the mode being played: its face and caption take the "on" colours,
/// the other buttons the "off" ones. Follows every mode change.
/// </summary>
public class ModeHighlight : Component
{
    public List<Material> Faces = new();
    public List<TextLabel> Captions = new();
    public Color FaceOn, FaceOff, TextOn, TextOff;
    private int _shown = -1;

    protected override void Update()
    {
        var mode = (int)GD.Mode;
        if (mode == _shown) return;
        _shown = mode;
        for (var i = 0; i < Faces.Count; i++) Faces[i].Color = i == mode ? FaceOn : FaceOff;
        for (var i = 0; i < Captions.Count; i++) Captions[i].Color = i == mode ? TextOn : TextOff;
    }
}
