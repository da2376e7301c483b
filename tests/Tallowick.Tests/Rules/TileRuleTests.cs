/*
 * Checks the rules of a single tile in a headless game: which value GetNewValue gives it, what a
 * deposit earns, which partner CanMove names and when the bank accepts it. Each test puts the
 * board or the move count into a known state, asks a tile, and reads back its public fields or the
 * score. The move count and the target are static members of Cells, shared by all tiles, so the
 * drawing loops write the count again before each draw. In these boards tile 10 is the bank and
 * tile 7 the entry tile.
 */
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

public class TileRuleTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(9)]
    public void Fresh_values_below_the_forcing_counts_are_2_4_or_8_and_never_the_last_one(int moves)
    {
        using var game = HeadlessGame.StartInPlay(seed: 11);
        var tile = game.Tile(0);
        var seen = new HashSet<int>();
        for (var n = 0; n < 300; n++)
        {
            Cells.movesCount = moves;
            // Read before the draw, because GetNewValue overwrites oldValue with the value it has
            // just given.
            var last = tile.oldValue;
            tile.GetNewValue(0);
            Assert.NotEqual(last, tile.CellVal);
            Assert.Contains(tile.CellVal, new[] { 2, 4, 8 });
            Assert.Equal(tile.CellVal, tile.oldValue);
            Assert.Equal(moves, Cells.movesCount);
            seen.Add(tile.CellVal);
        }
        // All three values must turn up in the 300 draws; a generator that only swapped between 2
        // and 4 would pass every check inside the loop.
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(25)]
    public void From_ten_moves_on_a_16_is_forced_and_the_count_starts_again(int moves)
    {
        using var game = HeadlessGame.StartInPlay(seed: 11);
        var tile = game.Tile(4);
        for (var n = 0; n < 50; n++)
        {
            // Written on each pass because the forced 16 sets the count to 0, and a draw from 0
            // gives 2, 4 or 8. The run of 16s also shows that a forced value may repeat the last
            // one.
            Cells.movesCount = moves;
            tile.GetNewValue(0);
            Assert.Equal(16, tile.CellVal);
            Assert.Equal(16, tile.oldValue);
            Assert.Equal(0, Cells.movesCount);
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void At_seven_and_eight_moves_a_16_comes_sometimes(int moves)
    {
        using var game = HeadlessGame.StartInPlay(seed: 11);
        var tile = game.Tile(4);
        int forced = 0, plain = 0;
        for (var n = 0; n < 200; n++)
        {
            Cells.movesCount = moves;
            tile.GetNewValue(0);
            // The count must agree with the outcome: a 16 resets it to 0, any other value leaves
            // it at 7 or 8.
            if (tile.CellVal == 16) { forced++; Assert.Equal(0, Cells.movesCount); }
            else { plain++; Assert.Equal(moves, Cells.movesCount); }
        }
        Assert.True(forced > 0 && plain > 0, $"{forced} forced, {plain} plain");
    }

    [Fact]
    public void A_given_value_is_taken_as_it_is()
    {
        using var game = HeadlessGame.StartInPlay(seed: 11);
        var tile = game.Tile(5);
        // A count of 12 would force a 16 if the argument were 0, which asks for a draw. A given
        // value skips the draw, so the count is neither used nor reset.
        Cells.movesCount = 12;
        tile.GetNewValue(12);
        Assert.Equal(12, tile.CellVal);
        Assert.Equal(12, tile.oldValue);
        Assert.Equal("12", tile.Look().Label!.text);
        Assert.Equal(12, Cells.movesCount);
    }

    // One table for the bands at T = 20: what a deposit of the value earns, and the badge the tile wears.
    [Theory]
    [InlineData(0, 20, 1, "")]
    [InlineData(0, 39, 1, "")]
    [InlineData(0, 40, 2, "x2")]
    [InlineData(0, 50, 2, "x2")]
    [InlineData(120, 50, 2, "x2")]
    [InlineData(0, 79, 2, "x2")]
    [InlineData(0, 80, 4, "x4")]
    [InlineData(0, 159, 4, "x4")]
    [InlineData(0, 160, 8, "x8")]
    [InlineData(0, 319, 8, "x8")]
    [InlineData(0, 320, 16, "x16")]
    [InlineData(500, 1000, 16, "x16")]
    public void A_deposit_earns_the_multiplier_its_badge_shows(int bank, int value, int multiplier, string badge)
    {
        using var game = HeadlessGame.StartInPlay(seed: 5);
        // The 24 on tile 20 has reached the target of 20, so a move remains after the deposit and
        // the game waits for input instead of ending.
        game.SetValues(Boards.NoMovesWith((0, value), (10, bank), (20, 24)));
        var tile = game.Tile(0);
        Assert.Equal(badge, tile.Look().MultiplierTxt!.Text);
        Assert.Equal(value >= 40, tile.Look().MultiplierBg!.ActiveSelf);
        Assert.True(tile.Look().Border!.GameObject.ActiveSelf);
        Assert.Equal(0, game.Input._score); // a restored bank scores nothing

        game.Tap(0);
        Assert.True(game.WaitForInput());
        var banked = game.Tile(10);
        // With 120 banked and a 50 deposited, 50 lies from 40 up to 79 and earns x2: the gain is
        // 100, the bank holds 220, and the score, 0 until now, becomes 220 as well, not 100.
        Assert.Equal(bank + value * multiplier, banked.CellVal);
        Assert.Equal(multiplier, banked.intensity);
        Assert.Equal(value * multiplier, banked.tempVal);
        Assert.Equal(bank + value * multiplier, game.Input._score);
        Assert.Equal(Cells.MultiplierFor(value, 20), multiplier);
        Assert.Equal(Cells.BadgeFor(value, 20), badge);
    }

    [Fact]
    public void Setting_the_bank_without_a_gain_scores_nothing()
    {
        using var game = HeadlessGame.StartInPlay(seed: 5);
        var bank = game.Board.BankCell;

        bank.GetNewValue(300);
        Assert.Equal(300, bank.CellVal);
        // Assigning the value to itself sends an unchanged amount through the same assignment a
        // gain would use; the next step does so with a loss.
        bank.CellVal = bank.CellVal;
        Assert.Equal(300, bank.CellVal);
        bank.CellVal = 0;
        Assert.Equal(0, bank.CellVal);

        Assert.Equal(0, game.Input._score);
        // An empty queue and no running animation show that the score of 0 is final and not merely
        // waiting for points to be added.
        Assert.Empty(game.Input.QueuedScore);
        Assert.False(InputManager.IsAnimatingBank);
    }

    // changes, the tile asked, its answer, the partner it names (-1: none)
    public static TheoryData<(int, int)[], int, bool, int> MoveCases => new()
    {
        { new[] { (7, 6) }, 7, false, -1 },            // entry tile below T never looks at its neighbours
        { new[] { (7, 6) }, 6, true, 7 },              // ... the normal neighbour finds the merge
        { new[] { (7, 20) }, 7, true, 7 },             // entry tile at T goes to the bank
        { new[] { (10, 500) }, 10, false, -1 },        // the bank never moves
        { new[] { (0, 24), (1, 24) }, 0, true, 1 },    // at T, but a merge comes first
        { new[] { (0, 24) }, 0, true, 0 },             // at T alone: itself
        { new[] { (0, 18) }, 0, false, -1 },
        { new[] { (4, 2), (5, 2), (1, 2) }, 4, true, 5 },          // R before T
        { new[] { (4, 2), (5, 2), (1, 2), (3, 2) }, 4, true, 3 },  // L before R
        { new[] { (4, 2), (7, 2) }, 4, true, 7 },                  // B last
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void CanMove_names_the_partner(ValueTuple<int, int>[] changes, int asked, bool canMove, int partner)
    {
        using var game = HeadlessGame.StartInPlay(seed: 5);
        game.SetValues(Boards.NoMovesWith(changes.Select(c => (c.Item1, c.Item2)).ToArray()));
        var tile = game.Tile(asked);
        Assert.Equal(canMove, tile.CanMove());
        Assert.Equal(canMove, tile.LastCanMove);
        // Target2 is null when there is no move and the tile itself when it goes to the bank. With
        // equal 2s on the left, right and top of tile 4, the left one, tile 3, is named.
        Assert.Same(partner < 0 ? null : game.Tile(partner), tile.Target2);
    }

    [Fact]
    public void The_bank_test_reads_the_one_target_a_mode_change_set()
    {
        // The board and the tiles share one target: a bank test after a mode change neither
        // brings the previous mode's target back nor banks at it.
        using var game = HeadlessGame.StartInPlay(seed: 5);
        // 24 is enough for a target of 20 but not for 30, while 34 is enough for both, so tile 0
        // gives the old target away if it is still used.
        game.SetValues(Boards.NoMovesWith((0, 24), (20, 34)));
        Cells.UpdateTargetValue(30);
        Assert.Equal((30, 30), (Cells.TargetValue, game.Board.TargetValue));
        Assert.Equal(GameMode.Mode30, GD.Mode);

        Assert.False(game.Tile(0).CanSubmitToBank());
        Assert.True(game.Tile(20).CanSubmitToBank());
        // Read a second time because the bank tests themselves must not write the target.
        Assert.Equal((30, 30), (Cells.TargetValue, game.Board.TargetValue));
    }

    [Fact]
    public void A_tutorial_tile_pairs_only_with_its_named_partner()
    {
        using var game = HeadlessGame.StartInPlay(seed: 5);
        var tile = game.Tile(4);
        Assert.False(game.Tile(0).IsNeighbour(null));
        Assert.True(tile.IsNeighbour(game.Tile(5)));
        // From here the named partner replaces adjacency: tile 5, right of tile 4, is refused, and
        // tile 20, on none of its four sides, is accepted.
        tile.IsForTutorial = true;
        tile.TutorialNeighbour = game.Tile(20);
        Assert.False(tile.IsNeighbour(game.Tile(5)));
        Assert.True(tile.IsNeighbour(game.Tile(20)));
    }
}
