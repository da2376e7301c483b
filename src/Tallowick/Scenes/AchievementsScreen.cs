/*
 * Builds the achievements sheet under a given root and records its changeable parts in an
 * AchievementsPanel component on that root. Colours and materials go into the panel first, because
 * the tabs and rows are then made from them. Rows start with empty names and the locked look, and
 * the sheet is handed back hidden, so filling and showing it is left to the panel's users.
 */
using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Scenes.Art;
using Tallowick.Achievements;
using static Tallowick.Scenes.SceneKit;

namespace Tallowick.Scenes;

/// <summary>The achievements list of the mode screen: title, three tabs, two columns of rows, Back.</summary>
public static class AchievementsScreen
{
    public const int Slots = 30;          // two columns of fifteen: the Easy block's 29 rows fit
    /// <summary>
    /// Half of Slots: SlotAt wraps with a modulo, so a slot 30 would land on top of slot 15. Slot
    /// 17 sits at (2.2, 3.55 - 2 * 0.66 = 2.23).
    /// </summary>
    public const int RowsPerColumn = 15;
    public const float ColumnX = 2.2f;
    public const float FirstRowY = 3.55f;
    public const float RowStep = 0.66f;
    public const float RowWidth = 4.2f, RowHeight = 0.56f;

    /// <summary>The world position of a slot's row (left column first, top to bottom).</summary>
    public static (float X, float Y) SlotAt(int slot) =>
        (slot < RowsPerColumn ? -ColumnX : ColumnX, FirstRowY - slot % RowsPerColumn * RowStep);

    public static AchievementsPanel Build(GameObject root, GameObject menu)
    {
        var look = Palette.Modes[0];
        var panel = root.AddComponent<AchievementsPanel>();
        panel.Menu = menu;

        var sheet = Obj("AchievementsSheet", root, 0, 0, 0);
        panel.Sheet = sheet;

        Label(sheet, "AchievementsTitle", "Achievements", 0, 6.6f, 0, Color.White, 0.8f);

        // Filled in mode order, so an index here matches the same index in TabFaces and
        // TabCaptions.
        foreach (var m in Palette.Modes) { panel.TabOn.Add(m.Button); panel.TabOnText.Add(m.ButtonText); }
        panel.TabOff = Color.FromHex(0x2B3E5C);
        panel.TabOffText = Color.White;
        for (var i = 0; i < GameModes.Count; i++)
        {
            var name = AchievementsPanel.TabNames[i];
            var face = Mat(name, panel.TabOff);
            // Three modes give centres -2.95, 0 and 2.95, with 0.15 between tabs 2.8 wide; a
            // fourth would fall at 5.9, off balance.
            var tab = Button(name, sheet, -2.95f + 2.95f * i, 5.35f, 0, 2.8f, 0.85f, face, GameModes.All[i].Caption, panel.TabOffText, 0.34f);
            panel.TabFaces.Add(face);
            panel.TabCaptions.Add(tab.GetComponentInChildren<TextLabel>()!);
        }

        panel.EarnedCount = Label(sheet, "AchievementsEarned", "", 0, 4.45f, 0, Color.FromHex(0xC9D6EA), 0.32f);

        // Rows: a rounded face, a mark on the left (filled in the mode's accent when earned, a
        // ring when not) and the name beside it.
        var rowPicture = GameAssets.RoundedFor(RowWidth, RowHeight, 0.35f);
        panel.EarnedFace = Mat("AchievementEarned", Palette.Shade(look.Panel, 0.12f), rowPicture);
        panel.LockedFace = Mat("AchievementLocked", look.Panel, rowPicture);
        panel.LockedMark = Mat("AchievementLockedMark", Color.FromHex(0x5D6E8A));
        foreach (var m in Palette.Modes) panel.EarnedMarks.Add(Mat("AchievementMark", m.Accent));
        panel.EarnedText = Color.White;
        panel.LockedText = Color.FromHex(0x8C9BB3);

        // The four row lists grow together, so one index means the same row in each.
        for (var s = 0; s < Slots; s++)
        {
            var (x, y) = SlotAt(s);
            var slot = Obj("AchievementRow" + s, sheet, x, y, 0.2f);
            panel.RowSlots.Add(slot);
            panel.RowFaces.Add(Panel(slot, RowWidth, RowHeight, panel.LockedFace, SurfaceShape.Rectangle));
            // The mark's centre is at -2.1 + 0.38 = -1.72, ending at -1.57, just before the
            // left-aligned name at -1.4.
            panel.RowMarks.Add(Panel(Obj("Mark", slot, -RowWidth / 2 + 0.38f, 0, -0.1f), 0.3f, 0.3f, panel.LockedMark, SurfaceShape.Ellipse));
            var name = Label(slot, "Name", "", -RowWidth / 2 + 0.7f, 0, -0.1f, panel.LockedText, 0.28f);
            name.Align = TextAlign.Left;
            panel.RowNames.Add(name);
        }

        Button(AchievementsPanel.BackButton, sheet, 0, -6.8f, 0, 3.2f, 0.9f, Mat(AchievementsPanel.BackButton, look.Accent), "Back", look.Panel, 0.36f);

        // Only the sheet is switched off; the panel sits on the root and stays active.
        sheet.SetActive(false);
        return panel;
    }
}
