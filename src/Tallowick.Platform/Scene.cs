namespace Tallowick.Platform;

/// <summary>A loaded scene: the root objects its builder made.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();
    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<GameObject> RootObjects => Roots;

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }
    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>A scene as code: the builder creates its objects, sets their fields and adds components.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);
