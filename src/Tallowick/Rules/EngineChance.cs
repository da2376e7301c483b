using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

/// <summary>The rules' chance, drawn from an engine's one seeded source.</summary>
public sealed class EngineChance : IChance
{
    private readonly Engine _engine;
    public EngineChance(Engine engine) { _engine = engine; }
    public int Range(int min, int max) => _engine.Range(min, max);
}
