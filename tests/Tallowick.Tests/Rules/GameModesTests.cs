/*
 * Checks the modes' table from two directions. The first theory takes one table entry per row and
 * reaches it by index, by enum value and by both button names; the second starts from a bare
 * target number and asks which mode owns it.
 */
namespace Tallowick.Tests.Rules;

/// <summary>The modes' table: what each mode is called, where its range lies and the keys it keeps.</summary>
public class GameModesTests
{
    [Theory]
    [InlineData(GameMode.Mode20, 0, "Easy", 20, 29, "Mode20Btn", "Target-Easy", "LevelT-Easy", "TargetProgress-Easy")]
    [InlineData(GameMode.Mode30, 1, "Moderate", 30, 39, "Mode30Btn", "Target-Moderate", "LevelT-Moderate", "TargetProgress-Moderate")]
    [InlineData(GameMode.Mode40, 2, "Difficult", 40, int.MaxValue, "Mode40Btn", "Target-Difficult", "LevelT-Difficult", "TargetProgress-Difficult")]
    public void Each_mode_has_its_name_range_buttons_and_keys(GameMode mode, int value, string name, int lowest, int highest,
        string button, string targetKey, string levelKey, string progressKey)
    {
        // The enum's number doubles as the index into All, so reordering one without the other
        // fails here. The Same checks below want this very instance back from the lookups, not an
        // equal copy.
        var m = GameModes.All[value];
        Assert.Equal(value, (int)mode);
        Assert.Equal((mode, name, name), (m.Mode, m.Name, m.Caption));
        Assert.Same(m, GameModes.Of(mode));
        Assert.Equal((lowest, highest), (m.Lowest, m.Highest));
        Assert.Equal(lowest, GameModes.TargetFor(mode));
        Assert.Equal((button, button + "_two"), (m.Button, m.GameOverButton));
        Assert.Same(m, GameModes.ByButton(button));
        Assert.Same(m, GameModes.ByGameOverButton(button + "_two"));
        Assert.Equal((targetKey, levelKey, progressKey), (PrefKeys.TargetOf(mode), PrefKeys.LevelTOf(mode), PrefKeys.TargetProgressOf(mode)));
        Assert.Equal("Record-Best-" + name, PlayRecords.KeyOf(RecordKind.Best, mode));
    }

    /// <summary>
    /// The rows sit on both sides of each border: 29 and 30, 39 and 40. Targets 0 and 19 lie below
    /// Easy's lowest of 20, yet belong to it, and Holds has to agree.
    /// </summary>
    [Theory]
    [InlineData(0, GameMode.Mode20)]
    [InlineData(19, GameMode.Mode20)]
    [InlineData(29, GameMode.Mode20)]
    [InlineData(30, GameMode.Mode30)]
    [InlineData(39, GameMode.Mode30)]
    [InlineData(40, GameMode.Mode40)]
    [InlineData(1000, GameMode.Mode40)]
    public void A_target_belongs_to_the_mode_whose_range_holds_it(int target, GameMode mode)
    {
        Assert.Equal(mode, GameModes.For(target));
        Assert.Equal(mode, GD.ModeFor(target));
        Assert.True(GameModes.Of(mode).Holds(target));
    }
}
