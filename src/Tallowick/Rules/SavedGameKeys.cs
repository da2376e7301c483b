using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

/// <summary>
/// A position of the rules written into a mode's keys as that mode's saved game (its target, level,
/// progress, board and chance), so the next deal of the mode finds it and plays on from there: how
/// a game watched again and the day's board are put in front of the play scene.
/// </summary>
public static class SavedGameKeys
{
    public static void Write(SettingsStore s, GameMode mode, BoardModel model, GameChance chance)
    {
        s.SetInt(PrefKeys.TargetOf(mode), model.Target);
        s.SetInt(PrefKeys.LevelTOf(mode), model.Levels);
        s.SetInt(PrefKeys.TargetProgressOf(mode), model.TotalCell);
        var text = new System.Text.StringBuilder(128);
        SavedBoardText.Write(model.Values, text);
        s.SetString(PrefKeys.SavedBoard(mode, model.Target), text.ToString());
        s.SetInt(PrefKeys.SavedBoardMoves(mode, model.Target), 0);
        s.SetInt(PrefKeys.SavedBoardGameStart(mode, model.Target), 0);
        s.SetInt(PrefKeys.GameSeedOf(mode), chance.StartSeed);
        s.SetInt(PrefKeys.GameDrawsOf(mode), chance.Draws);
    }
}
