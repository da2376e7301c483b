using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Presentation;

/// <summary>
/// What a tile shows and how it moves: face, border, badge, glow, forecast, chain line, bounce,
/// move hint and selection sound. It sits on the tile's object beside <see cref="Cells"/>, which
/// forwards its look to it; its timed routines and repeating calls run on the tile, by their names.
/// </summary>
public sealed partial class TileVisuals : Component, ITileVisuals
{
    private Cells? _tile;

    /// <summary>Number of tile faces; faces repeat every 40 in value.</summary>
    public const int FaceCount = 20;

    /// <summary>The face index a tile value shows: |(v / 2 - 1) % 20|, truncating like C#.</summary>
    public static int FaceIndex(int value) => Math.Abs((value / 2 - 1) % FaceCount);

    /// <summary>The tile this look belongs to (the one on the same object).</summary>
    public Cells Tile => _tile ??= GetComponent<Cells>() ?? throw new InvalidOperationException("a tile's look needs its tile");

    public List<Material> eightandabovecellcolor = new();
    public List<Material> borderColor = new();
    public List<Material> multiplierColor = new();
    public List<Material> lineColor = new();
    public List<Material> glowColor = new();

    public TextShrinker? Label;
    public TextShrinker? Forecast;
    public GameObject? Glow;
    public GameObject? Bubble;
    public GameObject? MultiplierBg;
    public Surface? whiteBg;
    public Surface? Border;
    public AudioClip? selection;
    public TextLabel? MultiplierTxt;

    // What every tile draws from the same scene objects: the face picture and number colour for
    // each face index, the hand that the move hint swings, and the double-tap sign it hides.
    public IReadOnlyList<Picture> Notes = Array.Empty<Picture>();
    public IReadOnlyList<Color> NoteValuecolors = Array.Empty<Color>();
    public GameObject? HandPointer;
    public GameObject? ttdGO;

    public Vector3 oscale;
    public Vector3 rscale;
    public Vector3 sscale;
    public Vector3 lpos;
    public bool isGlowing;
    public bool drawn;
    public Line? liner;

    /// <summary>The highest world y the forecast bubble may reach (the header's lower edge); the bubble of a top-row tile sits lower to stay under it.</summary>
    public float bubbleCeiling = float.PositiveInfinity;

    private AudioSource? _sound;
    private Vector3 _bubbleHome;
    private Tween _swell;

    private const float MoveTime = 0.2f;

    // The play state and the player's choices of this tile's engine: taken when the tile wakes,
    // or on first use if the scene asks the tile's look of it before then.
    private PlayState? _play;
    private PlayerChoices? _choices;
    private PlayState Play => _play ??= PlayState.Of(Engine);
    private PlayerChoices Choices => _choices ??= PlayerChoices.Of(Engine);

    protected override void Awake()
    {
        _play = PlayState.Of(Engine);
        _choices = PlayerChoices.Of(Engine);
    }

    private int ModeIndex => (int)Play.Mode;

    private Material? ByMode(List<Material> list)
    {
        var i = ModeIndex;
        return i >= 0 && i < list.Count ? list[i] : null;
    }

    /// <summary>Reusable routines and cached calls belong to one tile; a copy makes its own.</summary>
    protected override void OnCloned()
    {
        _bounce = null;
        _blink = null;
        _initiateBouncing = null;
        _initiateBlink = null;
        _sound = null;
        _swell = default;
        _onDim = null;
        _onEffects = null;
        _onTextSize = null;
        _play = null;
        _choices = null;
    }

    /// <summary>The tile's look when its object wakes: scales, line, bubble, sound and hint handlers.</summary>
    public void SetUp()
    {
        // The face shows a picture per value, so each tile needs a material of its own.
        if (whiteBg?.Material is { } face) whiteBg.Material = new Material(face.Name, face.Color, face.MainPicture);
        if (Bubble is not null) _bubbleHome = Bubble.LocalPosition;
        HideBubble();
        oscale = GameObject.LocalScale;
        rscale = oscale * 0.01f;
        sscale = oscale * 1.1f;
        _sound = GetComponent<AudioSource>();
        HandleStopPairAnimationEvent();
        liner = GetComponent<Line>();
        if (liner is not null) liner.Drawing = false;
        HandleToggleGameSound();
        // The bounce and the blink are kept routines and calls, made with the tile so that its first
        // bounce in play finds them ready.
        _bounce ??= new StepRoutine(Bounce);
        _blink ??= new StepRoutine(_animateForMoves);
        _initiateBouncing ??= InitiateBouncing;
        _initiateBlink ??= InitialteAnimateForMoves;
    }

    protected override void OnEnable()
    {
        Play.StopPairHandlers.Add(HandleStopPairAnimationEvent);
        Play.Mute.BindValueChanged(OnMuteChanged);
        Choices.EffectsVolume.BindValueChanged(_onEffects ??= _ => ApplyEffectsVolume());
        ApplyEffectsVolume();
        // Here rather than on each fitter: a forecast's bubble shows and hides all through play.
        Choices.LargeText.BindValueChanged(_onTextSize ??= _ => { Label?.Refit(); Forecast?.Refit(); });
    }

    protected override void OnDisable()
    {
        Play.StopPairHandlers.Remove(HandleStopPairAnimationEvent);
        Play.Mute.UnbindValueChanged(OnMuteChanged);
        if (_onEffects is not null) Choices.EffectsVolume.UnbindValueChanged(_onEffects);
        if (_onTextSize is not null) Choices.LargeText.UnbindValueChanged(_onTextSize);
    }

    private void OnMuteChanged(bool muted) => HandleToggleGameSound();

    private Action<int>? _onEffects;
    private Action<bool>? _onTextSize;

    /// <summary>The selection sound is an effect: it follows the player's effects level.</summary>
    private void ApplyEffectsVolume()
    {
        if (Sound is { } s) s.Volume = Choices.EffectsVolume.Value / (float)PlayerOptions.FullVolume;
    }

    /// <summary>With reduced motion a tile never swells: the glow alone marks it.</summary>
    private bool Calm => Choices.ReducedMotion.Value;

    List<Material> ITileVisuals.eightandabovecellcolor => eightandabovecellcolor;
    List<Material> ITileVisuals.lineColor => lineColor;

    // ---- face ---------------------------------------------------------------------------

    /// <summary>The number and the face for the tile's value.</summary>
    public void ShowValue()
    {
        Label?.SetFigure(Tile.CellVal);
        ChangeTexture();
    }

    /// <summary>The border from the target on, the badge from twice the target on.</summary>
    public void ShowBands(int value, int t)
    {
        ShowBorder(value >= t);
        ShowMultiplier(value, t);
    }

    /// <summary>The face picture and number colour for the value; the bank also leaves picking and sinks to its own depth.</summary>
    public void ChangeTexture()
    {
        ShowFace();
        if (Tile.Type == CellTypes.BankCell)
        {
            var pick = GetComponent<PickShape>();
            pick?.Destroy();
            Tile.opos.Z = 50f;
            ResetPos(false);
        }
    }

    /// <summary>The face picture and number colour for the value, in the present set of tile colours.</summary>
    public void ShowFace()
    {
        var i = FaceIndex(Tile.CellVal);
        if (whiteBg?.Material is { } m && i < Notes.Count) m.MainPicture = Notes[i];
        if (Label is not null && i < NoteValuecolors.Count) Label.tColor = NoteValuecolors[i];
    }

    public void ShowBorder(bool show)
    {
        if (Border is null) return;
        var m = ByMode(borderColor);
        if (m is not null) Border.Material = m;
        Border.GameObject.SetActive(show);
    }

    public void ShowMultiplier(int value, int t)
    {
        var text = TileRules.BadgeFor(value, t);
        if (MultiplierBg is not null)
        {
            var bg = MultiplierBg.GetComponent<Surface>();
            var m = ByMode(multiplierColor);
            if (bg is not null && m is not null) bg.Material = m;
            MultiplierBg.SetActive(value >= 2 * t);
        }
        if (MultiplierTxt is not null)
        {
            MultiplierTxt.Text = text;
            MultiplierTxt.CharacterSize = text == "x16" ? 0.024f : 0.03f;
        }
    }

    // ---- glow, forecast, bubble ----------------------------------------------------------------

    public void ShowInstantGlow()
    {
        ShowGlowInModeColour();
        SwellUp(true);
    }

    /// <summary>Lights the glow in the current mode's glow colour.</summary>
    private void ShowGlowInModeColour()
    {
        if (Glow is null) return;
        var s = Glow.GetComponent<Surface>();
        var m = ByMode(glowColor);
        if (s is not null && m is not null) s.Material = m;
        Glow.SetActive(true);
    }

    public void HideInstantGlow()
    {
        Glow?.SetActive(false);
        if (Forecast is not null) Forecast.text = "";
        HideBubble();
        RemoveLine();
        ShowBorder(Tile.CellVal >= Play.Model.Target);
    }

    public void SetForecast(int fval)
    {
        // Asked every frame while a chain is held (after the chain's tiles hid theirs).
        Forecast?.SetFigure(fval);
        ShowBubble();
    }

    public void HideForecast()
    {
        if (Forecast is not null && !Forecast.IsEmpty) Forecast.text = "";
        HideBubble();
    }

    public void ShowBubble()
    {
        if (Bubble is null) return;
        PlaceBubbleUnderCeiling();
        Bubble.SetActive(true);
    }

    public void HideBubble() => Bubble?.SetActive(false);

    /// <summary>
    /// The bubble sits at its own place on the tile's corner, unless its top would then reach above
    /// <see cref="bubbleCeiling"/>: then it comes down just far enough. Measured at the swollen size,
    /// which the last tile of a chain grows to with its bubble.
    /// </summary>
    private void PlaceBubbleUnderCeiling()
    {
        var bubble = Bubble!;
        bubble.LocalPosition = _bubbleHome;
        if (float.IsPositiveInfinity(bubbleCeiling)) return;
        var half = (bubble.GetComponent<Surface>()?.Height ?? 0f) / 2f * bubble.LocalScale.Y;
        var scale = (GameObject.Parent?.LossyScale.Y ?? 1f) * Math.Max(sscale.Y, GameObject.LocalScale.Y);
        var top = Position.Y + (_bubbleHome.Y + half) * scale;
        if (top > bubbleCeiling && scale > 0f)
            bubble.LocalPosition = _bubbleHome with { Y = _bubbleHome.Y - (top - bubbleCeiling) / scale };
    }

    // ---- chain line -------------------------------------------------------------------------------

    public void DrawLine(Cells tocell)
    {
        if (drawn || liner is null) return;
        var m = ByMode(lineColor);
        if (m is not null) liner.Material = m;
        liner.Drawing = true;
        drawn = true;
        var a = Position;
        var b = tocell.Position;
        liner.Point0 = new Vector3(a.X, a.Y, 1f);
        liner.Point1 = new Vector3(b.X, b.Y, 1f);
        lpos = liner.Point1;
    }

    public void RemoveLine()
    {
        drawn = false;
        if (liner is null) return;
        var p = Position;
        p.Z += 0.1f;
        liner.Point0 = p;
        liner.Point1 = p;
        liner.Drawing = false;
    }

    // ---- position and scale --------------------------------------------------------------------------

    public void ResetPos(bool animate)
    {
        if (animate) Engine.Tweens.MoveTo(GameObject, Tile.opos, MoveTime, Ease.InOutQuad);
        else
        {
            Engine.Tweens.StopAll(GameObject, TweenChannel.Position);
            Position = Tile.opos;
        }
    }

    public void ScaleUp(bool animate)
    {
        Engine.Tweens.Cancel(_swell);
        if (animate) Engine.Tweens.ScaleTo(GameObject, oscale, MoveTime, Ease.InOutQuad);
        else
        {
            Engine.Tweens.StopAll(GameObject, TweenChannel.Scale);
            GameObject.LocalScale = oscale;
        }
    }

    public void SwellDown(bool animate) => ScaleUp(animate);

    /// <summary>
    /// Swells the tile to 1.1 times its size. A held pointer asks for this on every frame: a swell
    /// already on its way is left to run, as starting it again from the current size would only creep.
    /// </summary>
    public void SwellUp(bool animate)
    {
        if (Calm || (animate && _swell.IsAlive)) return;
        _swell = Engine.Tweens.ScaleTo(GameObject, sscale, animate ? MoveTime : 0f, Ease.InOutQuad);
    }

    public void MoveToHidePos(bool animate)
    {
        StopBouncing();
        StopAnimateForMoves();
        Engine.Tweens.MoveTo(GameObject, Play.HidePos, animate ? MoveTime : 0f, Ease.InOutQuad);
    }

    public void RevertScale()
    {
        Engine.Tweens.Cancel(_swell);
        GameObject.LocalScale = rscale;
    }

    // ---- bounce of a bankable tile ------------------------------------------------------------------------

    public void StartBouncing()
    {
        StopBouncing();
        Tile.InvokeRepeating(nameof(Cells.InitiateBouncing), 0f, 0.41f, _initiateBouncing ??= InitiateBouncing);
    }

    public void InitiateBouncing() => Tile.StartRoutine(nameof(Cells.Bounce), _bounce ??= new StepRoutine(Bounce));

    private StepRoutine? _bounce;
    private Action? _initiateBouncing;
    private Action? _initiateBlink;
    private StepRoutine? _blink;

    /// <summary>One bounce: swell with the glow on, then settle. Steps of a reusable routine.</summary>
    public float Bounce(int step)
    {
        switch (step)
        {
            case 0:
                if (Tile.CellVal < Play.Model.Target)
                {
                    StopBouncing();
                    StopAnimateForMoves();
                    HandleStopPairAnimationEvent();
                    HideInstantGlow();
                    return -1f;
                }
                SwellUp(true);
                Glow?.SetActive(true);
                return 0.2f;
            case 1:
                // Reduced motion: the tile never swelled, so it has nothing to settle from.
                if (!Calm) ScaleUp(true);
                return 0.2f;
            default:
                return -1f;
        }
    }

    public void StopBouncing()
    {
        Tile.CancelInvoke(nameof(Cells.InitiateBouncing));
        Tile.StopRoutine(nameof(Cells.Bounce));
    }

    // ---- sound -----------------------------------------------------------------------------------------------

    public void PlaySelectionSound(int index)
    {
        _sound ??= GetComponent<AudioSource>();
        if (_sound is null) return;
        _sound.Stop();
        _sound.Clip = selection;
        _sound.Pitch = 1f + 0.1f * index;
        _sound.Play();
    }

    public void HandleToggleGameSound()
    {
        _sound ??= GetComponent<AudioSource>();
        if (_sound is not null) _sound.Mute = GD.IsMuteIn(Play.Prefs);
    }

    /// <summary>The tile's own sound source (its selection sound).</summary>
    public AudioSource? Sound => _sound ??= GetComponent<AudioSource>();
}
