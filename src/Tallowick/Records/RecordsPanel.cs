using System.Globalization;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Records;

/// <summary>
/// The records screen: for each mode its best score, games begun and ended, highest tile, biggest
/// deposit, total banked and longest chain, read afresh whenever it opens. It takes the place of
/// the screen it was opened from (the mode screen's menu, or the pause panel) until "Back".
/// </summary>
public class RecordsPanel : Component
{
    public const string OpenButton = "RecordsBtn";
    public const string BackButton = "RecordsBackBtn";

    // ---- set in the scene -------------------------------------------------------------------
    /// <summary>What the sheet hides while it is up.</summary>
    public GameObject? Menu;
    public GameObject? Sheet;
    /// <summary>The figures, row by row (in the order of <see cref="PlayRecords.Kinds"/>), three modes a row.</summary>
    public List<TextLabel> Figures = new();

    public bool IsOpen => Sheet?.ActiveSelf ?? false;

    public void Open()
    {
        for (var k = 0; k < PlayRecords.Kinds.Length; k++)
            for (var m = 0; m < GameModes.Values.Length; m++)
            {
                var i = k * GameModes.Values.Length + m;
                if (i < Figures.Count) Figures[i].Text = Show(PlayRecords.Get(PlayRecords.Kinds[k], GameModes.Values[m]));
            }
        Menu?.SetActive(false);
        Sheet?.SetActive(true);
    }

    public void Close()
    {
        Sheet?.SetActive(false);
        Menu?.SetActive(true);
    }

    /// <summary>Closes the sheet if it is up; true if it was.</summary>
    public bool CloseIfOpen()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }

    /// <summary>A release seen before the screen under the sheet: the open button opens it, and while it is up every release is its own.</summary>
    public bool TakePress(string name)
    {
        if (name == OpenButton && !IsOpen) { Open(); return true; }
        if (!IsOpen) return false;
        if (name == BackButton) Close();
        return true;
    }

    /// <summary>A figure as the screen shows it: grouped in thousands, "-" for none yet.</summary>
    public static string Show(int value) => value <= 0 ? "-" : value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The label under a mode button: that mode's best score.</summary>
    public static string BestLine(GameMode mode) => BestLabel.For(PlayRecords.Get(RecordKind.Best, mode));
}
