using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Presentation;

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
    private PlayState? _play;

    protected override void Awake() => _play = PlayState.Of(Engine);

    protected override void Update()
    {
        var mode = (int)(_play ??= PlayState.Of(Engine)).Mode;
        if (mode == _shown) return;
        _shown = mode;
        for (var i = 0; i < Faces.Count; i++) Faces[i].Color = i == mode ? FaceOn : FaceOff;
        for (var i = 0; i < Captions.Count; i++) Captions[i].Color = i == mode ? TextOn : TextOff;
    }
}
