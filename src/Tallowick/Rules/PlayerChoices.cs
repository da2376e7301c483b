using Tallowick.Platform;

namespace Tallowick.Rules;

/// <summary>
/// The Options sheet's choices of one running game as values to follow, each made from its stored
/// key on first use; storing a choice writes the key and tells the value's listeners.
/// </summary>
public sealed class PlayerChoices : IEngineState
{
    private SettingsStore _prefs = null!;
    private Bindable<int>? _music, _effects;
    private Bindable<bool>? _reduced, _large;

    void IEngineState.Attach(Engine engine) => _prefs = engine.Settings;

    /// <summary>The choices of an engine.</summary>
    public static PlayerChoices Of(Engine engine) => engine.Session.Get<PlayerChoices>();

    /// <summary>The music's level, 0..100 per cent.</summary>
    public Bindable<int> MusicVolume => _music ??= new Bindable<int>(ReadVolume(PrefKeys.MusicVolume));

    /// <summary>Every effect's level (buttons, tiles, the bank, the deal), 0..100 per cent.</summary>
    public Bindable<int> EffectsVolume => _effects ??= new Bindable<int>(ReadVolume(PrefKeys.EffectsVolume));

    /// <summary>No bounce, swell or bursts, and moves placed at once instead of flown.</summary>
    public Bindable<bool> ReducedMotion => _reduced ??= new Bindable<bool>(_prefs.GetInt(PrefKeys.ReducedMotion, 0) == 1);

    /// <summary>Large text: the fitted texts (tile numbers, forecasts) grow by <see cref="PlayerOptions.LargeTextScale"/>.</summary>
    public Bindable<bool> LargeText => _large ??= new Bindable<bool>(_prefs.GetInt(PrefKeys.TextSize, 0) == 1);

    /// <summary>The factor the fitted texts are drawn at now.</summary>
    public float TextScale => LargeText.Value ? PlayerOptions.LargeTextScale : 1f;

    /// <summary>The engine calms its motion (tweens, bursts) while the player asks for it.</summary>
    public void FollowOnEngine(Engine engine) =>
        ReducedMotion.BindValueChanged(on => engine.ReducedMotion = on, runOnceImmediately: true);

    private int ReadVolume(string key) => PlayerOptions.VolumeRange.Clamp(_prefs.GetInt(key, PlayerOptions.FullVolume));

    public void StoreMusicVolume(int volume) => Store(PrefKeys.MusicVolume, MusicVolume, Math.Clamp(volume, 0, PlayerOptions.FullVolume));
    public void StoreEffectsVolume(int volume) => Store(PrefKeys.EffectsVolume, EffectsVolume, Math.Clamp(volume, 0, PlayerOptions.FullVolume));

    public void StoreReducedMotion(bool on)
    {
        _prefs.SetInt(PrefKeys.ReducedMotion, on ? 1 : 0);
        ReducedMotion.Value = on;
    }

    public void StoreLargeText(bool on)
    {
        _prefs.SetInt(PrefKeys.TextSize, on ? 1 : 0);
        LargeText.Value = on;
    }

    /// <summary>The stored tile colouring, read as standard when it is none the sheet knows.</summary>
    public int TileColours => PlayerOptions.Known(_prefs.GetInt(PlayerOptions.TileColoursKey, 0), PlayerOptions.TileColoursCount);

    /// <summary>The stored hint style, read as "any move" when it is none the sheet knows.</summary>
    public int HintStyle => PlayerOptions.Known(_prefs.GetInt(PlayerOptions.HintStyleKey, 0), PlayerOptions.HintStyleCount);

    /// <summary>The next tile colouring: standard, colour-blind safe, high contrast, and round again.</summary>
    public void NextTileColours() => _prefs.SetInt(PlayerOptions.TileColoursKey, (TileColours + 1) % PlayerOptions.TileColoursCount);

    /// <summary>Any move, best move, and back.</summary>
    public void NextHintStyle() => _prefs.SetInt(PlayerOptions.HintStyleKey, (HintStyle + 1) % PlayerOptions.HintStyleCount);

    private void Store(string key, Bindable<int> value, int v)
    {
        _prefs.SetInt(key, v);
        value.Value = v;
    }
}
