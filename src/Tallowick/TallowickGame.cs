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

    /// <summary>
    /// Starts a run of the game on a new engine, on any host: its settings from
    /// <see cref="LaunchOptions.DataDir"/>, chance from <see cref="LaunchOptions.Seed"/>, the given
    /// settings written and every stored value checked, the host's set-up done, and then the first
    /// scene open. The host drives the frames from here; disposing the engine ends the run.
    /// </summary>
    public static Engine Launch(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var log = options.Log ?? new Logger();
        var engine = new Engine(new SettingsStore(options.DataDir, log, options.NoSaving), log, options.Seed);
        try
        {
            options.Settings?.Invoke(engine.Settings);
            // The games played are saved when the settings are, and never when they are not.
            Records.HistoryState.Open(engine, options.DataDir, options.NoSaving is not null || engine.Settings.Unwritable ? "the games played go unwritten this run, as the settings do" : null);
            RegisterScenes(engine);
            // Set before the first scene wakes: the mode screen opens the scripted tutorial instead of waiting.
            ShellState.Of(engine).TutorialRequested = options.Tutorial;
            options.Host?.Invoke(engine);
            engine.LoadSceneNow(0);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        return engine;
    }

    public static void RegisterScenes(Engine engine)
    {
        // Before any scene reads a setting: every stored integer into its range, the layout version noted.
        engine.Settings.Apply(StoredRanges.Instance);
        // The one best of settings from before the records becomes its mode's.
        Records.PlayRecords.TakeOverBest(engine.Settings);
        PlayerChoices.Of(engine).FollowOnEngine(engine);
        // The scenes that read the game's state are built with the engine they belong to.
        engine.Register(0, "Startup", ShellScenes.Startup);
        engine.Register(1, "Loading", ShellScenes.Loading);
        engine.Register(2, ModeSelectionScene, scene => ShellScenes.ModeSelectionScreen(engine, scene));
        engine.Register(3, GamePlayScene, scene => Scenes.GamePlayScene.Build(engine, scene));
    }
}
