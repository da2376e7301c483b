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

public static partial class PlayerOptions
{
    [Ambient] private static PlayerChoices Choices => PlayerChoices.Of(Engine.Current ?? throw new InvalidOperationException("no engine is running"));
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
