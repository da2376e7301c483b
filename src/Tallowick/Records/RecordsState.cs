using Tallowick.Platform;

namespace Tallowick.Records;

/// <summary>The records of one running game as play changes them, before they are stored.</summary>
internal sealed class RecordsState
{
    public readonly int[]?[] Figures = new int[]?[3];
    public readonly bool[] Changed = new bool[3];
    public readonly int?[] ToBeat = new int?[3];

    [Ambient] public static RecordsState Current => GameSession.Current.Get<RecordsState>();

    /// <summary>The state of an engine.</summary>
    public static RecordsState Of(Engine engine) => engine.Session.Get<RecordsState>();
}
