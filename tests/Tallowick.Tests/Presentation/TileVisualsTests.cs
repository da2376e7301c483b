/*
 * Checks how tiles look and move in a headless game: face, number colour, multiplier badge,
 * swelling, bouncing, hint blink, chain line and forecast bubble. Each test starts a game on a
 * preset board through Start, then either sets a tile's state directly or plays through the host's
 * press, move and release. Animations are judged by stepping engine time and reading the tile's
 * scale relative to its resting scale.
 */
using System.Numerics;
using Tallowick.Platform;
using Tallowick.Scenes.Art;
using Tallowick.Tests.Input;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Presentation;

public class TileVisualsTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. Tiles not named in the changes keep
    /// the values Boards.With gives them.
    /// </summary>
    private static HeadlessGame Start(params (int index, int value)[] changes)
    {
        var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(Boards.With(changes));
        return game;
    }

    /// <summary>
    /// Size relative to the tile's own resting scale: 1 is at rest, 1.1 fully swollen.
    /// </summary>
    private static float Swell(Cells tile) => tile.GameObject.LocalScale.X / tile.Look().oscale.X;

    /// <summary>
    /// The even values step one face per 2 points: 16 gives 16 / 2 - 1 = 7, and 42 gives 20, which
    /// wraps to 0. Zero is a case of its own and wears face 1.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 1)]
    [InlineData(16, 7)]
    [InlineData(40, 19)]
    [InlineData(42, 0)]    // faces come round again every 40
    [InlineData(0, 1)]
    public void A_tile_wears_the_face_and_number_colour_of_its_value(int value, int face)
    {
        using var game = Start();
        var tile = game.Tile(0);
        // No step follows, so the setter itself has to refresh the picture and the colour.
        tile.CellVal = value;
        Assert.Equal(face, Palette.FaceIndex(value));
        Assert.Same(game.Board.Notes[face], tile.Look().whiteBg!.Material!.MainPicture);
        Assert.Equal(game.Board.NoteValuecolors[face], tile.Look().Label!.t!.Color);
    }

    [Fact]
    public void The_bank_tile_cannot_be_picked_and_sits_deep_behind_its_backdrop()
    {
        using var game = Start();
        var bank = game.Board.BankCell;
        Assert.Null(bank.GetComponent<PickShape>());
        Assert.Equal(50f, bank.opos.Z);
        Assert.Equal(50f, bank.Position.Z);
    }

    [Fact]
    public void The_x16_badge_uses_a_smaller_text_than_the_others()
    {
        using var game = Start();
        var badge = game.Tile(0).Look().MultiplierTxt!;
        // At target 20 the badge is the highest power of two within value / 20, up to 16: 200 is
        // 10 times the target and gives x8, 640 is 32 times and still gives x16. Small and normal
        // sizes alternate so that each change has to set the size again.
        foreach (var (value, text, size) in new[] { (320, "x16", 0.024f), (200, "x8", 0.03f), (640, "x16", 0.024f), (40, "x2", 0.03f) })
        {
            game.Tile(0).CellVal = value;
            Assert.Equal(text, badge.Text);
            Assert.Equal(size, badge.CharacterSize, 4);
        }
    }

    [Fact]
    public void A_held_tile_swells_to_1_1_in_a_fifth_of_a_second_and_stays_so()
    {
        using var game = Start((0, 4), (3, 4));
        var tile = game.Tile(0);
        game.Host.PressOn(Boards.Name(0));   // every held frame asks for the swell again
        var pressed = game.Engine.Time;
        // The small slack keeps rounding in the summed frame times from costing one more frame.
        game.Host.RunUntil(() => game.Engine.Time - pressed >= 0.1 - 1e-6);
        Assert.Equal(1.05f, Swell(tile), 2);   // halfway along its ease-in-out curve
        game.Host.RunUntil(() => game.Engine.Time - pressed >= 0.2 - 1e-6);
        Assert.Equal(1.1f, Swell(tile), 3);
        // Repeated requests during the hold must neither restart the swell nor add to it.
        game.Advance(0.5);
        Assert.Equal(1.1f, Swell(tile), 3);
        game.Host.Release();
        Assert.True(game.WaitForInput());
    }

    [Fact]
    public void A_tile_dragged_back_out_of_a_chain_returns_to_its_size()
    {
        using var game = Start((0, 4), (3, 4), (6, 4));
        game.Drag(0, 3, 6, 3);   // 6 leaves the chain; 0 and 3 make the move
        Assert.True(game.WaitForInput());
        Assert.Equal(8, game.Tile(3).CellVal);
        Assert.Equal(4, game.Tile(6).CellVal);
        Assert.Equal(1f, Swell(game.Tile(6)), 4);
        Assert.False(game.Tile(6).Look().Glow!.ActiveSelf);
    }

    [Fact]
    public void A_bankable_tile_bounces_every_0_41_seconds()
    {
        using var game = Start((0, 20));
        var tile = game.Tile(0);
        var rises = new List<double>();
        // Starts from the present state, so a tile that is already up is not counted as a rise.
        var up = Swell(tile) > 1.09f;
        var until = game.Engine.Time + 4.2;
        while (game.Engine.Time < until)
        {
            game.Step();
            var now = Swell(tile) > 1.09f;
            if (now && !up) rises.Add(game.Engine.Time);
            up = now;
        }
        // 4.2 s at 0.41 s a bounce makes about ten rises. The gaps may be off by 0.03 s, just
        // under two frames, since a rise is only noticed on a frame.
        Assert.InRange(rises.Count, 9, 11);
        for (var i = 1; i < rises.Count; i++) Assert.InRange(rises[i] - rises[i - 1], 0.38, 0.44);
    }

    [Theory]
    [InlineData(18, true)]
    [InlineData(20, true)]    // at the target it blinks and bounces
    [InlineData(22, false)]   // above it the blink stops at once; it still bounces
    public void The_move_hint_blinks_a_tile_up_to_the_target_and_not_above(int value, bool blinks)
    {
        using var game = Start((0, value));
        var tile = game.Tile(0);
        tile.AnimateAlongPair(false);
        game.Advance(1.0);
        // Asks whether the repeating call is still scheduled, which tells a stopped blink from one
        // that is between two flashes.
        Assert.Equal(blinks, tile.IsInvoking(nameof(Cells.InitialteAnimateForMoves)));
        Assert.Equal(blinks, tile.Look().isGlowing);
        Assert.Equal(value >= 20, tile.IsInvoking(nameof(Cells.InitiateBouncing)));
    }

    [Fact]
    public void A_tile_keeps_its_first_line_until_the_line_is_removed()
    {
        using var game = Start();
        var (a, b, c) = (game.Tile(4), game.Tile(1), game.Tile(5));
        a.DrawLine(b);
        // Ignored while the line to b stands, so the far end stays on b. Only X and Y are
        // compared, leaving depth out.
        a.DrawLine(c);
        Assert.Equal(new Vector2(b.Position.X, b.Position.Y), new Vector2(a.Look().liner!.Point1.X, a.Look().liner.Point1.Y));

        a.RemoveLine();
        a.DrawLine(c);
        Assert.True(a.Look().liner.Drawing);
        Assert.Equal(new Vector2(c.Position.X, c.Position.Y), new Vector2(a.Look().liner.Point1.X, a.Look().liner.Point1.Y));
    }

    // The chain, the tile that shows the forecast.
    [Theory]
    [InlineData(new[] { 0, 1 }, 1)]      // top row
    [InlineData(new[] { 4, 1 }, 1)]      // up into the top row
    [InlineData(new[] { 1, 2 }, 2)]      // top right
    [InlineData(new[] { 3, 4 }, 4)]      // second row: the bubble keeps its own place
    [InlineData(new[] { 18, 19 }, 19)]
    public void The_forecast_bubble_stays_below_the_header(int[] chain, int last)
    {
        // Two tiles of 1024 make the forecast 2048, a wide four-digit figure.
        using var game = Start(chain.Select(i => (i, 1024)).ToArray());
        var host = game.Host;
        // The chain is held until the end of the checks, because the forecast belongs to a move
        // not yet released.
        host.PressOn(Boards.Name(chain[0]));
        foreach (var i in chain.Skip(1)) host.MoveTo(Boards.Name(i));
        game.Advance(0.4);   // the last tile has swollen with its bubble

        var tile = game.Tile(last);
        var bubble = tile.Look().Bubble!;
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("2048", tile.Look().Forecast!.text);
        var header = game.Engine.Find("HeaderBg")!;
        // Surfaces are centred on their position, so an edge lies half the scaled height away.
        // World Y grows upwards, hence minus for the header's bottom and plus for the bubble's
        // top.
        var headerBottom = header.Position.Y - header.GetComponent<Surface>()!.Height / 2 * header.LossyScale.Y;
        var bubbleTop = bubble.Position.Y + bubble.GetComponent<Surface>()!.Height / 2 * bubble.LossyScale.Y;
        Assert.True(bubbleTop <= headerBottom, $"bubble top {bubbleTop:0.000} above the header's edge {headerBottom:0.000}");

        // The template holds the bubble's normal place. Only a tile in row 0 is close enough to
        // the header for its bubble to be moved.
        var own = game.Board.CellTemplate!.FindChild("Bubble")!.LocalPosition;
        if (tile.row > 0) Assert.Equal(own, bubble.LocalPosition);
        else Assert.InRange(bubble.LocalPosition.Y, 0f, own.Y);   // lowered, but still on the tile's upper half

        host.Release();
        Assert.True(game.WaitForInput());
    }
}
