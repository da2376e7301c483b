/*
 * Builds a hidden confirmation card in code and returns the component that runs it. Build hangs
 * the visible objects under one root, then gives NewGameQuestion that root, the message label and
 * the objects to hide while it is open. The root is left inactive, so nothing shows until it is
 * activated.
 */
using Tallowick.Input;
using Tallowick.Platform;
using Tallowick.Scenes.Art;
using static Tallowick.Scenes.SceneKit;

namespace Tallowick.Scenes;

/// <summary>The question before "New" ends a game with a score: a dimmed backdrop and a card with two buttons, over play and under the pause panel.</summary>
public static class NewGameScreen
{
    /// <summary>
    /// Smaller z is nearer the camera: -7 lies behind the pause panel's -8.
    /// </summary>
    public const float Depth = -7f;

    public static NewGameQuestion Build(Camera cam, ModeColors look, params GameObject[] hideWhileOpen)
    {
        var engine = cam.Engine;
        var root = Obj(engine, "NewGamePanel", 0, 0, Depth);
        // The component sits on its own object, outside the panel, so deactivating the panel
        // leaves that object active.
        var question = Obj(engine, "NewGame", 0, 0, 0).AddComponent<NewGameQuestion>();
        question.Cam = cam;
        question.Panel = root;
        question.HideWhileOpen.AddRange(hideWhileOpen);

        Panel(Obj("NewGameBackdrop", root, 0, 0, 0.5f), 9.6f, 16.4f, Mat("NewGameBackdrop", new Color(look.Background.R, look.Background.G, look.Background.B, 0.82f)), SurfaceShape.Rectangle);
        var card = Mat("NewGameCard", look.Panel);
        card.MainPicture = GameAssets.RoundedFor(7.6f, 4.0f, 0.12f);
        Panel(Obj("NewGameCard", root, 0, 0.5f, 0.3f), 7.6f, 4.0f, card, SurfaceShape.Rectangle);
        Panel(Obj("NewGameEdge", root, 0, 2.32f, 0.2f), 5.6f, 0.06f, Mat("NewGameEdge", look.Accent), SurfaceShape.Rectangle);
        question.Message = Label(root, "NewGameText", "", 0, 1.15f, 0, Color.White, 0.38f);
        Button(NewGameQuestion.YesButton, root, -1.85f, -0.45f, 0, 3.3f, 0.95f, Mat(NewGameQuestion.YesButton, look.Accent), "New game", look.Panel, 0.34f);
        Button(NewGameQuestion.NoButton, root, 1.85f, -0.45f, 0, 3.3f, 0.95f, Mat(NewGameQuestion.NoButton, look.Button), "Keep playing", look.ButtonText, 0.34f);

        // Runs after the buttons exist, because it only walks the children present at this moment.
        KeyboardLayer(root, 1);
        root.SetActive(false);
        return question;
    }
}
