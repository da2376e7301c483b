using System.Numerics;

namespace Tallowick.Platform;

/// <summary>
/// A named object of a scene: a place in the hierarchy, a position and scale, and components.
/// An inactive object (or one under an inactive parent) is neither drawn nor heard and its
/// components receive no frame hooks. An object marked as a template never runs either, but its
/// clones do.
/// </summary>
public sealed class GameObject
{
    private static readonly List<GameObject> NoChildren = new();

    private GameObject? _parent;
    private List<GameObject>? _children;
    internal readonly List<Component> ComponentList = new(2);
    private bool _activeSelf = true;
    private bool _isTemplate;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;

    public string Name { get; set; }
    public Engine Engine { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Survives scene loads.</summary>
    public bool Persistent => Scene is null;

    /// <summary>Creates an object in the scene being built (or the active scene), under <paramref name="parent"/>.</summary>
    /// <summary>An object of the parent's engine, or without a parent of the engine running on this thread (for the tests).</summary>
    [Ambient]
    public GameObject(string name, GameObject? parent = null)
        : this(parent?.Engine ?? Engine.Running, name, parent) { }

    public GameObject(Engine engine, string name, GameObject? parent = null)
    {
        Engine = engine;
        Name = name;
        if (parent is not null)
        {
            Scene = parent.Scene;
            AttachTo(parent);
        }
        else
        {
            Scene = engine.SceneForNewObjects;
            Engine.RootsOf(Scene).Add(this);
        }
    }

    // ---- hierarchy -------------------------------------------------------

    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children ?? NoChildren;
    internal List<GameObject> ChildList => _children ?? NoChildren;

    /// <summary>Re-parents the object, keeping its world position and scale.</summary>
    public void SetParent(GameObject? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("an object cannot be its own ancestor");
        var wasActive = ActiveInHierarchy;
        var worldPos = Position;
        var worldScale = LossyScale;
        Detach();
        if (parent is null)
        {
            Engine.RootsOf(Scene).Add(this);
        }
        else
        {
            SetSceneRecursive(parent.Scene);
            AttachTo(parent);
        }
        if (keepWorld) { Position = worldPos; LossyScale = worldScale; }
        Engine.ActivationChanged(this, wasActive);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        if (_children is null) return;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    private void AttachTo(GameObject parent)
    {
        _parent = parent;
        (parent._children ??= new List<GameObject>(4)).Add(this);
    }

    private void Detach()
    {
        if (_parent is not null) { _parent._children!.Remove(this); _parent = null; }
        else Engine.RootsOf(Scene).Remove(this);
    }

    /// <summary>A direct child with exactly this name, or null.</summary>
    public GameObject? FindChild(string name)
    {
        if (_children is null) return null;
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>The first object with this name in the loaded scenes (active objects only unless asked).</summary>
    public static GameObject? Find(string name, bool includeInactive = false) =>
        Engine.Running.Find(name, includeInactive);

    // ---- activity -----------------------------------------------------------

    public bool ActiveSelf => _activeSelf;

    /// <summary>Marks the object as a template: it never runs or draws itself; clones are ordinary objects.</summary>
    public bool IsTemplate
    {
        get => _isTemplate;
        set
        {
            if (_isTemplate == value) return;
            var was = ActiveInHierarchy;
            _isTemplate = value;
            Engine.ActivationChanged(this, was);
        }
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
                if (!o._activeSelf || o._isTemplate || o.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        Engine.ActivationChanged(this, was);
    }

    // ---- placement ----------------------------------------------------------

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>World position: follows the parent's position and scale.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.Position + _parent.LossyScale * _localPosition;
        set
        {
            if (_parent is null) { _localPosition = value; return; }
            var pp = _parent.Position;
            var ps = _parent.LossyScale;
            _localPosition = new Vector3(
                Divide(value.X - pp.X, ps.X, _localPosition.X),
                Divide(value.Y - pp.Y, ps.Y, _localPosition.Y),
                Divide(value.Z - pp.Z, ps.Z, _localPosition.Z));
        }
    }

    /// <summary>World scale: the product of the scales up the hierarchy.</summary>
    public Vector3 LossyScale
    {
        get => _parent is null ? _localScale : _parent.LossyScale * _localScale;
        set
        {
            if (_parent is null) { _localScale = value; return; }
            var ps = _parent.LossyScale;
            _localScale = new Vector3(Divide(value.X, ps.X, _localScale.X), Divide(value.Y, ps.Y, _localScale.Y), Divide(value.Z, ps.Z, _localScale.Z));
        }
    }

    private static float Divide(float a, float b, float fallback) => b == 0f ? fallback : a / b;

    // ---- components ---------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null) throw new InvalidOperationException("component already belongs to an object");
        component.GameObject = this;
        ComponentList.Add(component);
        Engine.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        if (_children is null) return null;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => ComponentList;

    // ---- clone and destroy -----------------------------------------------------

    /// <summary>
    /// Copies this object, its children and their components. References between parts of the
    /// copied hierarchy are pointed at the copies; arrays and lists are copied (one level deep);
    /// everything else is shared (materials, clips).
    /// The copy is placed under <paramref name="parent"/> (or beside the original when null) and
    /// wakes at once when it is active.
    /// </summary>
    public GameObject Clone(GameObject? parent = null, string? name = null) => Engine.Clone(this, parent ?? _parent, name);

    internal GameObject ShallowCopyInto(GameObject? parent, Scene? scene)
    {
        var copy = new GameObject(Engine, Name, scene, parent)
        {
            _activeSelf = _activeSelf,
            _localPosition = _localPosition,
            _localScale = _localScale,
        };
        return copy;
    }

    // Used by the clone: no registration of components yet.
    private GameObject(Engine engine, string name, Scene? scene, GameObject? parent)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
        if (parent is not null) AttachTo(parent);
        else engine.RootsOf(scene).Add(this);
    }

    /// <summary>Destroys the object and everything under it.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Engine.DestroyObject(this);
    }

    internal void MarkDestroyedAndDetach()
    {
        IsDestroyed = true;
        Detach();
    }

    internal void MarkDestroyedOnly() => IsDestroyed = true;

    public override string ToString() => Name;
}
