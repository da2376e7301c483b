using System.Globalization;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Achievements;

/// <summary>
/// The achievements list on the mode screen: one mode's rows at a time behind three tabs, each
/// with its name and whether it is earned, read afresh from the stored flags whenever it opens.
/// </summary>
public class AchievementsPanel : Component
{
    public static readonly string[] TabNames = GameModes.All.Select(m => "AchievementsTab" + m.Lowest).ToArray();
    public const string OpenButton = "AchievementsBtn";
    public const string BackButton = "AchievementsBackBtn";

    // ---- set in the scene -------------------------------------------------------------------
    /// <summary>The mode screen's own content, hidden while the list is up.</summary>
    public GameObject? Menu;
    /// <summary>The list itself: title, tabs, rows and the Back button.</summary>
    public GameObject? Sheet;
    public List<Material> TabFaces = new();
    public List<TextLabel> TabCaptions = new();
    /// <summary>A chosen tab wears its own mode's button colours.</summary>
    public List<Color> TabOn = new(), TabOnText = new();
    public Color TabOff, TabOffText;
    public TextLabel? EarnedCount;
    /// <summary>One slot per row of the longest block, read down the left column, then the right.</summary>
    public List<GameObject> RowSlots = new();
    public List<Surface> RowFaces = new();
    public List<Surface> RowMarks = new();
    public List<TextLabel> RowNames = new();
    public Material? EarnedFace, LockedFace, LockedMark;
    /// <summary>The filled mark of an earned row, in each mode's accent.</summary>
    public List<Material> EarnedMarks = new();
    public Color EarnedText, LockedText;
    public float LockedMarkOutline = 0.05f;

    private List<AchievementsManager.AchievementsData> _table = new();
    private int _block;

    public bool IsOpen => Sheet?.ActiveSelf ?? false;

    /// <summary>The mode whose rows are showing: 0 Easy, 1 Moderate, 2 Difficult.</summary>
    public int Block => _block;

    protected override void Awake() => _table = AchievementsManager.NewTable();

    /// <summary>Opens the list on the given mode's tab.</summary>
    public void Open(int block = 0)
    {
        foreach (var a in _table) a.IsAchieved = AchievementsManager.IsStoredAsEarned(Prefs, a);
        Menu?.SetActive(false);
        Sheet?.SetActive(true);
        ShowBlock(block);
    }

    public void Close()
    {
        Sheet?.SetActive(false);
        Menu?.SetActive(true);
    }

    /// <summary>
    /// A release on the mode screen, seen before the menu: the open button opens the list, and while
    /// the list is up every release is its own. True when the panel took it.
    /// </summary>
    public bool TakePress(string name)
    {
        if (name == OpenButton) { Open(); return true; }
        if (IsOpen) { Press(name); return true; }
        return false;
    }

    /// <summary>Handles a release on a named object while the list is up; true if it was one of the list's.</summary>
    public bool Press(string name)
    {
        if (name == BackButton) { Close(); return true; }
        var tab = Array.IndexOf(TabNames, name);
        if (tab < 0) return false;
        ShowBlock(tab);
        return true;
    }

    public void ShowBlock(int block)
    {
        _block = Math.Clamp(block, 0, GameModes.Count - 1);
        for (var i = 0; i < TabFaces.Count; i++)
        {
            var on = i == _block && i < TabOn.Count && i < TabOnText.Count;
            TabFaces[i].Color = on ? TabOn[i] : TabOff;
            if (i < TabCaptions.Count) TabCaptions[i].Color = on ? TabOnText[i] : TabOffText;
        }

        var target = GD.TargetFor((GameMode)_block);
        int slot = 0, earned = 0;
        for (var i = 0; i < _table.Count; i++)
        {
            if (AchievementsManager.BlockTargetOf(i) != target) continue;
            var row = _table[i];
            if (row.IsAchieved) earned++;
            if (slot < RowSlots.Count) ShowRow(slot, row);
            slot++;
        }
        for (var s = slot; s < RowSlots.Count; s++) RowSlots[s].SetActive(false);

        if (EarnedCount is not null)
            EarnedCount.Text = earned.ToString(CultureInfo.InvariantCulture) + " of " + slot.ToString(CultureInfo.InvariantCulture) + " earned";
    }

    private void ShowRow(int slot, AchievementsManager.AchievementsData row)
    {
        RowSlots[slot].SetActive(true);
        var on = row.IsAchieved;
        if (slot < RowFaces.Count) RowFaces[slot].Material = on ? EarnedFace : LockedFace;
        if (slot < RowMarks.Count)
        {
            var mark = RowMarks[slot];
            mark.Material = on && _block < EarnedMarks.Count ? EarnedMarks[_block] : LockedMark;
            mark.Outline = on ? 0f : LockedMarkOutline;
        }
        if (slot < RowNames.Count)
        {
            RowNames[slot].Text = row.Title;
            RowNames[slot].Color = on ? EarnedText : LockedText;
        }
    }

    /// <summary>Whether the row showing in a slot is earned (for tests and tools).</summary>
    public bool SlotShowsEarned(int slot) => slot < RowFaces.Count && ReferenceEquals(RowFaces[slot].Material, EarnedFace) && RowSlots[slot].ActiveSelf;
}
