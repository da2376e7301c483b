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
    public static readonly float[] ColumnX = { -0.75f, 1.25f, 3.25f };

    public static readonly string[] RowNames =
        { "Best score", "Games begun", "Games ended", "Highest tile", "Biggest deposit", "Total banked", "Longest chain" };

    /// <summary>The world height of a record's row.</summary>
    public static float RowY(int row) => FirstRowY - row * RowStep;

    public static RecordsPanel Build(GameObject root, GameObject menu, ModeColors look)
    {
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
            for (var m = 0; m < 3; m++)
                panel.Figures.Add(Label(row, "Figure" + m, "-", ColumnX[m], 0, -0.1f, Color.White, 0.32f));
        }

        Button(RecordsPanel.BackButton, sheet, 0, -6.8f, 0, 3.2f, 0.9f, Mat(RecordsPanel.BackButton, look.Accent), "Back", look.Panel, 0.36f);
        sheet.SetActive(false);
        return panel;
    }
}
