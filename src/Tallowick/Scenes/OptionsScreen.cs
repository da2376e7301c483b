using Tallowick.Platform;
using Tallowick.Scenes.Art;
using Tallowick.Shell;
using static Tallowick.Scenes.SceneKit;

namespace Tallowick.Scenes;

/// <summary>
/// The Options sheet: a title, the two volume rows (a name, "-", the level, "+"), a button per
/// choice that shows what it is set to and moves it on, and Back.
/// </summary>
public static class OptionsScreen
{
    public const float TitleY = 6.6f, FirstRowY = 4.9f, RowStep = 1.32f, BackY = -4.7f;
    public const float RowWidth = 8.4f, RowHeight = 1.0f;
    public const float StepX = 1.05f, UpX = 3.55f, FigureX = 2.3f, StepWidth = 1.1f;

    /// <summary>The world height of a row: the two volumes first, then the choices.</summary>
    public static float RowY(int row) => FirstRowY - row * RowStep;

    /// <summary>The choice rows under the volumes, top to bottom.</summary>
    public static readonly string[] ChoiceButtons =
    {
        OptionsPanel.MotionButton, OptionsPanel.TileColoursButton, OptionsPanel.TextSizeButton,
        OptionsPanel.FullscreenButton, OptionsPanel.HintStyleButton,
    };

    public static OptionsPanel Build(GameObject root, GameObject menu, ModeColors look)
    {
        var panel = root.AddComponent<OptionsPanel>();
        panel.Menu = menu;
        var sheet = Obj("OptionsSheet", root, 0, 0, 0);
        panel.Sheet = sheet;

        Label(sheet, "OptionsTitle", "Options", 0, TitleY, 0, Color.White, 0.8f);

        var rowFace = Mat("OptionsRow", look.Panel, GameAssets.RoundedFor(RowWidth, RowHeight, 0.35f));
        panel.MusicFigure = VolumeRow(sheet, 0, "Music", OptionsPanel.MusicDownButton, OptionsPanel.MusicUpButton, rowFace, look);
        panel.EffectsFigure = VolumeRow(sheet, 1, "Effects", OptionsPanel.EffectsDownButton, OptionsPanel.EffectsUpButton, rowFace, look);

        var captions = new TextLabel[ChoiceButtons.Length];
        for (var i = 0; i < ChoiceButtons.Length; i++)
        {
            var button = Button(ChoiceButtons[i], sheet, 0, RowY(2 + i), 0, RowWidth, 0.95f, Mat(ChoiceButtons[i], look.Button), " ", look.ButtonText, 0.36f);
            captions[i] = button.GetComponentInChildren<TextLabel>()!;
        }
        panel.MotionCaption = captions[0];
        panel.TileColoursCaption = captions[1];
        panel.TextSizeCaption = captions[2];
        panel.FullscreenCaption = captions[3];
        panel.HintStyleCaption = captions[4];

        Button(OptionsPanel.BackButton, sheet, 0, BackY, 0, 3.2f, 0.9f, Mat(OptionsPanel.BackButton, look.Accent), "Back", look.Panel, 0.36f);
        sheet.SetActive(false);
        return panel;
    }

    private static TextLabel VolumeRow(GameObject sheet, int row, string name, string down, string up, Material face, ModeColors look)
    {
        var go = Obj("OptionsRow" + row, sheet, 0, RowY(row), 0.2f);
        Panel(go, RowWidth, RowHeight, face, SurfaceShape.Rectangle);
        var label = Label(go, "Name", name, -3.8f, 0, -0.1f, Color.FromHex(0xC9D6EA), 0.36f);
        label.Align = TextAlign.Left;
        // The buttons stand a little in front of the row, so a press finds them first.
        Button(down, sheet, StepX, RowY(row), -0.1f, StepWidth, 0.8f, Mat(down, look.Button), "\u2212", look.ButtonText, 0.5f);
        Button(up, sheet, UpX, RowY(row), -0.1f, StepWidth, 0.8f, Mat(up, look.Button), "+", look.ButtonText, 0.5f);
        return Label(go, "Figure", "100%", FigureX, 0, -0.1f, Color.White, 0.38f);
    }
}
