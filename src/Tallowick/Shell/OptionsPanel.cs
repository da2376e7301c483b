using System.Globalization;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Shell;

/// <summary>
/// The Options sheet: the music's and the effects' levels (each heard as it changes), reduced
/// motion, the tile colours, the text size, fullscreen and the hint's style. It takes the place of
/// the screen it was opened from (the mode screen's menu, or the pause panel) until "Back"; every
/// row is a button, so the pointer and the keyboard reach it alike.
/// </summary>
public class OptionsPanel : Component
{
    public const string OpenButton = "OptionsBtn";
    public const string BackButton = "OptionsBackBtn";
    public const string MusicDownButton = "MusicDownBtn";
    public const string MusicUpButton = "MusicUpBtn";
    public const string EffectsDownButton = "EffectsDownBtn";
    public const string EffectsUpButton = "EffectsUpBtn";
    public const string MotionButton = "ReducedMotionBtn";
    public const string TileColoursButton = "TileColoursBtn";
    public const string TextSizeButton = "TextSizeBtn";
    public const string FullscreenButton = "FullscreenBtn";
    public const string HintStyleButton = "HintStyleBtn";

    public static readonly string[] TileColourNames = { "standard", "colour-blind safe", "high contrast" };
    public static readonly string[] HintStyleNames = { "any move", "best move" };

    // ---- set in the scene -------------------------------------------------------------------
    /// <summary>What the sheet hides while it is up.</summary>
    public GameObject? Menu;
    public GameObject? Sheet;
    public TextLabel? MusicFigure, EffectsFigure;
    public TextLabel? MotionCaption, TileColoursCaption, TextSizeCaption, FullscreenCaption, HintStyleCaption;

    /// <summary>The music was started here for its preview (on the mode screen, which has none): it stops with the sheet.</summary>
    private bool _previewingMusic;
    private bool _shownFullscreen;

    public bool IsOpen => Sheet?.ActiveSelf ?? false;

    // Taken from this sheet's engine on first use: the screen it sits on may hand it a press
    // before its own object has woken.
    private PlayerChoices? _choices;
    private ShellState? _shell;
    private PlayerChoices Choices => _choices ??= PlayerChoices.Of(Engine);
    private SoundManager? Sound => (_shell ??= ShellState.Of(Engine)).Sound;

    public void Open()
    {
        ShowChoices();
        Menu?.SetActive(false);
        Sheet?.SetActive(true);
    }

    public void Close()
    {
        StopMusicPreview();
        Sheet?.SetActive(false);
        Menu?.SetActive(true);
    }

    /// <summary>Closes the sheet if it is up; true if it was.</summary>
    public bool CloseIfOpen()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }

    protected override void OnDisable() => StopMusicPreview();

    /// <summary>A release seen before the screen under the sheet: the open button opens it, and while it is up every release is its own.</summary>
    public bool TakePress(string name)
    {
        if (name == OpenButton && !IsOpen) { Open(); return true; }
        if (!IsOpen) return false;
        switch (name)
        {
            case BackButton: Close(); return true;
            case MusicDownButton: StepMusic(-1); break;
            case MusicUpButton: StepMusic(1); break;
            case EffectsDownButton: StepEffects(-1); break;
            case EffectsUpButton: StepEffects(1); break;
            case MotionButton: Choices.StoreReducedMotion(!Choices.ReducedMotion.Value); break;
            case TileColoursButton: Choices.NextTileColours(); break;
            case TextSizeButton: Choices.StoreLargeText(!Choices.LargeText.Value); break;
            case FullscreenButton: Engine.Window?.ToggleFullscreen(); break;
            case HintStyleButton: Choices.NextHintStyle(); break;
        }
        ShowChoices();
        return true;
    }

    protected override void Update()
    {
        // F11 changes the window while the sheet is up: its row follows.
        if (IsOpen && (Engine.Window?.IsFullscreen ?? false) != _shownFullscreen) ShowChoices();
    }

    private void StepMusic(int direction)
    {
        Choices.StoreMusicVolume(PlayerOptions.StepVolume(Choices.MusicVolume.Value, direction));
        // Heard at once: where no music plays (the mode screen), the play music starts for the preview.
        if (Sound is { BgSound: { } music } sound && !music.IsPlaying)
        {
            sound.PlayBgSound();
            _previewingMusic = music.IsPlaying;
        }
    }

    private void StepEffects(int direction)
    {
        Choices.StoreEffectsVolume(PlayerOptions.StepVolume(Choices.EffectsVolume.Value, direction));
        // A short effect at the new level (the button's click is drowned by it).
        Sound?.PlayCellMergerSound();
    }

    private void StopMusicPreview()
    {
        if (!_previewingMusic) return;
        _previewingMusic = false;
        if (Sound?.BgSound is not { } music) return;
        music.Stop();
        // As before the preview: the play scene starts its music afresh.
        music.Clip = null;
    }

    private void ShowChoices()
    {
        if (MusicFigure is not null) MusicFigure.Text = Percent(Choices.MusicVolume.Value);
        if (EffectsFigure is not null) EffectsFigure.Text = Percent(Choices.EffectsVolume.Value);
        if (MotionCaption is not null) MotionCaption.Text = "Reduced motion: " + (Choices.ReducedMotion.Value ? "on" : "off");
        if (TileColoursCaption is not null) TileColoursCaption.Text = "Tile colours: " + TileColourNames[Choices.TileColours];
        if (TextSizeCaption is not null) TextSizeCaption.Text = "Text size: " + (Choices.LargeText.Value ? "large" : "normal");
        _shownFullscreen = Engine.Window?.IsFullscreen ?? false;
        if (FullscreenCaption is not null) FullscreenCaption.Text = "Fullscreen: " + (_shownFullscreen ? "on" : "off");
        if (HintStyleCaption is not null) HintStyleCaption.Text = "Hints: " + HintStyleNames[Choices.HintStyle];
    }

    public static string Percent(int volume) => volume.ToString(CultureInfo.InvariantCulture) + "%";
}
