using System.Numerics;
using Tallowick.Platform;

namespace Tallowick.Rules;

// The familiar static names of the rules, each reading the play state of the engine running on
// this thread. They stay for the tests and for reading the game beside its design; game code
// takes its engine's PlayState instead.

public static partial class GD
{
    [Ambient] public static bool tutorialMode { get => PlayState.Current.TutorialMode; set => PlayState.Current.TutorialMode = value; }
    [Ambient] public static GameMode Mode { get => PlayState.Current.Mode; set => PlayState.Current.Mode = value; }
    [Ambient] public static bool ComingBackToSavedGame { get => PlayState.Current.ComingBackToSavedGame; set => PlayState.Current.ComingBackToSavedGame = value; }
    [Ambient] public static bool IsMute => IsMuteIn(AmbientPrefs.Store);
    [Ambient] public static bool BestMoveHints => BestMoveHintsIn(AmbientPrefs.Store);
    [Ambient] public static Bindable<bool> Mute => PlayState.Current.Mute;
    [Ambient] public static void StoreMute(bool muted) => StoreMute(PlayState.Current, muted);
    [Ambient] public static int ModeTarget => TargetFor(Mode);
    [Ambient] public static int CurrentTarget(GameMode mode) => CurrentTarget(AmbientPrefs.Store, mode);
    [Ambient] public static int LevelsOf(GameMode mode) => LevelsOf(AmbientPrefs.Store, mode);
    [Ambient] public static int TargetProgress(GameMode mode) => TargetProgress(AmbientPrefs.Store, mode);
    [Ambient] public static void StoreLevelUp(GameMode mode, int levels, int target) => StoreLevelUp(AmbientPrefs.Store, mode, levels, target);
    [Ambient] public static void StorePlayedMode(GameMode mode) => StorePlayedMode(AmbientPrefs.Store, mode);
    [Ambient] public static void CountPlay() => CountPlay(AmbientPrefs.Store);
}

public partial class Cells
{
    /// <summary>The current target value: a tile at or above it can be banked.</summary>
    [Ambient] public static int TargetValue { get => PlayState.Current.Model.Target; set => PlayState.Current.Model.PlayAt(value, PlayState.Current.Model.Levels); }

    /// <summary>Moves since the last deal or the last forced 16.</summary>
    [Ambient] public static int movesCount { get => PlayState.Current.Model.MovesCount; set => PlayState.Current.Model.MovesCount = value; }

    /// <summary>Moves kept with the saved board of the current target; it runs on from game to game.</summary>
    [Ambient] public static int movesForGameOver { get => PlayState.Current.Model.MovesForGameOver; set => PlayState.Current.Model.MovesForGameOver = value; }

    /// <summary>Where tiles gather between games: the bank's home.</summary>
    [Ambient] public static Vector3 HidePos { get => PlayState.Current.HidePos; set => PlayState.Current.HidePos = value; }

    [Ambient] public static void UpdateTargetValue(int mode) => UpdateTargetValue(PlayState.Current, mode);
}

public partial class PlayGround
{
    [Ambient] public static PlayGround? INST { get => PlayState.Current.Board; set => PlayState.Current.Board = value; }
    [Ambient] public static int TutorialTarget => TutorialTargetFor(PlayState.Current.Mode);
    [Ambient] public static void ClearBankData(int mode) => ClearBankData(PlayState.Current, mode);
    [Ambient] public static void ParseBoard(string text, int[] slots) => ParseBoard(text.AsSpan(), slots, Engine.Current?.Log);
    [Ambient] public static void ParseBoard(ReadOnlySpan<char> text, int[] slots) => ParseBoard(text, slots, Engine.Current?.Log);
}

/// <summary>
/// The two game-wide events: "stop the move hints" (every frame the pointer is held; every tile
/// follows it) and "a sound button was released" (the sound object flips the stored choice). The
/// input object raises them and names them
/// <c>StopPairAnimationEvent</c> and <c>ToggleGameSoundEvent</c>; they are declared here so that
/// whoever follows them needs nothing of the input. Each running game has its own handlers, in its
/// <see cref="PlayState"/>.
/// </summary>
public static partial class GameSignals
{
    [Ambient] public static event UpdateType? StopPairAnimation { add => PlayState.Current.StopPairHandlers.Add(value); remove => PlayState.Current.StopPairHandlers.Remove(value); }
    [Ambient] public static event UpdateType? ToggleGameSound { add => PlayState.Current.ToggleSoundHandlers.Add(value); remove => PlayState.Current.ToggleSoundHandlers.Remove(value); }
    [Ambient] public static void RaiseStopPairAnimation() => PlayState.Current.StopPairHandlers.Raise();
    [Ambient] public static void RaiseToggleGameSound() => PlayState.Current.ToggleSoundHandlers.Raise();
}

public static partial class SettledState
{
    /// <summary>The digest of the last state marked settled in the running game, logged or not.</summary>
    [Ambient] public static string? Last => LastIn(PlayState.Current);

    /// <summary>Logs the newest settled state of the game running now each time its store hands a snapshot to its writer.</summary>
    [Ambient] public static void Attach(SettingsStore store, Logger log) => Attach(PlayState.Current, store, log);
}

public sealed partial class DailyState
{
    [Ambient] public static DailyState Current => GameSession.Current.Get<DailyState>();

    /// <summary>Whether the running engine plays the daily board.</summary>
    [Ambient] public static bool Playing => Engine.Current is { } e && Of(e).Active;
}

public sealed partial class ReplayWatch
{
    [Ambient] public static ReplayWatch Current => GameSession.Current.Get<ReplayWatch>();

    /// <summary>Whether the running engine is showing a game watched again.</summary>
    [Ambient] public static bool Watching => Engine.Current is { } e && Of(e).Active;
}

public sealed partial class PlayState
{
    /// <summary>The play state of the engine running on this thread.</summary>
    [Ambient] public static PlayState Current => GameSession.Current.Get<PlayState>();
}

public static partial class PlayerOptions
{
    [Ambient] private static PlayerChoices Choices => PlayerChoices.Of(Engine.Running);
    [Ambient] public static Bindable<int> MusicVolume => Choices.MusicVolume;
    [Ambient] public static Bindable<int> EffectsVolume => Choices.EffectsVolume;
    [Ambient] public static Bindable<bool> ReducedMotion => Choices.ReducedMotion;
    [Ambient] public static Bindable<bool> LargeText => Choices.LargeText;
    [Ambient] public static float TextScale => Choices.TextScale;
    [Ambient] public static int TileColours => Choices.TileColours;
    [Ambient] public static int HintStyle => Choices.HintStyle;
    [Ambient] public static void FollowOnEngine(Engine engine) => PlayerChoices.Of(engine).FollowOnEngine(engine);
    [Ambient] public static void StoreMusicVolume(int volume) => Choices.StoreMusicVolume(volume);
    [Ambient] public static void StoreEffectsVolume(int volume) => Choices.StoreEffectsVolume(volume);
    [Ambient] public static void StoreReducedMotion(bool on) => Choices.StoreReducedMotion(on);
    [Ambient] public static void StoreLargeText(bool on) => Choices.StoreLargeText(on);
    [Ambient] public static void NextTileColours() => Choices.NextTileColours();
    [Ambient] public static void NextHintStyle() => Choices.NextHintStyle();
}
