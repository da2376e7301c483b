using Tallowick.Platform;

namespace Tallowick.Rules;

/// <summary>
/// The player's choices of the Options sheet: the music's and the effects' levels, reduced motion
/// and large text, each kept under its own key and followed as a value that tells its listeners
/// when it changes. The stored value stays the truth: a missing or bad one reads as the default,
/// and the defaults are the game's usual look and sound. The sheet also writes the tile colours
/// and the hint style; what those do belongs to the board's look and to the hint.
/// </summary>
public static class PlayerOptions
{
    /// <summary>"TileColours": 0 standard, 1 colour-blind safe, 2 high contrast (written by the sheet only).</summary>
    public const string TileColoursKey = "TileColours";

    /// <summary>"HintStyle": 0 the hint shows any move, 1 the best move (the hint's key; the sheet writes it).</summary>
    public const string HintStyleKey = PrefKeys.HintStyle;

    public const int FullVolume = 100;
    public const int VolumeStep = 10;

    /// <summary>How many tile colourings the sheet offers, and how many hint styles.</summary>
    public const int TileColoursCount = 3, HintStyleCount = 2;

    /// <summary>Large text makes every fitted text this much taller.</summary>
    public const float LargeTextScale = 1.2f;

    public static readonly IntRange VolumeRange = new(0, FullVolume) { Outside = FullVolume };

    /// <summary>The music's level, 0..100 per cent.</summary>
    public static Bindable<int> MusicVolume => State.Music ??= new Bindable<int>(ReadVolume(PrefKeys.MusicVolume));

    /// <summary>Every effect's level (buttons, tiles, the bank, the deal), 0..100 per cent.</summary>
    public static Bindable<int> EffectsVolume => State.Effects ??= new Bindable<int>(ReadVolume(PrefKeys.EffectsVolume));

    /// <summary>No bounce, swell or bursts, and moves placed at once instead of flown.</summary>
    public static Bindable<bool> ReducedMotion => State.Reduced ??= new Bindable<bool>(Prefs.GetInt(PrefKeys.ReducedMotion, 0) == 1);

    /// <summary>Large text: the fitted texts (tile numbers, forecasts) grow by <see cref="LargeTextScale"/>.</summary>
    public static Bindable<bool> LargeText => State.Large ??= new Bindable<bool>(Prefs.GetInt(PrefKeys.TextSize, 0) == 1);

    /// <summary>The factor the fitted texts are drawn at now.</summary>
    public static float TextScale => LargeText.Value ? LargeTextScale : 1f;

    /// <summary>The engine of the running game calms its motion (tweens, bursts) while the player asks for it.</summary>
    public static void FollowOnEngine(Engine engine) =>
        ReducedMotion.BindValueChanged(on => engine.ReducedMotion = on, runOnceImmediately: true);

    private static int ReadVolume(string key) => VolumeRange.Clamp(Prefs.GetInt(key, FullVolume));

    /// <summary>The level one step up or down from <paramref name="volume"/>, on the steps of ten, within 0..100.</summary>
    public static int StepVolume(int volume, int direction)
    {
        var onStep = (int)Math.Round(volume / (double)VolumeStep, MidpointRounding.AwayFromZero) * VolumeStep;
        if (onStep == volume || Math.Sign(onStep - volume) != Math.Sign(direction)) onStep += Math.Sign(direction) * VolumeStep;
        return Math.Clamp(onStep, 0, FullVolume);
    }

    public static void StoreMusicVolume(int volume) => Store(PrefKeys.MusicVolume, MusicVolume, Math.Clamp(volume, 0, FullVolume));
    public static void StoreEffectsVolume(int volume) => Store(PrefKeys.EffectsVolume, EffectsVolume, Math.Clamp(volume, 0, FullVolume));

    public static void StoreReducedMotion(bool on)
    {
        Prefs.SetInt(PrefKeys.ReducedMotion, on ? 1 : 0);
        ReducedMotion.Value = on;
    }

    public static void StoreLargeText(bool on)
    {
        Prefs.SetInt(PrefKeys.TextSize, on ? 1 : 0);
        LargeText.Value = on;
    }

    /// <summary>The stored tile colouring, read as standard when it is none the sheet knows.</summary>
    public static int TileColours => Known(Prefs.GetInt(TileColoursKey, 0), TileColoursCount);

    /// <summary>The stored hint style, read as "any move" when it is none the sheet knows.</summary>
    public static int HintStyle => Known(Prefs.GetInt(HintStyleKey, 0), HintStyleCount);

    /// <summary>The next tile colouring: standard, colour-blind safe, high contrast, and round again.</summary>
    public static void NextTileColours() => Prefs.SetInt(TileColoursKey, (TileColours + 1) % TileColoursCount);

    /// <summary>Any move, best move, and back.</summary>
    public static void NextHintStyle() => Prefs.SetInt(HintStyleKey, (HintStyle + 1) % HintStyleCount);

    private static int Known(int v, int count) => v >= 0 && v < count ? v : 0;

    private static void Store(string key, Bindable<int> value, int v)
    {
        Prefs.SetInt(key, v);
        value.Value = v;
    }

    private static OptionsState State => GameSession.Current.Get<OptionsState>();

    /// <summary>The followed values of one running game, made from the stored ones on first use.</summary>
    private sealed class OptionsState
    {
        public Bindable<int>? Music, Effects;
        public Bindable<bool>? Reduced, Large;
    }
}
