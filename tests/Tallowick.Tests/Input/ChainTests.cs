/*
 * Drives the pointer over a hand-made board and checks the chain of picked tiles, with its sounds,
 * forecast texts and connecting lines. Tiles 0, 3, 6, 9 and 12 form a column of fours, so a chain
 * can grow straight down it. Each test presses on tile 0, moves by cell name, then looks at the
 * state before letting go. The release comes last because it ends the chain and sets the merge
 * going.
 */
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Input;

public class ChainTests
{
    private static HeadlessGame Start()
    {
        var game = HeadlessGame.StartInPlay(seed: 3);
        game.SetValues(Boards.ColumnOfFours());
        return game;
    }

    /// <summary>
    /// Play counts in board order, to be compared with a later reading. Indexing it by tile number
    /// relies on allCells having the same order as Tile(i).
    /// </summary>
    private static int[] Plays(HeadlessGame g) => g.Board.allCells.Select(c => c.Sound!.PlayCount).ToArray();

    [Fact]
    public void Chain_grows_only_by_equal_orthogonal_neighbours_of_its_last_tile()
    {
        using var game = Start();
        // Tile 4 touches tile 0 only at a corner. It gets the same value so that the diagonal is
        // the one reason left to refuse it.
        game.Board.allCells[4].GetNewValue(4); // diagonal of tile 0, same value
        var host = game.Host;
        host.PressOn(Boards.Name(0));
        Assert.Equal(new[] { game.Tile(0) }, game.Input.Chain);
        Assert.Equal(1.1f, game.Tile(0).Sound!.Pitch, 3);
        Assert.Equal("", game.Tile(0).Look().Forecast!.text);

        // Read after the press, so that the sound of picking tile 0 is not counted as one made by
        // the refused moves.
        var before = Plays(game);
        host.MoveTo(Boards.Name(4));  // diagonal, equal
        host.MoveTo(Boards.Name(1));  // orthogonal, different value
        host.MoveTo(Boards.Name(6));  // equal, but not a neighbour of the last tile
        Assert.Equal(new[] { game.Tile(0) }, game.Input.Chain);
        Assert.Equal(before, Plays(game));

        host.MoveTo(Boards.Name(3));
        host.MoveTo(Boards.Name(3)); // holding still on the last tile changes nothing
        host.MoveTo(Boards.Name(6));
        Assert.Equal(new[] { game.Tile(0), game.Tile(3), game.Tile(6) }, game.Input.Chain);
        // The pitch is 1 plus a tenth per tile in the chain: 1.1 for the first tile, 1.3 for the
        // third.
        Assert.Equal(1.3f, game.Tile(6).Sound!.Pitch, 3);
        Assert.Equal(before[3] + 1, game.Tile(3).Sound!.PlayCount);
        // The forecast is the sum of the chain, 3 × 4 = 12, and stands on the last tile alone. A
        // chain of one shows no forecast.
        Assert.Equal("12", game.Tile(6).Look().Forecast!.text);
        Assert.Equal("", game.Tile(3).Look().Forecast!.text);
        Assert.Equal("", game.Tile(0).Look().Forecast!.text);
        host.Up(); host.Step();
        Assert.True(game.WaitForInput());
    }

    [Fact]
    public void Cutting_back_sounds_the_removed_tiles_at_falling_pitches_in_one_frame_and_never_repeats_a_tile()
    {
        using var game = Start();
        var host = game.Host;
        host.PressOn(Boards.Name(0));
        foreach (var i in new[] { 3, 6, 9, 12 }) host.MoveTo(Boards.Name(i));
        Assert.Equal(5, game.Input.Chain.Count);
        Assert.Equal("20", game.Tile(12).Look().Forecast!.text);

        // Taken with all five tiles in the chain, so that a changed count marks a tile sounded by
        // the cut itself.
        var before = Plays(game);
        var played = new List<(int tile, float pitch, double at)>();
        host.MoveTo(Boards.Name(3));
        for (var i = 0; i < 21; i++)
            if (game.Tile(i).Sound!.PlayCount != before[i]) played.Add((i, game.Tile(i).Sound!.Pitch, game.Tile(i).Sound!.LastPlayTime));
        Assert.Equal(new[] { 6, 9, 12 }, played.Select(p => p.tile).Order());
        // Removed from right behind the touched tile: the third tile first, at the full length.
        Assert.Equal(1.5f, game.Tile(6).Sound!.Pitch, 3);
        Assert.Equal(1.4f, game.Tile(9).Sound!.Pitch, 3);
        Assert.Equal(1.3f, game.Tile(12).Sound!.Pitch, 3);
        // One distinct play time means the three sounds start together, not one per frame.
        Assert.Single(played.Select(p => p.at).Distinct());
        Assert.Equal(new[] { game.Tile(0), game.Tile(3) }, game.Input.Chain);
        Assert.Equal("8", game.Tile(3).Look().Forecast!.text);
        foreach (var i in new[] { 6, 9, 12 }) Assert.Equal("", game.Tile(i).Look().Forecast!.text);

        // Over the chain again and out: the chain stays free of repeats.
        foreach (var i in new[] { 6, 3, 6, 9, 6, 0, 3, 6, 9, 12, 9 }) host.MoveTo(Boards.Name(i));
        // Going back to 0 leaves [0]; 3, 6, 9, 12 rebuild all five, and the final 9 cuts off 12.
        // That leaves 0, 3, 6, 9.
        Assert.Equal(new[] { 0, 3, 6, 9 }, game.Input.Chain.Select(c => c.row * 3 + c.col));
        Assert.Equal(game.Input.Chain.Count, game.Input.Chain.Distinct().Count());

        // Touching the first tile cuts back to it alone: no forecast anywhere.
        host.MoveTo(Boards.Name(0));
        Assert.Equal(new[] { game.Tile(0) }, game.Input.Chain);
        Assert.All(game.Board.allCells, c => Assert.Equal("", c.Look().Forecast!.text));
        host.Up(); host.Step();
        Assert.True(game.WaitForInput());
    }

    [Fact]
    public void Every_chain_tile_but_the_last_draws_one_line_to_its_successor()
    {
        using var game = Start();
        var host = game.Host;
        host.PressOn(Boards.Name(0));
        // The path holds still on 9, steps back to 6 and returns to 9. The line from 6 must go off
        // and come on again, and no line may be left over from the detour.
        foreach (var i in new[] { 3, 6, 9, 9, 6, 9 }) host.MoveTo(Boards.Name(i));
        int[] chain = { 0, 3, 6, 9 };
        for (var k = 0; k < chain.Length; k++)
        {
            var line = game.Tile(chain[k]).Look().liner!;
            if (k == chain.Length - 1) { Assert.False(line.Drawing); continue; }
            Assert.True(line.Drawing);
            var from = game.Tile(chain[k]).Position;
            var to = game.Tile(chain[k + 1]).Position;
            Assert.Equal(from.X, line.Point0.X, 3); Assert.Equal(from.Y, line.Point0.Y, 3);
            Assert.Equal(to.X, line.Point1.X, 3); Assert.Equal(to.Y, line.Point1.Y, 3);
        }
        // Four chained tiles give three lines. Counting over the whole board also catches a line
        // drawn by a tile outside the chain.
        Assert.Equal(3, game.Board.allCells.Count(c => c.Look().liner!.Drawing));
        host.Up(); host.Step();
        Assert.True(game.WaitForInput());
        Assert.DoesNotContain(game.Board.allCells, c => c.Look().liner!.Drawing);
    }
}
