using System.Reflection;
using System.Reflection.Emit;

namespace Tallowick.Tests.Architecture;

/// <summary>
/// Reads the game's assembly: a tile's value, the target, the level count, the progress and the
/// move counters are written by the play state alone (Rules.Model). Outside it no method stores
/// into a field of those names, and none sets them on the model directly, but through the model's
/// own steps (deal, mode choice, move). The design's static names for the counters stay as
/// one-line aliases for the tests, and game code does not set them. The solver is left out: it
/// writes its own trial positions, never the game's.
/// </summary>
public class PlayStateWritesTests
{
    private static readonly Assembly Game = typeof(TallowickGame).Assembly;

    /// <summary>The names the play state's values go by, as number fields anywhere (compared without underscores and case).</summary>
    private static readonly string[] StateNames =
    {
        "cellval", "values", "oldvalue", "oldvalues", "targetvalue", "target", "levels", "totalcell",
        "movescount", "movesforgameover", "movesatgamestart", "bankabletile", "bankable",
    };

    /// <summary>The model's members that put the board in a position as it stands (for tools and tests).</summary>
    private static readonly string[] ModelSetters =
    {
        "set_Target", "set_Levels", "set_TotalCell", "set_MovesCount", "set_MovesForGameOver", "set_MovesAtGameStart", "SetValues",
    };

    /// <summary>The design's aliases of the counters, which forward to the model and which game code leaves alone.</summary>
    private static readonly (Type Type, string Name)[] Aliases =
    {
        (typeof(Cells), "set_movesCount"),
        (typeof(Cells), "set_movesForGameOver"),
    };

    private static bool InModel(Type t) => t.Namespace?.StartsWith("Tallowick.Rules.Model", StringComparison.Ordinal) == true;
    private static bool InSolver(Type t) => t.Namespace?.StartsWith("Tallowick.Solver", StringComparison.Ordinal) == true;

    private static string Plain(string fieldName)
    {
        // A property's backing field "<TotalCell>k__BackingField" goes by its property's name.
        var name = fieldName.StartsWith('<') && fieldName.IndexOf('>') is var end and > 0 ? fieldName[1..end] : fieldName;
        return name.Replace("_", "").ToLowerInvariant();
    }

    private static bool HoldsNumbers(FieldInfo f) => f.FieldType == typeof(int) || f.FieldType == typeof(int[]);

    [Fact]
    public void Only_the_play_state_writes_values_target_level_progress_and_counters()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var writes = new List<string>();
        var modelCallsSeen = 0;
        foreach (var type in Game.GetTypes())
        {
            if (InModel(type) || InSolver(type) || type.Namespace is null) continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                var where = $"{type.Name}.{method.Name}";
                var isAlias = Aliases.Any(a => a.Type == type && a.Name == method.Name);
                foreach (var (op, member) in FolderDirectionTests.Instructions(type, method))
                {
                    if ((op == OpCodes.Stfld || op == OpCodes.Stsfld) && member is FieldInfo f
                        && f.DeclaringType is { } owner && !InSolver(owner) && HoldsNumbers(f) && StateNames.Contains(Plain(f.Name)))
                        writes.Add($"{where} stores {owner.Name}.{f.Name}");
                    if (member is not MethodInfo called || called.DeclaringType is not { } declaring) continue;
                    if (declaring == typeof(BoardModel)) modelCallsSeen++;
                    if (declaring == typeof(BoardModel) && ModelSetters.Contains(called.Name) && !isAlias)
                        writes.Add($"{where} calls BoardModel.{called.Name}");
                    if (Aliases.Any(a => a.Type == declaring && a.Name == called.Name))
                        writes.Add($"{where} calls {declaring.Name}.{called.Name}");
                }
            }
        }
        Assert.True(writes.Count == 0, "the play state written outside the model:\n" + string.Join("\n", writes.Distinct()));
        // The reader sees the game going through the model.
        Assert.True(modelCallsSeen > 20, $"{modelCallsSeen} calls of the model found");
    }
}
