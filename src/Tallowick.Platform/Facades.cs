namespace Tallowick.Platform;

/// <summary>Game time of the running engine.</summary>
[Ambient]
public static class GameClock
{
    private static Engine E => Engine.Running;
    public static double Time => E.Time;
    public static float DeltaTime => E.DeltaTime;
    public static long FrameCount => E.FrameCount;
}

/// <summary>The chance of the engine running on this thread, for the tests; game code draws from its own engine's.</summary>
[Ambient]
public static class AmbientChance
{
    /// <summary>A random integer in [min, max).</summary>
    public static int Range(int min, int max) => Engine.Running.Range(min, max);
}

/// <summary>Scene loading on the running engine.</summary>
[Ambient]
public static class SceneLoader
{
    private static Engine E => Engine.Running;
    public static void Load(int buildIndex) => E.LoadScene(buildIndex);
    public static void Load(string name) => E.LoadScene(name);
    public static void LoadInBackground(string name) => E.LoadSceneInBackground(name);
    public static void KeepAcrossLoads(GameObject go) => E.KeepAcrossLoads(go);
    public static Scene? Active => E.ActiveScene;
}

/// <summary>Tweens on the running engine.</summary>
[Ambient]
public static class Tweening
{
    public static TweenRunner Runner => Engine.Running.Tweens;
}

/// <summary>An engine's source of chance, as a component reaches its own.</summary>
public readonly struct EngineChance
{
    private readonly Engine _engine;
    public EngineChance(Engine engine) => _engine = engine;
    /// <summary>A random integer in [min, max).</summary>
    public int Range(int min, int max) => _engine.Range(min, max);
}

/// <summary>Picking in one engine, as a component reaches its own.</summary>
public readonly struct EnginePhysics
{
    private readonly Engine _engine;
    public EnginePhysics(Engine engine) => _engine = engine;
    public float DefaultRayLength => Physics.DefaultRayLength;
    /// <summary>The nearest enabled pick shape of an active object along the ray, up to <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = Physics.DefaultRayLength) => _engine.Raycast(ray, out hit, maxDistance);
}
