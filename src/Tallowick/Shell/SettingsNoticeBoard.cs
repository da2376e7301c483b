using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>
/// A small panel that tells the player, in the window, about trouble with the saved progress: a
/// damaged file (and the name of the copy kept), progress that cannot be saved, a save that failed
/// during play. One notice at a time, oldest first; a tap on the panel closes it for this run.
/// </summary>
public class SettingsNoticeBoard : Component
{
    public GameObject? Panel;
    public TextLabel? Message;
    public Camera? Cam;

    /// <summary>
    /// The screen the notice is told on (set by the scene; none: always). While it is hidden, as the
    /// mode screen's menu is under a sheet, the notice waits too: it would cover the sheet's own
    /// buttons. It is back with the screen, until tapped away.
    /// </summary>
    public GameObject? ShownWith;

    private SettingsNotice? _showing;
    private int _seen = -1;

    /// <summary>The notice on show, or null.</summary>
    public SettingsNotice? Showing => _showing;

    public static string TextFor(SettingsNotice notice) => notice.Kind switch
    {
        SettingsNoticeKind.Damaged when notice.CopyName is not null =>
            "Some saved progress was damaged.\nEverything readable was kept; the old file\nwas copied to " + notice.CopyName,
        SettingsNoticeKind.Damaged => "Some saved progress was damaged.\nEverything readable was kept.",
        SettingsNoticeKind.CannotSave when notice.Why is not null => "Progress can't be saved this time.\n" + notice.Why + "\nPlay on: your games are kept until you quit.",
        SettingsNoticeKind.CannotSave => "Progress can't be saved this time.\nPlay on: your games are kept until you quit.",
        _ => "Saving failed (is the disk full?).\nYour game is kept; saving will be tried again.",
    } + "\n(tap to close)";

    protected override void Start() => Refresh();

    protected override void Update()
    {
        var store = Engine.Settings;
        if (_seen != store.NoticesChanged) Refresh();
        // A tap on the notice as it stood before this frame: one that shows again as a sheet's Back
        // is released over it did not take that release.
        if (_showing is not null && Panel is { ActiveSelf: true } && Cam is not null && Engine.Pointer.Released)
        {
            var ray = Cam.ScreenPointToRay(Engine.Pointer.ScreenPosition);
            if (Physics.Raycast(ray, out var hit, Physics.DefaultRayLength) && ReferenceEquals(hit.GameObject, Panel))
            {
                store.Dismiss(_showing);
                Refresh();
                return;
            }
        }
        ShowPanel();
    }

    private void Refresh()
    {
        var store = Engine.Settings;
        _seen = store.NoticesChanged;
        var notices = store.Notices;
        _showing = notices.Count > 0 ? notices[0] : null;
        if (_showing is not null && Message is not null) Message.Text = TextFor(_showing);
        ShowPanel();
    }

    private void ShowPanel()
    {
        var show = _showing is not null && ShownWith is not { ActiveInHierarchy: false };
        if (Panel is not null && Panel.ActiveSelf != show) Panel.SetActive(show);
    }
}
