using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>What the M key does: the game's own sound switch, the same path as its sound buttons.</summary>
public static class SoundToggle
{
    /// <summary>The hook the M key calls.</summary>
    public static Action? OnToggleSound = TallowickGame.ToggleSoundFromKeyboard;

    public static void Invoke(Logger log)
    {
        try { OnToggleSound?.Invoke(); }
        catch (InvalidOperationException e)
        {
            log.Error($"toggling the sound failed: {e.Message}");
        }
    }
}
