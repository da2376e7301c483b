using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>What the M key does: the game's own sound switch, the same path as its sound buttons.</summary>
internal sealed class SoundToggle
{
    /// <summary>The hook the M key calls.</summary>
    public Action? OnToggleSound = TallowickGame.ToggleSoundFromKeyboard;

    public void Invoke(Logger log)
    {
        try { OnToggleSound?.Invoke(); }
        catch (InvalidOperationException e)
        {
            log.Error($"toggling the sound failed: {e.Message}");
        }
    }
}
