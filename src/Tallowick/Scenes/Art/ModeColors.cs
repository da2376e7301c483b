using Tallowick.Platform;

namespace Tallowick.Scenes.Art;

/// <summary>The colours that follow one game mode.</summary>
/// <param name="Background">camera background behind the board</param>
/// <param name="BankBackdrop">face of the bank tile</param>
/// <param name="ChainLine">line between the tiles of a chain, and the score burst</param>
/// <param name="Glow">selection and hint glow around a tile</param>
/// <param name="Border">frame of a tile at or above the target</param>
/// <param name="MultiplierBadge">background of the multiplier badge (its text is white)</param>
/// <param name="GameOverTitle">title of the game-over screen</param>
/// <param name="Panel">headers and panels (help, game over)</param>
/// <param name="Button">button face</param>
/// <param name="ButtonText">text and icons on a button</param>
/// <param name="Accent">small highlights: best score, progress bar</param>
public sealed record ModeColors(
    Color Background,
    Color BankBackdrop,
    Color ChainLine,
    Color Glow,
    Color Border,
    Color MultiplierBadge,
    Color GameOverTitle,
    Color Panel,
    Color Button,
    Color ButtonText,
    Color Accent);
