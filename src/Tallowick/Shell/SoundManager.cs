using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Shell;

/// <summary>The game's sound object: every effect and the music, and the mute choice applied to all of them.</summary>
public partial class SoundManager : Component
{
    /// <summary>The object of an engine, or null while there is none.</summary>
    public static SoundManager? Of(Engine engine) => ShellState.Of(engine).Sound;

    public AudioSource? BgSound;
    public AudioSource? ButtonSound;
    public AudioSource? StartSound;
    public AudioSource? RestartSound;
    public AudioSource? BankTickSound;
    public AudioSource? SoundBlasterSound;
    public AudioSource? CellMergerSound;
    public AudioSource? NoMovesSound;
    public AudioSource? LevelUP;
    public AudioClip? BgClip;
    public AudioClip? GameOverClip;
    /// <summary>The music's level at full volume, and every effect's (scene-set); the player's volumes scale them.</summary>
    public float MusicLevel = 1f, EffectsLevel = 1f;

    /// <summary>How many bank ticks were played so far.</summary>
    public int TicksPlayed { get; private set; }

    /// <summary>How many copies of the bank tick were made so far: a copy plays again once it has finished.</summary>
    public int TickCopiesMade { get; private set; }

    private readonly List<BankTickSound> _ticks = new(8);
    private Action<int>? _onMusic, _onEffects;
    private UpdateType? _onToggle;

    // This engine's play state (the mute choice, the sound button's event) and the player's volumes.
    private PlayState _play = null!;
    private PlayerChoices _choices = null!;

    protected override void Awake()
    {
        _play = PlayState.Of(Engine);
        _choices = PlayerChoices.Of(Engine);
        ShellState.Of(Engine).Sound = this;
        var stored = Prefs.GetInt(PrefKeys.IsMute, 0);
        if (stored != 0 && stored != 1) GD.StoreMute(_play, false);
        ApplyMute();
        ApplyVolumes();
    }

    // A tally ticks every frame for half a second, and a tick outlasts a frame: this many copies
    // sound at once at sixty frames a second. Made with the sound object, so that the first tally
    // of play makes none.
    private const int TickCopiesAtStart = 4;

    protected override void Start()
    {
        if (BankTickSound is null) return;
        while (_ticks.Count < TickCopiesAtStart && MakeTickCopy() is not null) { }
    }

    private BankTickSound? MakeTickCopy()
    {
        var tick = BankTickSound!.GameObject.Clone().GetComponent<BankTickSound>();
        TickCopiesMade++;
        if (tick is not null) _ticks.Add(tick);
        return tick;
    }

    protected override void OnEnable()
    {
        _play.ToggleSoundHandlers.Add(_onToggle ??= HandleToggleGameSound);
        _play.Mute.BindValueChanged(OnMuteChanged);
        _choices.MusicVolume.BindValueChanged(_onMusic ??= _ => ApplyMusicVolume());
        _choices.EffectsVolume.BindValueChanged(_onEffects ??= _ => ApplyEffectsVolume());
        ApplyVolumes();
    }

    protected override void OnDisable()
    {
        _play.ToggleSoundHandlers.Remove(_onToggle);
        _play.Mute.UnbindValueChanged(OnMuteChanged);
        if (_onMusic is not null) _choices.MusicVolume.UnbindValueChanged(_onMusic);
        if (_onEffects is not null) _choices.EffectsVolume.UnbindValueChanged(_onEffects);
    }

    private void OnMuteChanged(bool muted) => ApplyMute();

    protected override void OnDestroy()
    {
        var shell = ShellState.Of(Engine);
        if (ReferenceEquals(shell.Sound, this)) shell.Sound = null;
    }

    /// <summary>The nine sources, in the order every mute walks them.</summary>
    public IEnumerable<AudioSource?> Sources()
    {
        yield return BgSound; yield return ButtonSound; yield return StartSound; yield return RestartSound;
        yield return BankTickSound; yield return SoundBlasterSound; yield return CellMergerSound;
        yield return NoMovesSound; yield return LevelUP;
    }

    private void ApplyVolumes()
    {
        ApplyMusicVolume();
        ApplyEffectsVolume();
    }

    /// <summary>The music at the player's level: the mixer hears of it at once (in the frame the level changed).</summary>
    private void ApplyMusicVolume()
    {
        if (BgSound is not null) BgSound.Volume = MusicLevel * _choices.MusicVolume.Value / PlayerOptions.FullVolume;
    }

    /// <summary>Every effect at the player's level, the bank tick's copies with them.</summary>
    private void ApplyEffectsVolume()
    {
        var level = EffectsLevel * _choices.EffectsVolume.Value / PlayerOptions.FullVolume;
        foreach (var s in Sources())
            if (s is not null && !ReferenceEquals(s, BgSound)) s.Volume = level;
        foreach (var t in _ticks)
            if (t.GameObject is { IsDestroyed: false } && t.GetComponent<AudioSource>() is { } copy) copy.Volume = level;
    }

    private void ApplyMute()
    {
        var mute = GD.IsMuteIn(Prefs);
        foreach (var s in Sources()) if (s is not null) s.Mute = mute;
    }

    /// <summary>Flips the stored choice; this object and every tile follow it through the play state's <see cref="PlayState.Mute"/>.</summary>
    public void HandleToggleGameSound() => GD.StoreMute(_play, Prefs.GetInt(PrefKeys.IsMute, 0) == 0);

    public void PlayButtonSound() => ButtonSound?.Play();

    public void PlayBgSound()
    {
        if (BgSound is null || ReferenceEquals(BgSound.Clip, BgClip)) return;
        BgSound.Clip = BgClip;
        BgSound.Play();
    }

    public void PlayGameOverBgSound()
    {
        if (BgSound is null || ReferenceEquals(BgSound.Clip, GameOverClip)) return;
        BgSound.Clip = GameOverClip;
        BgSound.Play();
    }

    public void PlayStartSound() => StartSound?.Play();
    public void PlayRestartSound() => RestartSound?.Play();

    /// <summary>
    /// Plays the tick on a copy of its source that is not sounding, so ticks overlap: a finished
    /// copy plays again, and a new one is made only while every copy is still sounding.
    /// </summary>
    public void PlayBankTickSound()
    {
        if (BankTickSound is null) return;
        TicksPlayed++;
        BankTickSound? tick = null;
        for (var i = 0; i < _ticks.Count; i++)
        {
            var t = _ticks[i];
            if (t.GameObject is null || t.GameObject.IsDestroyed) { _ticks.RemoveAt(i--); continue; }
            if (!t.startChecking) { tick = t; break; }
        }
        if (tick is null)
        {
            tick = MakeTickCopy();
            if (tick is null) return;
        }
        tick.GetComponent<AudioSource>()?.Play();
        tick.startChecking = true;
    }

    public void PlaySoundBlasterSound() => SoundBlasterSound?.Play();
    public void PlayCellMergerSound() => CellMergerSound?.Play();
    public void PlayNoMovesSound() => NoMovesSound?.Play();
    public void PlayLevelUP() => LevelUP?.Play();
}
