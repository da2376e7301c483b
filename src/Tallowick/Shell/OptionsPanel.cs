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
            case MotionButton: PlayerOptions.StoreReducedMotion(!PlayerOptions.ReducedMotion.Value); break;
            case TileColoursButton: PlayerOptions.NextTileColours(); break;
            case TextSizeButton: PlayerOptions.StoreLargeText(!PlayerOptions.LargeText.Value); break;
            case FullscreenButton: Engine.Window?.ToggleFullscreen(); break;
            case HintStyleButton: PlayerOptions.NextHintStyle(); break;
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
        PlayerOptions.StoreMusicVolume(PlayerOptions.StepVolume(PlayerOptions.MusicVolume.Value, direction));
        // Heard at once: where no music plays (the mode screen), the play music starts for the preview.
        if (SoundManager.INST is { BgSound: { } music } sound && !music.IsPlaying)
        {
            sound.PlayBgSound();
            _previewingMusic = music.IsPlaying;
        }
    }

    private void StepEffects(int direction)
    {
        PlayerOptions.StoreEffectsVolume(PlayerOptions.StepVolume(PlayerOptions.EffectsVolume.Value, direction));
        // A short effect at the new level (the button's click is drowned by it).
        SoundManager.INST?.PlayCellMergerSound();
    }

    private void StopMusicPreview()
    {
        if (!_previewingMusic) return;
        _previewingMusic = false;
        if (SoundManager.INST?.BgSound is not { } music) return;
        music.Stop();
        // As before the preview: the play scene starts its music afresh.
        music.Clip = null;
    }

    private void ShowChoices()
    {
        if (MusicFigure is not null) MusicFigure.Text = Percent(PlayerOptions.MusicVolume.Value);
        if (EffectsFigure is not null) EffectsFigure.Text = Percent(PlayerOptions.EffectsVolume.Value);
        if (MotionCaption is not null) MotionCaption.Text = "Reduced motion: " + (PlayerOptions.ReducedMotion.Value ? "on" : "off");
        if (TileColoursCaption is not null) TileColoursCaption.Text = "Tile colours: " + TileColourNames[PlayerOptions.TileColours];
        if (TextSizeCaption is not null) TextSizeCaption.Text = "Text size: " + (PlayerOptions.LargeText.Value ? "large" : "normal");
        _shownFullscreen = Engine.Window?.IsFullscreen ?? false;
        if (FullscreenCaption is not null) FullscreenCaption.Text = "Fullscreen: " + (_shownFullscreen ? "on" : "off");
        if (HintStyleCaption is not null) HintStyleCaption.Text = "Hints: " + HintStyleNames[PlayerOptions.HintStyle];
    }

    public static string Percent(int volume) => volume.ToString(CultureInfo.InvariantCulture) + "%";
}
