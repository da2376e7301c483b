using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Scenes.Art;
using static Tallowick.Scenes.SceneKit;

namespace Tallowick.Scenes;

/// <summary>
/// The demo over the mode screen: a backdrop that hides the menu, the title, a board of 21 tiles
/// laid out as in play (a little smaller, so that the caption fits below it), and the caption.
/// </summary>
public static class DemoScreen
{
    private const float TileW = 1.75f, TileH = 1.17f, StepX = 2.0f, StepY = 1.38f, BoardY = 0.75f;

    /// <summary>Builds the demo. Made before the mode screen's own objects, so that it sees each frame's input first.</summary>
    public static ModeScreenDemo Build(Engine engine, ModeColors look)
    {
        var holder = new GameObject(engine, "Demo");
        var demo = holder.AddComponent<ModeScreenDemo>();
        var root = Obj("DemoBoard", holder, 0, 0, -2f);
        Panel(Obj("DemoBackdrop", root, 0, 0, 1f), 9.6f, 16.4f, Mat("DemoBackdrop", look.Background), SurfaceShape.Rectangle);

        var faces = new Surface[BoardRules.Count];
        var numbers = new TextLabel[BoardRules.Count];
        var marks = new GameObject[BoardRules.Count];
        for (var i = 0; i < BoardRules.Count; i++)
        {
            int row = i / BoardRules.Cols, col = i % BoardRules.Cols;
            var tile = Obj("DemoTile" + i, root, (col - 1) * StepX, BoardY + (3 - row) * StepY, 0.5f);
            var bank = i == BoardRules.BankIndex;
            var face = bank
                ? Mat("DemoBank", look.BankBackdrop, GameAssets.RoundedFor(TileW, TileH, 0.35f))
                : Mat("DemoFace" + i, Color.White, GameAssets.Faces[0]);
            faces[i] = Panel(tile, TileW, TileH, face, SurfaceShape.Rectangle);
            numbers[i] = Text<TextLabel>(Obj("DemoNumber" + i, tile, 0, -0.02f, -0.1f), "", bank ? Palette.BankText(0) : Color.Black, bank ? demo.BankNumberSize : demo.NumberSizes[0]);
            var mark = Obj("DemoMark" + i, tile, 0, 0, -0.2f);
            var ring = Panel(mark, TileW + 0.12f, TileH + 0.12f, Mat("DemoMark" + i, look.Accent), SurfaceShape.RoundedRectangle, 0.3f);
            ring.Outline = 0.09f;
            mark.SetActive(false);
            marks[i] = mark;
        }
        Label(root, "DemoTitle", "TALLOWICK", 0, BoardY + 3 * StepY + 1.55f, 0, Color.White, 0.8f);
        Label(root, "DemoCaption", ModeScreenDemo.CaptionText, 0, BoardY - 3 * StepY - 1.45f, 0, look.Accent, 0.42f);

        demo.Root = root;
        demo.Faces = faces;
        demo.Numbers = numbers;
        demo.Marks = marks;
        // In the chosen tile colours, as play shows them.
        var facePictures = GameAssets.Faces.ToList();
        var numberColours = Palette.NoteValuecolors.ToList();
        demo.FacePictures = facePictures;
        demo.NumberColors = numberColours;
        var colours = holder.AddComponent<Presentation.TileColourSwitch>();
        colours.Faces = facePictures;
        colours.Numbers = numberColours;
        colours.SetOf = set => (GameAssets.FacesFor(set), Palette.TileSetOf(set).Numbers);
        return demo;
    }
}
