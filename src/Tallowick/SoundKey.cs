using Tallowick.Input;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick;

/// <summary>
/// The sound key M, on every screen: the same path as the sound buttons (in play they then show
/// the new choice). It lives with the objects kept for the whole run, so it takes M before any
/// screen's components see the frame's keys, but while the mode screen's demo plays.
/// </summary>
public sealed class SoundKey : Component
{
    private PlayState? _play;
    private InputState? _inputs;

    protected override void Awake()
    {
        _play = PlayState.Of(Engine);
        _inputs = InputState.Of(Engine);
    }

    protected override void Update()
    {
        // A key during the mode screen's demo only ends the demo.
        if (ModeScreenDemo.PlaysIn(Engine)) return;
        if (!Engine.Keys.Take(Key.M)) return;
        if ((_inputs ??= InputState.Of(Engine)).Input is { } input) input.ToggleSound();
        else (_play ??= PlayState.Of(Engine)).ToggleSoundHandlers.Raise();
    }
}
