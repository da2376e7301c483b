using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>Holds the components that live for the whole run (the sound object among them).</summary>
public class CompositeManager : Component
{
    protected override void Awake() => Engine.KeepAcrossLoads(GameObject);
}
