using System.Numerics;

namespace Engine;

/// <summary>
/// An object of a scene: a name, an active flag, a transform in a parent-child tree and its components.
/// Children keep their sibling order; the last sibling draws on top.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private SceneObject? _parent;

    /// <summary>Creates an empty active object at the root of the active scene.</summary>
    public SceneObject(string name) : this(name, EngineRuntime.RequireCurrent().Scenes.ActiveScene) { }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Scene = scene;
        scene?.AddRoot(this);
    }

    public string Name { get; set; }

    /// <summary>The object's layer, 0 to 31 (cameras draw the layers of their culling mask); 0 by default.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            _layer = value;
        }
    }

    private int _layer;

    /// <summary>The scene holding this object's root; objects kept across loads sit in the kept scene.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>
    /// The engine this object lives in: its scene's. An object outside any scene (a template's tree while it
    /// is built) belongs to the engine running on the calling code, if any.
    /// </summary>
    internal EngineRuntime? Runtime => Scene?.Runtime ?? EngineRuntime.Current;

    /// <summary>The object's engine; fails as the static facades do when there is none.</summary>
    internal EngineRuntime RequireRuntime() => Runtime ?? EngineRuntime.RequireCurrent();

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The children list itself, for walks that must not allocate.</summary>
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Changes whenever a component is added or removed, so that a lookup can be kept until then.</summary>
    internal int ComponentsVersion { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
                if (!o._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>World position, from the parent chain.</summary>
    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition * _parent.LossyScale, _parent.Rotation) + _parent.Position;
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            var inv = Quaternion.Inverse(_parent.Rotation);
            LocalPosition = Vector3.Transform(value - _parent.Position, inv) / _parent.LossyScale;
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? LocalRotation : _parent.Rotation * LocalRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring rotation shear.</summary>
    public Vector3 LossyScale => _parent is null ? LocalScale : _parent.LossyScale * LocalScale;

    public int SiblingIndex => _parent is null ? Scene?.IndexOfRoot(this) ?? 0 : _parent._children.IndexOf(this);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var runtime = Runtime;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (runtime is not null && wasActive != ActiveInHierarchy) runtime.HierarchyActivationChanged(this, ActiveInHierarchy);
    }

    /// <summary>Moves the object under a new parent (null: the root of its scene).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        var worldPos = Position;
        var worldRot = Rotation;
        var wasActive = ActiveInHierarchy;
        if (_parent is null) Scene?.RemoveRoot(this); else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) { Scene ??= EngineRuntime.Current?.Scenes.ActiveScene; Scene?.AddRoot(this); }
        else { parent._children.Add(this); SetSceneRecursive(parent.Scene); }
        if (keepWorldPosition) { Position = worldPos; Rotation = worldRot; }
        var runtime = Runtime;
        if (runtime is not null && wasActive != ActiveInHierarchy) runtime.HierarchyActivationChanged(this, ActiveInHierarchy);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? Scene?.RootList;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves the object to the last place among its siblings, so it draws over them.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names, e.g. "UIWindow/Slider/txt_tips".</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; it wakes and is enabled at once when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        var runtime = Runtime;
        var c = CreateComponent(type, runtime);
        runtime?.ComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component without running its life cycle (templates wake a whole tree at once).</summary>
    internal Component CreateComponent(Type type, EngineRuntime? runtime)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Object = this;
        c.Created(runtime);
        _components.Add(c);
        ComponentsVersion++;
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Attaches under a parent while a template is being built (no life cycle yet).</summary>
    internal void SetParentSilently(SceneObject parent)
    {
        _parent = parent;
        parent._children.Add(this);
        Scene = parent.Scene;
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void DetachFromParent()
    {
        if (_parent is null) Scene?.RemoveRoot(this);
        else _parent._children.Remove(this);
        _parent = null;
    }

    /// <summary>Destroys an object (with its children) or a component.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        switch (target)
        {
            case SceneObject o when o.Runtime is { } runtime: runtime.DestroyObject(o); break;
            case Component c when c.Object?.Runtime is { } runtime: runtime.DestroyComponent(c); break;
            default: target.IsDestroyed = true; break;
        }
    }

    /// <summary>Keeps a root object alive across single-mode scene loads.</summary>
    public static void KeepAcrossSceneLoads(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.RequireRuntime().Scenes.Keep(target);
    }

    public override string ToString() => Name;
}
