using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Achievements;

/// <summary>
/// The achievements object of the play scene: the table of 84 achievements, their stored flags,
/// the evaluation hook play calls, and the award routine that marks, stores and announces one.
/// </summary>
public partial class AchievementsManager : Component
{
    /// <summary>The object of an engine, or null while there is none.</summary>
    public static AchievementsManager? Of(Engine engine) => AchievementsState.Of(engine).Manager;

    /// <summary>The message to announce next.</summary>
    public string msg;

    /// <summary>Where the message is shown (set in the scene).</summary>
    public TextLabel? AchievementMsg;

    /// <summary>
    /// The height the announcement's object slides back to, out of sight (set in the scene, which
    /// also puts it there to begin with); it slides to 0 to show its message.
    /// </summary>
    public float RestY = 5f;

    private const float AwardDelay = 0.5f;
    private const float SlideTime = 0.5f;
    private const float StayTime = 2f;
    private const float ShownY = 0f;

    public AchievementsManager()
    {
        achivements = NewTable();
        msg = "";
    }

    // Whether the scripted tutorial is playing, read at each feat.
    private PlayState _play = null!;

    protected override void Awake()
    {
        _play = PlayState.Of(Engine);
        AchievementsState.Of(Engine).Manager = this;
        // Made with the scene, so that the first achievement of play finds them ready.
        _award ??= new StepRoutine(AwardStep);
        _announcement ??= new StepRoutine(ShowAchievement);
        _awardQueue ??= new StepRoutine(AwardInTurn);
        // The table of what earns each achievement is read with the scene, not at the first feat of play.
        _ = Rules.Length;
    }

    protected override void Start() => FetchStatus();

    protected override void OnDestroy()
    {
        var state = AchievementsState.Of(Engine);
        if (ReferenceEquals(state.Manager, this)) state.Manager = null;
    }

    /// <summary>Loads every achievement's stored flag: earned when the stored integer is exactly 1.</summary>
    public void FetchStatus()
    {
        foreach (var a in achivements)
            a.IsAchieved = IsStoredAsEarned(Prefs, a);
    }

    /// <summary>True when the row's stored flag is exactly 1; any other value is not earned.</summary>
    public static bool IsStoredAsEarned(SettingsStore prefs, AchievementsData a) => prefs.GetInt(a.PrefKey, 0) == 1;

    /// <summary>
    /// The award routine for the row with this identifier (the last such row if several match):
    /// after half a second, announces its message, stores its flag and marks it earned.
    /// </summary>
    public IEnumerator<float> CheckAchievement(string iOSID)
    {
        yield return AwardDelay;
        Award(iOSID);
    }

    // The award of the queue's first identifier, and the announcement, are kept routines started
    // again from their first step: earning an achievement allocates nothing.
    private StepRoutine? _award, _announcement;
    private string _awarding = "";

    private void StartAward(string iOSID)
    {
        _awarding = iOSID;
        StartRoutine(AwardRoutineName, _award ??= new StepRoutine(AwardStep));
    }

    private float AwardStep(int step)
    {
        if (step == 0) return AwardDelay;
        if (step == 1) Award(_awarding);
        return -1f;
    }

    /// <summary>Announces the row's message, stores its flag and marks it earned, unless it is unknown or earned already.</summary>
    private void Award(string iOSID)
    {
        AchievementsData? found = null;
        foreach (var a in achivements)
            if (string.Equals(a.IOSID, iOSID, StringComparison.Ordinal)) found = a;

        if (found is null)
        {
            Log.Info("Achievement: " + iOSID + " not available");
            return;
        }
        if (found.IsAchieved)
        {
            Log.Info("Achievement " + iOSID + " all ready reported");
            return;
        }

        msg = found.Message;
        ShowMessage();
        Prefs.SetInt(found.PrefKey, 1);
        found.IsAchieved = true;
    }

    /// <summary>Announces <see cref="msg"/> unless it is empty; the message is kept afterwards.</summary>
    public void ShowMessage()
    {
        if (string.IsNullOrEmpty(msg)) return;
        _heldSteps = 0;
        StartRoutine(nameof(ShowAchievement), _announcement ??= new StepRoutine(ShowAchievement));
    }

    /// <summary>
    /// While set, no announcement shows: one that is up goes out of sight at once, and the next waits
    /// until this is cleared (the game review sets it while its sheet, whose Back sits where the
    /// announcement slides in, is up). The award itself is stored as usual.
    /// </summary>
    public bool Held
    {
        get => _held;
        set
        {
            if (value == _held) return;
            _held = value;
            if (value && IsRoutineRunning(nameof(ShowAchievement)))
            {
                Engine.Tweens.StopAll(GameObject, TweenChannel.Position);
                GameObject.LocalPosition = GameObject.LocalPosition with { Y = RestY };
            }
        }
    }

    private bool _held;
    private int _heldSteps;

    /// <summary>Slides the message in, keeps it up for two seconds, and slides it back out: steps of a reusable routine.</summary>
    public float ShowAchievement(int step)
    {
        // While held, the announcement waits before it slides in.
        if (step - _heldSteps == 0 && _held)
        {
            _heldSteps++;
            return 0.1f;
        }
        switch (step - _heldSteps)
        {
            case 0:
                if (AchievementMsg is not null) AchievementMsg.Text = msg;
                Engine.Tweens.MoveYTo(GameObject, ShownY, SlideTime, Ease.InOutCubic);
                return SlideTime;
            case 1:
                return StayTime;
            case 2:
                Engine.Tweens.MoveYTo(GameObject, RestY, SlideTime, Ease.InOutCubic);
                return -1f;
            default:
                return -1f;
        }
    }

    /// <summary>Report hook for a store's achievement service; this game reports nowhere.</summary>
    public void ReportAchievement(int achievementID)
    {
    }

    /// <summary>Report hook for an analytics service; this game reports nowhere.</summary>
    public void ReportAchievementFusebox(string achievement, string mode)
    {
    }
}
