using Tallowick.Platform;

namespace Tallowick;

/// <summary>The game's scenes, in build order, for any host.</summary>
public static class TallowickGame
{
    public static void RegisterScenes(Engine engine)
    {
    }
}
