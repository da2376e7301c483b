using Tallowick.Platform;

namespace Tallowick.Rules;

/// <summary>
/// The player's choices of the Options sheet: the music's and the effects' levels, reduced motion
/// and large text, each kept under its own key and followed as a value that tells its listeners
/// when it changes (<see cref="PlayerChoices"/>, one per engine). The stored value stays the truth:
/// a missing or bad one reads as the default, and the defaults are the game's usual look and sound.
/// The sheet also writes the tile colours and the hint style; what those do belongs to the board's
/// look and to the hint.
/// </summary>
public static partial class PlayerOptions
{
    /// <summary>"TileColours": 0 standard, 1 colour-blind safe, 2 high contrast (written by the sheet only).</summary>
    public const string TileColoursKey = "TileColours";

    /// <summary>"HintStyle": 0 the hint shows any move, 1 the best move (the hint's key; the sheet writes it).</summary>
    public const string HintStyleKey = PrefKeys.HintStyle;

    public const int FullVolume = 100;
    public const int VolumeStep = 10;

    /// <summary>How many tile colourings the sheet offers, and how many hint styles.</summary>
    public const int TileColoursCount = 3, HintStyleCount = 2;

    /// <summary>Large text makes every fitted text this much taller.</summary>
    public const float LargeTextScale = 1.2f;

    public static readonly IntRange VolumeRange = new(0, FullVolume) { Outside = FullVolume };

    /// <summary>The level one step up or down from <paramref name="volume"/>, on the steps of ten, within 0..100.</summary>
    public static int StepVolume(int volume, int direction)
    {
        var onStep = (int)Math.Round(volume / (double)VolumeStep, MidpointRounding.AwayFromZero) * VolumeStep;
        if (onStep == volume || Math.Sign(onStep - volume) != Math.Sign(direction)) onStep += Math.Sign(direction) * VolumeStep;
        return Math.Clamp(onStep, 0, FullVolume);
    }

    internal static int Known(int v, int count) => v >= 0 && v < count ? v : 0;
}
