using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>The start-up object: starts analytics, survives every scene change, and opens the loading screen.</summary>
public class DonotDestroy : Component
{
    protected override void Awake()
    {
        OfflineAnalytics.Initialize(Engine);
        Engine.KeepAcrossLoads(GameObject);
        Engine.LoadScene(1);
    }
}
