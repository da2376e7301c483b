/*
 * Assembles the pause overlay as one object tree and wires it to the PauseMenu it returns. Under a
 * single root stand the button menu, the help sheet built here, and three sheets made by their own
 * screen builders, which also receive the menu object. PauseMenu reaches those three only through
 * two lists of delegates, one for presses and one for closing. The root ends up inactive, with the
 * keyboard layer already set on everything below it.
 */
using Tallowick.Achievements;
using Tallowick.Input;
using Tallowick.Platform;
using Tallowick.Records;
using Tallowick.Scenes.Art;
using Tallowick.Shell;
using static Tallowick.Scenes.SceneKit;

namespace Tallowick.Scenes;

/// <summary>
/// The pause panel of the play scene, in front of everything: a dimmed backdrop, the panel with
/// its seven buttons, and the sheets it opens (how to play, achievements, records, options).
/// </summary>
public static class PauseScreen
{
    /// <summary>The panel's depth: nearer the camera than anything of play.</summary>
    public const float Depth = -8f;

    /// <summary>
    /// The index here sets a button's height and picks its caption in Build, so a change of order
    /// or length must be matched there.
    /// </summary>
    public static readonly string[] Buttons =
    {
        PauseMenu.ResumeButton, PauseMenu.HelpButton, AchievementsPanel.OpenButton,
        RecordsPanel.OpenButton, OptionsPanel.OpenButton, PauseMenu.SoundButton, PauseMenu.ModeScreenButton,
    };

    /// <summary>The world height of the panel's buttons, top to bottom.</summary>
    public static float ButtonY(int i) => 3.45f - i * 1.17f;

    public static PauseMenu Build(Camera cam, ModeColors look, params GameObject[] hideWhilePaused)
    {
        var engine = cam.Engine;
        var root = Obj(engine, "PausePanel", 0, 0, Depth);
        var pause = Obj(engine, "Pause", 0, 0, 0).AddComponent<PauseMenu>();
        pause.Cam = cam;
        pause.Panel = root;
        pause.HideWhilePaused.AddRange(hideWhilePaused);

        // Offsets add to the root's depth: the backdrop lands at -8 + 0.5 = -7.5, still in front
        // of the new game question's root at -7, and behind the card (0.3), edge (0.2) and buttons
        // (0).
        Panel(Obj("PauseBackdrop", root, 0, 0, 0.5f), 9.6f, 16.4f, Mat("PauseBackdrop", new Color(look.Background.R, look.Background.G, look.Background.B, 0.94f)), SurfaceShape.Rectangle);

        var menu = Obj("PauseMenu", root, 0, 0, 0);
        pause.Menu = menu;
        var card = Mat("PauseCard", look.Panel);
        card.MainPicture = GameAssets.RoundedFor(7.2f, 10.8f, 0.08f);
        Panel(Obj("PauseCard", menu, 0, 0.5f, 0.3f), 7.2f, 10.8f, card, SurfaceShape.Rectangle);
        Panel(Obj("PauseEdge", menu, 0, 5.3f, 0.2f), 5.6f, 0.06f, Mat("PauseEdge", look.Accent), SurfaceShape.Rectangle);
        Label(menu, "PauseTitle", "Paused", 0, 4.6f, 0, Color.White, 0.8f);

        // Parallel to Buttons; a caption too few would throw in the loop.
        string[] captions = { "Resume", "How to play", "Achievements", "Records", "Options", "Sound: on", "Mode screen" };
        for (var i = 0; i < Buttons.Length; i++)
        {
            var first = i == 0;
            var face = Mat(Buttons[i], first ? look.Accent : look.Button);
            // The last of the seven centres at 3.45 - 6 * 1.17 = -3.57 and ends near -4.05, inside
            // the card's lower edge at 0.5 - 5.4 = -4.9.
            var button = Button(Buttons[i], menu, 0, ButtonY(i), 0, 5.2f, 0.95f, face, captions[i], first ? look.Panel : look.ButtonText, 0.36f);
            // Found by name rather than position, so it survives a reordering of the buttons.
            if (Buttons[i] == PauseMenu.SoundButton) pause.SoundCaption = button.GetComponentInChildren<TextLabel>();
        }

        // How to play: the rules in a few lines, and the way back.
        var help = Obj("PauseHelp", root, 0, 0, 0);
        var helpCard = Mat("PauseHelpCard", look.Panel);
        helpCard.MainPicture = GameAssets.RoundedFor(8.6f, 11.2f, 0.08f);
        Panel(Obj("PauseHelpCard", help, 0, 0.35f, 0.3f), 8.6f, 11.2f, helpCard, SurfaceShape.Rectangle);
        Label(help, "PauseHelpTitle", "How to play", 0, 4.6f, 0, Color.White, 0.7f);
        Label(help, "PauseHelpText",
            "Drag across equal neighbouring tiles.\nTwo make one of twice the value;\nthree or more add up into the last.\n\n"
            + "A tile of the target or more\ncan be tapped into the bank,\nbig ones with a multiplier.\n\n"
            + "Merged tiles fill the target bar;\na full bar raises the target by one.\n\nWhen no tile can move, the game ends.",
            0, 0.7f, 0, Color.FromHex(0xC9D6EA), 0.34f);
        Button(PauseMenu.HelpBackButton, help, 0, -4.3f, 0, 3.2f, 0.9f, Mat(PauseMenu.HelpBackButton, look.Accent), "Back", look.Panel, 0.36f);
        help.SetActive(false);
        pause.HelpSheet = help;

        var achievements = AchievementsScreen.Build(root, menu);
        var records = RecordsScreen.Build(root, menu, look);
        var options = OptionsScreen.Build(root, menu, look);
        pause.Sheets.Add(achievements.TakePress);
        pause.Sheets.Add(records.TakePress);
        pause.Sheets.Add(options.TakePress);
        // IsOpen is read before Close, so the result says whether there was an open sheet to
        // close.
        pause.CloseSheets.Add(() => { var open = achievements.IsOpen; if (open) achievements.Close(); return open; });
        pause.CloseSheets.Add(records.CloseIfOpen);
        pause.CloseSheets.Add(options.CloseIfOpen);

        // Comes after the sheets are built, so that their buttons under the root get the layer
        // too.
        KeyboardLayer(root, 2); // over the question before a new game (layer 1)
        root.SetActive(false);
        return pause;
    }
}
