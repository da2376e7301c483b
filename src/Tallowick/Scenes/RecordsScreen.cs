/*
 * Lays out the records table once and fills a RecordsPanel with references to the labels and rows
 * whose content can change. Every figure starts as "-", and the sheet starts hidden. With the
 * games flag set, a second part is added below the table for watching, copying and pasting games;
 * the pause panel builds the sheet without it. The panel finds its labels by position in its
 * lists, so the order in which they are added here matters.
 */
using Tallowick.Platform;
using Tallowick.Records;
using Tallowick.Rules;
using Tallowick.Scenes.Art;
using static Tallowick.Scenes.SceneKit;

namespace Tallowick.Scenes;

/// <summary>The records sheet: a title, a row per record with a column per mode, and Back.</summary>
public static class RecordsScreen
{
    public const float FirstRowY = 3.9f, RowStep = 1.0f;
    public const float LabelX = -4.1f;
    /// <summary>
    /// One x per mode, shared by headings, figures and the Watch buttons, so GameModes.Count must
    /// not exceed its length.
    /// </summary>
    public static readonly float[] ColumnX = { -0.75f, 1.25f, 3.25f };

    /// <summary>
    /// A name's index is also its row of figures, so reordering the names alone would put them
    /// beside the wrong numbers.
    /// </summary>
    public static readonly string[] RowNames =
        { "Best score", "Games begun", "Games ended", "Highest tile", "Biggest deposit", "Total banked", "Longest chain" };

    /// <summary>The world height of a record's row.</summary>
    public static float RowY(int row) => FirstRowY - row * RowStep;

    /// <param name="games">With the games part: Watch under each mode's best, the last games with Watch and Copy, and Paste (on the mode screen).</param>
    public static RecordsPanel Build(GameObject root, GameObject menu, ModeColors look, bool games = false)
    {
        // Added to the root rather than the sheet, so hiding the sheet does not deactivate the
        // object that holds the panel.
        var panel = root.AddComponent<RecordsPanel>();
        panel.Menu = menu;
        var sheet = Obj("RecordsSheet", root, 0, 0, 0);
        panel.Sheet = sheet;

        Label(sheet, "RecordsTitle", "Records", 0, 6.6f, 0, Color.White, 0.8f);
        for (var m = 0; m < GameModes.Count; m++)
            Label(sheet, "RecordsMode" + m, GameModes.All[m].Caption, ColumnX[m], 5.2f, 0, Palette.Modes[m].Button, 0.34f);

        var rowPicture = GameAssets.RoundedFor(8.8f, 0.82f, 0.35f);
        var rowFace = Mat("RecordsRow", look.Panel, rowPicture);
        var rowFaceAlt = Mat("RecordsRowAlt", Palette.Shade(look.Panel, 0.06f), rowPicture);
        for (var k = 0; k < RowNames.Length; k++)
        {
            var y = RowY(k);
            var row = Obj("RecordsRow" + k, sheet, 0, y, 0.2f);
            Panel(row, 8.8f, 0.82f, k % 2 == 0 ? rowFace : rowFaceAlt, SurfaceShape.Rectangle);
            var name = Label(row, "Name", RowNames[k], LabelX, 0, -0.1f, Color.FromHex(0xC9D6EA), 0.3f);
            name.Align = TextAlign.Left;
            // Figures is one flat list, row by row: row k, mode m is entry k * 3 + m, so "Biggest
            // deposit" (k = 4) in the second mode (m = 1) is entry 13.
            for (var m = 0; m < 3; m++)
                panel.Figures.Add(Label(row, "Figure" + m, "-", ColumnX[m], 0, -0.1f, Color.White, 0.32f));
        }

        if (games) Games(panel, sheet, look);
        // Moves left to make room for Paste at 1.8: with both 3.2 wide, a gap of 0.4 stays between
        // them.
        Button(RecordsPanel.BackButton, sheet, games ? -1.8f : 0, -6.8f, 0, 3.2f, 0.9f, Mat(RecordsPanel.BackButton, look.Accent), "Back", look.Panel, 0.36f);
        sheet.SetActive(false);
        return panel;
    }

    /// <summary>The height of the best games' row, and of the first of the last games'.</summary>
    public const float BestGamesY = -2.95f, LastGamesY = -4.35f, LastGamesStep = 0.72f;

    private static void Games(RecordsPanel panel, GameObject sheet, ModeColors look)
    {
        var quiet = Color.FromHex(0xC9D6EA);
        var name = Label(sheet, "RecordsBestGame", "Best game", LabelX, BestGamesY, 0, quiet, 0.3f);
        name.Align = TextAlign.Left;
        // Shared by all Watch and Copy buttons. Button sets a picture only where the material has
        // none, so the first one, 1.7 by 0.6, decides the rounding for the narrower ones too.
        var watchFace = Mat("RecordsWatch", look.Button);
        for (var m = 0; m < GameModes.Count; m++)
            panel.WatchBest.Add(Button(RecordsPanel.WatchBestButton(m), sheet, ColumnX[m], BestGamesY, 0, 1.7f, 0.6f, watchFace, "Watch", look.ButtonText, 0.26f));

        var last = Label(sheet, "RecordsLastGames", "Last games", LabelX, LastGamesY + 0.62f, 0, quiet, 0.26f);
        last.Align = TextAlign.Left;
        for (var i = 0; i < RecordsPanel.LastShown; i++)
        {
            // Text and buttons are children of the row, so hiding the row hides them together.
            // Rows go down by 0.72 from -4.35; a third centres at -5.79, close above the message
            // at -6.05, which limits how far LastShown can grow.
            var row = Obj("RecordsLast" + i, sheet, 0, LastGamesY - i * LastGamesStep, 0);
            var line = Label(row, "Line", "", LabelX, 0, 0, Color.White, 0.28f);
            line.Align = TextAlign.Left;
            panel.LastLines.Add(line);
            Button(RecordsPanel.WatchLastButton(i), row, 1.9f, 0, 0, 1.5f, 0.58f, watchFace, "Watch", look.ButtonText, 0.24f);
            Button(RecordsPanel.CopyLastButton(i), row, 3.55f, 0, 0, 1.4f, 0.58f, watchFace, "Copy", look.ButtonText, 0.24f);
            // Added in step with LastLines, so one index gives a game's row and its text.
            panel.LastRows.Add(row);
        }
        panel.Said = Label(sheet, "RecordsSaid", "", 0, -6.05f, 0, look.Accent, 0.26f);
        Button(RecordsPanel.PasteButton, sheet, 1.8f, -6.8f, 0, 3.2f, 0.9f, Mat(RecordsPanel.PasteButton, look.Button), "Paste", look.ButtonText, 0.36f);
    }
}
