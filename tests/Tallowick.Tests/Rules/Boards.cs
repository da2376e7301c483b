using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

/// <summary>Hand-made positions for the rule tests.</summary>
internal static class Boards
{
    /// <summary>
    /// A board with no move: 6 and 10 in a checkerboard (no equal neighbours, all below 20), bank 0.
    /// No fresh value (2, 4, 8 or 16) can equal any of them, so a tile redrawn in it never makes a move.
    /// </summary>
    public static int[] NoMoves()
    {
        var v = new int[21];
        for (var i = 0; i < 21; i++) v[i] = (i / 3 + i % 3) % 2 == 0 ? 6 : 10;
        v[10] = 0;
        return v;
    }

    /// <summary>The no-move board with some tiles changed: pairs of (index, value).</summary>
    public static int[] NoMovesWith(params (int index, int value)[] changes)
    {
        var v = NoMoves();
        foreach (var (i, value) in changes) v[i] = value;
        return v;
    }

    public static string Text(IEnumerable<int> values) => string.Join(",", values);

    /// <summary>Fresh values are drawn from these; a forced 16 is the fourth.</summary>
    public static readonly int[] Fresh = { 2, 4, 8, 16 };

    /// <summary>Steps until game over has reached its screen (the bank caption reads "No Moves Left" and the routine's 2 s are over).</summary>
    public static bool WaitForGameOverScreen(this HeadlessGame game, double maxSeconds = 10) =>
        game.Host.RunUntil(() => game.Input.noMovesLeft && game.Input.buttonsAreActive && !InputManager.PleaseWait, maxSeconds);
}
