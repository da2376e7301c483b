using Tallowick.Input;
using Tallowick.Platform;
using Tallowick.Scenes.Art;
using static Tallowick.Scenes.SceneKit;

namespace Tallowick.Scenes;

/// <summary>The bar under a game watched again: back, pause or play, forward, speed and close, and the move it stands at.</summary>
public static class ReplayBarScreen
{
    /// <summary>The bar's height on the screen: where the line of help stands in play.</summary>
    public const float BarY = -6.4f, ProgressY = -7.5f;

    /// <param name="hide">What the player cannot press while a game is watched (the header's buttons): hidden.</param>
    /// <param name="keep">The header's buttons that stay (the sound's): on the bar's keyboard layer.</param>
    public static ReplayBar Build(Camera cam, ModeColors look, GameObject[] hide, params GameObject[] keep)
    {
        var engine = cam.Engine;
        foreach (var go in hide) go.SetActive(false);
        var root = Obj(engine, "ReplayBar", 0, 0, -3f);
        var bar = root.AddComponent<ReplayBar>();
        bar.Cam = cam;
        Panel(Obj("ReplayBarBg", root, 0, BarY, 0.5f), 9.4f, 1.3f, Mat("ReplayBarBg", look.Panel), SurfaceShape.Rectangle);
        bar.Progress = Label(root, "ReplayProgress", "", 0, ProgressY, 0, Color.FromHex(0xC9D6EA), 0.32f);

        var face = Mat("ReplayButton", look.Button);
        var accent = Mat("ReplayPlay", look.Accent);
        TextLabel? CaptionOf(GameObject b) => b.GetComponentInChildren<TextLabel>();
        Button(ReplayBar.BackButton, root, -3.6f, BarY, 0, 1.4f, 0.85f, face, "<", look.ButtonText, 0.4f);
        bar.PlayCaption = CaptionOf(Button(ReplayBar.PlayButton, root, -1.7f, BarY, 0, 2.0f, 0.85f, accent, "Pause", look.Panel, 0.32f));
        Button(ReplayBar.NextButton, root, 0.2f, BarY, 0, 1.4f, 0.85f, Mat("ReplayNext", look.Button), ">", look.ButtonText, 0.4f);
        bar.SpeedCaption = CaptionOf(Button(ReplayBar.SpeedButton, root, 1.9f, BarY, 0, 1.4f, 0.85f, Mat("ReplaySpeed", look.Button), "x1", look.ButtonText, 0.32f));
        Button(ReplayBar.CloseButton, root, 3.6f, BarY, 0, 1.6f, 0.85f, Mat("ReplayClose", look.Button), "Close", look.ButtonText, 0.3f);
        // Over the board and the header: the keyboard goes from button to button of the bar (and the sound's).
        KeyboardLayer(root, 1);
        foreach (var sound in keep) KeyboardLayer(sound, 1);
        return bar;
    }
}
