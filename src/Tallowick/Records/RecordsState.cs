using Tallowick.Platform;

namespace Tallowick.Records;

/// <summary>The records of one running game as play changes them, before they are stored in its engine's settings.</summary>
internal sealed class RecordsState : IEngineState
{
    public readonly int[]?[] Figures = new int[]?[3];
    public readonly bool[] Changed = new bool[3];
    public readonly int?[] ToBeat = new int?[3];

    /// <summary>The engine's stored settings, where the records go.</summary>
    public SettingsStore Prefs { get; private set; } = null!;

    void IEngineState.Attach(Engine engine) => Prefs = engine.Settings;

    /// <summary>The state of an engine.</summary>
    public static RecordsState Of(Engine engine) => engine.Session.Get<RecordsState>();
}
