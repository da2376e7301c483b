namespace Tallowick.Rules;

/// <summary>The three modes: Easy (target 20), Moderate (30) and Difficult (40).</summary>
public enum GameMode
{
    Mode20 = 0,
    Mode30 = 1,
    Mode40 = 2,
}

/// <summary>
/// One mode as every part of the game names it: its name (the stored keys' suffix and the caption
/// its buttons show), the targets its range holds, its own stored keys, its buttons and the colour
/// set the board takes in it.
/// </summary>
public sealed class ModeInfo
{
    internal ModeInfo(GameMode mode, string name, int lowest, int highest, string look)
    {
        Mode = mode;
        Name = name;
        Lowest = lowest;
        Highest = highest;
        Look = look;
        TargetKey = "Target-" + name;
        LevelTKey = "LevelT-" + name;
        TargetProgressKey = "TargetProgress-" + name;
        GameSeedKey = "GameSeed-" + name;
        GameDrawsKey = "GameDraws-" + name;
        Button = "Mode" + lowest.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Btn";
        GameOverButton = Button + "_two";
    }

    public GameMode Mode { get; }

    /// <summary>"Easy", "Moderate", "Difficult": the suffix of the mode's keys ("Record-Best-Easy").</summary>
    public string Name { get; }

    /// <summary>What the mode's buttons and columns say: the name as it stands.</summary>
    public string Caption => Name;

    /// <summary>The target the mode starts from (20, 30, 40), the lowest of its range.</summary>
    public int Lowest { get; }

    /// <summary>The highest target of the mode's range (29, 39; Difficult has no top).</summary>
    public int Highest { get; }

    /// <summary>The mode's colour set, by its name: "night blue", "violet dusk", "ember red".</summary>
    public string Look { get; }

    /// <summary>"Target-Easy", ...: the mode's own target.</summary>
    public string TargetKey { get; }

    /// <summary>"LevelT-Easy", ...: the mode's own level-ups.</summary>
    public string LevelTKey { get; }

    /// <summary>"TargetProgress-Easy", ...: the tiles the mode has joined towards its next level-up.</summary>
    public string TargetProgressKey { get; }

    /// <summary>"GameSeed-Easy", ...: the seed the game of the mode's saved board began with.</summary>
    public string GameSeedKey { get; }

    /// <summary>"GameDraws-Easy", ...: the draws that game's chance has made since its seed.</summary>
    public string GameDrawsKey { get; }

    /// <summary>"Mode20Btn", ...: the mode's button on the mode screen and the play screen's header.</summary>
    public string Button { get; }

    /// <summary>"Mode20Btn_two", ...: the mode's button on the game-over screen.</summary>
    public string GameOverButton { get; }

    /// <summary>Whether a target lies in the mode's range.</summary>
    public bool Holds(int target) => GameModes.For(target) == Mode;
}

/// <summary>The modes, in their order (Easy, Moderate, Difficult): the one list every screen, key and record reads.</summary>
public static class GameModes
{
    /// <summary>Every mode, indexed by its <see cref="GameMode"/> value.</summary>
    public static IReadOnlyList<ModeInfo> All => Table;

    private static readonly ModeInfo[] Table =
    {
        new ModeInfo(GameMode.Mode20, "Easy", 20, 29, "night blue"),
        new ModeInfo(GameMode.Mode30, "Moderate", 30, 39, "violet dusk"),
        new ModeInfo(GameMode.Mode40, "Difficult", 40, int.MaxValue, "ember red"),
    };

    /// <summary>The modes' values alone, in the same order.</summary>
    public static readonly GameMode[] Values = { GameMode.Mode20, GameMode.Mode30, GameMode.Mode40 };

    public static int Count => Table.Length;

    /// <summary>A mode's entry; a value outside the three reads as Easy.</summary>
    public static ModeInfo Of(GameMode mode) => (uint)mode < (uint)Table.Length ? Table[(int)mode] : Table[0];

    /// <summary>The mode whose range holds a target value: target / 10 - 2, kept within the three.</summary>
    public static GameMode For(int target) => (GameMode)Math.Clamp(target / 10 - 2, 0, Table.Length - 1);

    /// <summary>The target value a mode starts from: 0, 1, 2 give 20, 30, 40.</summary>
    public static int TargetFor(GameMode mode) => ((int)mode + 2) * 10;

    /// <summary>The mode whose button (on the mode screen or the header) has this name, if any.</summary>
    public static ModeInfo? ByButton(string name)
    {
        foreach (var m in Table)
            if (m.Button == name) return m;
        return null;
    }

    /// <summary>The mode whose game-over button has this name, if any.</summary>
    public static ModeInfo? ByGameOverButton(string name)
    {
        foreach (var m in Table)
            if (m.GameOverButton == name) return m;
        return null;
    }

    /// <summary>Whether a text is one of the modes' names.</summary>
    public static bool IsName(ReadOnlySpan<char> name)
    {
        foreach (var m in Table)
            if (name.SequenceEqual(m.Name)) return true;
        return false;
    }
}
