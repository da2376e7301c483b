namespace Tallowick.Tests.Support;

public static class TileLook
{
    /// <summary>What the tile shows: its look, which sits beside it on its object.</summary>
    public static TileVisuals Look(this Cells tile) => tile.GetComponent<TileVisuals>() ?? throw new InvalidOperationException("the tile has no look");
}
