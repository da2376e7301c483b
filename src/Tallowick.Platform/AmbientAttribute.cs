namespace Tallowick.Platform;

/// <summary>
/// Marks what reaches the engine running on this thread rather than one handed in: the engine's
/// own look-up, the ambient settings, log and chance, and the game's familiar static names (the
/// boards's <c>INST</c>, <c>GD.Mode</c>, the input's gates, ...), which stay for the tests and
/// for reading the game beside its design. Game code takes what it needs from its own engine
/// instead; a test over the compiled game holds it to that.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Method | AttributeTargets.Property
    | AttributeTargets.Event | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = false)]
public sealed class AmbientAttribute : Attribute
{
}
