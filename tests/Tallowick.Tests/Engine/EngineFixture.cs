using Tallowick.Platform;

namespace Tallowick.Tests.EngineLayer;

/// <summary>A component that writes its hooks into a shared journal and runs optional callbacks.</summary>
public sealed class Probe : Component
{
    public List<string>? Journal;
    public Action<Probe>? OnAwake, OnStart, OnUpdate;
    public int Awakes, Starts, Updates, Disables, Destroys;

    private void Note(string hook) => Journal?.Add(Name + "." + hook);

    protected override void Awake() { Awakes++; Note("Awake"); OnAwake?.Invoke(this); }
    protected override void Start() { Starts++; Note("Start"); OnStart?.Invoke(this); }
    protected override void Update() { Updates++; Note("Update"); OnUpdate?.Invoke(this); }
    protected override void OnDisable() { Disables++; Note("Disable"); }
    protected override void OnDestroy() { Destroys++; Note("Destroy"); }
}

public static class Hosts
{
    /// <summary>A host (fresh settings folder) with one scene "Test" at index 0, loaded.</summary>
    public static HeadlessHost With(Action<Scene> build, int seed = 1)
    {
        var host = new HeadlessHost(seed: seed);
        host.Engine.Register(0, "Test", build);
        host.Engine.LoadSceneNow(0);
        return host;
    }

    /// <summary>A host whose scene holds one object "P" with a probe, returned too.</summary>
    public static HeadlessHost WithProbe(out Probe probe)
    {
        Probe? p = null;
        var host = With(_ => p = new GameObject("P").AddComponent<Probe>());
        probe = p!;
        return host;
    }
}

/// <summary>A folder under the temp directory, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tallowick-engine-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
