using Tallowick.Rules;
namespace Tallowick.Input;

// Building a chain while the pointer is held: start, extend with equal neighbours, cut back when
// a chain tile is touched again, and keep the glow, lines and forecast up to date.
public partial class InputManager
{
    /// <summary>A move played for the player (a game watched again): the tiles taken as a drag takes them, then let go.</summary>
    public void PlayMove(IReadOnlyList<Cells> tiles)
    {
        Chain.Clear();
        for (var i = 0; i < tiles.Count; i++) ProcessChain(tiles[i]);
        if (Chain.Count > 0) ResolveChain();
    }

    public void ProcessChain(Cells ChainCell)
    {
        if (Chain.Count == 0)
        {
            Chain.Add(ChainCell);
            ChainCell.PlaySelectionSound(Chain.Count);
        }
        else if (Chain.Contains(ChainCell))
        {
            currentCCell = false;
            for (var i = 0; i < Chain.Count; i++)
            {
                if (!ReferenceEquals(Chain[i], ChainCell)) continue;
                currentCCell = true;
                while (Chain.Count > i + 1)
                {
                    var removed = Chain[i + 1];
                    Chain[i].RemoveLine();
                    removed.PlaySelectionSound(Chain.Count);
                    removed.HideInstantGlow();
                    removed.SwellDown(true);   // back to its own size: it is no longer selected
                    Chain.RemoveAt(i + 1);
                }
                break;
            }
        }
        else if (Chain[^1].IsNeighbourAndCanMerge(ChainCell))
        {
            Chain.Add(ChainCell);
            ChainCell.PlaySelectionSound(Chain.Count);
        }

        lineCell = Chain[0];
        ChainTotal = 0;
        for (var i = 0; i < Chain.Count; i++)
        {
            var c = Chain[i];
            c.ShowInstantGlow();
            ChainTotal += c.CellVal;
            c.HideForecast();
            if (!ReferenceEquals(c, lineCell))
            {
                lineCell.DrawLine(c);
                lineCell = c;
            }
        }
        if (Chain.Count > 1) Chain[^1].SetForecast(ChainTotal);
    }
}
