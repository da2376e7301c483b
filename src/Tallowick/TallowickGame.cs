using Tallowick.Platform;
using Tallowick.Scenes;
using Tallowick.Achievements;
using Tallowick.Input;
using Tallowick.Rules;
using Tallowick.Shell;

namespace Tallowick;

/// <summary>The game's scenes, in build order, for any host.</summary>
public static class TallowickGame
{
    public const string ModeSelectionScene = "ModeSelection";
    public const string GamePlayScene = "GamePlay";

    /// <summary>Set before launch to open the scripted tutorial instead of waiting on the mode screen.</summary>
    public static bool TutorialRequested;

    public static void RegisterScenes(Engine engine)
    {
        // Before any scene reads a setting: every stored integer into its range, the layout version noted.
        engine.Settings.Apply(StoredRanges.Instance);
        engine.Register(0, "Startup", ShellScenes.Startup);
        engine.Register(1, "Loading", ShellScenes.Loading);
        engine.Register(2, ModeSelectionScene, ShellScenes.ModeSelectionScreen);
        engine.Register(3, GamePlayScene, Scenes.GamePlayScene.Build);
    }

    /// <summary>Puts every game-wide value back to its start, as a fresh run of the game has it.</summary>
    public static void ResetForNewRun()
    {
        GD.ResetForNewRun();
        Cells.ResetShared();
        InputManager.ResetShared();
        PlayGround.INST = null;
        SoundManager.INST = null;
        AchievementsManager.INST = null;
        FacebookAnalyticsIntegration.instance = null;
        AppTrackingTransparencyManager.Instance = null;
        OfflineAnalytics.Reset();
        OfflineSocial.Reset();
        TutorialRequested = false;
    }

    /// <summary>The keyboard's sound key: the same path as the sound buttons.</summary>
    public static void ToggleSoundFromKeyboard()
    {
        if (InputManager.INST is { } input) input.ToggleSound();
        else InputManager.RaiseToggleGameSound();
    }

    /// <summary>The keyboard's Esc: during the tutorial, the same as its "Skip" button.</summary>
    public static void EscapeFromKeyboard() => InputManager.INST?.Escape();
}
