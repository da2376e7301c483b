using Tallowick.Tests.Support;

namespace Tallowick.Tests.Input;

/// <summary>Hand-made boards for the input tests, in tile order (index = 3 × row + column, bank at 10).</summary>
internal static class Boards
{
    /// <summary>No two orthogonal neighbours equal and every tile below 20: nothing can move.</summary>
    public static int[] NoMoves()
    {
        int[] vals = { 2, 4, 8 };
        var b = new int[21];
        for (var i = 0; i < 21; i++) b[i] = vals[(i / 3 + i % 3) % 3];
        b[10] = 0;
        return b;
    }

    /// <summary>The no-move board with some tiles changed.</summary>
    public static int[] With(params (int index, int value)[] changes)
    {
        var b = NoMoves();
        foreach (var (i, v) in changes) b[i] = v;
        return b;
    }

    /// <summary>Column 0, rows 0 to 4 (tiles 0, 3, 6, 9, 12) hold 4; tile 1 holds 16; the rest cannot move.</summary>
    public static int[] ColumnOfFours() => With((0, 4), (3, 4), (6, 4), (9, 4), (12, 4), (1, 16));

    public static string Name(int index) => Cells.CellName(index / 3, index % 3);

    /// <summary>Frames until the condition holds, stepping one frame at a time; seconds from now, or -1.</summary>
    public static double SecondsUntil(this HeadlessGame game, Func<bool> condition, double max = 10)
    {
        var start = game.Engine.Time;
        while (!condition())
        {
            if (game.Engine.Time - start > max) return -1;
            game.Step();
        }
        return game.Engine.Time - start;
    }
}
