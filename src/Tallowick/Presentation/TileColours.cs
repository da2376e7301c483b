using Tallowick.Platform;

namespace Tallowick.Presentation;

/// <summary>The sets of tile colours a player can choose, in the order the stored choice numbers them.</summary>
public enum TileColourSet
{
    /// <summary>The game's own colours: cool small values, hot large ones.</summary>
    Standard = 0,
    /// <summary>Faces that stay apart for eyes that lack red, green or blue cones, with a mark per value band.</summary>
    ColourBlindSafe = 1,
    /// <summary>Numbers at 7:1 or more on their faces, a light rim round every tile and a mark per value band.</summary>
    HighContrast = 2,
}

/// <summary>The stored choice of tile colours: "TileColours", 0 to 2; anything else reads as the standard set.</summary>
public static class TileColours
{
    public const string Key = "TileColours";

    public static readonly IntRange Range = new(0, 2) { Outside = 0 };

    public static TileColourSet Read(SettingsStore settings)
    {
        var v = settings.GetInt(Key, 0);
        return v is >= 0 and <= 2 ? (TileColourSet)v : TileColourSet.Standard;
    }

    /// <summary>
    /// Value bands of the marks: faces 0-3 (values 2 to 8), 4-7 (10 to 16), 8-11, 12-15 and 16-19
    /// (34 to 40) carry one to five dots.
    /// </summary>
    public static int BandOf(int faceIndex) => faceIndex / 4;
}

/// <summary>
/// Keeps tiles in the chosen set of tile colours: reads the stored choice every frame and, when it
/// changes, fills the face pictures and number colours the tiles draw from with the set's, and has
/// every tile of the board show its face again, so that a choice made in the options shows at once.
/// </summary>
public sealed class TileColourSwitch : Component
{
    /// <summary>The face pictures and number colours the tiles draw from, filled here with the chosen set (set in the scene).</summary>
    public List<Picture>? Faces;
    public List<Color>? Numbers;
    /// <summary>The face pictures and number colours of a set (set in the scene).</summary>
    public Func<TileColourSet, (IReadOnlyList<Picture> Faces, IReadOnlyList<Color> Numbers)>? SetOf;
    /// <summary>The board whose tiles show their faces again at a change (set in the scene; none: the tiles read the lists as they redraw).</summary>
    public Rules.PlayGround? Board;

    public TileColourSet Shown { get; private set; } = TileColourSet.Standard;
    private bool _applied;

    // Before any tile is dealt, so the first deal already shows the chosen colours.
    protected override void Awake() => Apply(TileColours.Read(Engine.Settings));

    protected override void Update()
    {
        var chosen = TileColours.Read(Engine.Settings);
        if (chosen != Shown || !_applied) Apply(chosen);
    }

    private void Apply(TileColourSet set)
    {
        if (SetOf is null || Faces is null || Numbers is null) return;
        var (faces, numbers) = SetOf(set);
        Faces.Clear();
        Faces.AddRange(faces);
        Numbers.Clear();
        Numbers.AddRange(numbers);
        Shown = set;
        _applied = true;
        if (Board is null) return;
        foreach (var tile in Board.allCells)
            tile?.GetComponent<TileVisuals>()?.ShowFace();
    }
}
