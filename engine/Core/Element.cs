using System.Numerics;

namespace Zandova.Engine;

/// <summary>
/// One object of the scene tree: a rectangle centred on its local position (offset of its centre from
/// the parent's centre, y up, design units), with scale, rotation and components.
/// Sibling order is drawing order: later siblings draw above earlier ones.
/// </summary>
public sealed class Element
{
    public const string DefaultName = "New Element";

    private readonly List<Element> _children = new();
    private readonly List<Component> _components = new(2);
    private Element? _parent;

    /// <summary>Creates an element in the ambient host's scene, at the scene root.</summary>
    public Element(string name = "") : this(EngineContext.Host, name) { }

    public Element(Host host, string name = "")
    {
        Host = host;
        Name = string.IsNullOrEmpty(name) ? DefaultName : name;
        if (host.Scene is { } scene) SetParent(scene);
    }

    // The scene root is built by the host itself before Scene exists.
    internal Element(Host host, string name, bool isRoot)
    {
        Host = host;
        Name = name;
    }

    public Host Host { get; }
    public string Name { get; set; }
    public Element? Parent => _parent;
    public IReadOnlyList<Element> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    // The host's per-frame walks read the lists themselves: no interface call per visit.
    internal List<Element> ChildList => _children;
    internal List<Component> ComponentList => _components;
    public Vector2 LocalPosition { get; set; }
    public Vector2 LocalScale { get; set; } = Vector2.One;
    /// <summary>Rotation about the axis perpendicular to the screen, in degrees, anticlockwise.</summary>
    public float Rotation { get; set; }
    /// <summary>Rectangle size in design units.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    public bool ActiveSelf { get; set; } = true;
    /// <summary>Added to the local position when drawing only (not for taps): lets motion that runs in
    /// fixed steps be drawn where it is at the frame's time.</summary>
    public Vector2 DrawOffset { get; set; }
    public bool IsDestroyed { get; private set; }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e._parent)
                if (!e.ActiveSelf || e.IsDestroyed) return false;
            return true;
        }
    }

    public int SiblingIndex => _parent is null ? 0 : _parent._children.IndexOf(this);

    /// <summary>
    /// Attaches to <paramref name="parent"/> as its last child. Local position, scale and rotation are
    /// kept as they are, relative to the new parent.
    /// </summary>
    public void SetParent(Element? parent)
    {
        if (parent == _parent) { SetAsLastSibling(); return; }
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An element cannot be its own ancestor.");
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>Moves this element to the end of its siblings, so it draws above them.</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        var list = _parent._children;
        if (list.Count > 0 && list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
    }

    /// <summary>Detaches every child (they move to the scene root, unparented).</summary>
    public void DetachChildren()
    {
        var root = Host.Scene;
        while (_children.Count > 0)
        {
            var child = _children[^1];
            child.SetParent(root == this ? null : root);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component configured by the caller; its creation hook runs now.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Host.OnComponentAdded(component);
        component.Awake();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    /// <summary>Destroys this element and its children at the end of the frame; from now on none of
    /// their components is called and the element neither draws nor takes taps.</summary>
    public void Destroy() => Host.QueueDestroy(this);

    /// <summary>Destroys this element and its children now.</summary>
    public void DestroyImmediate() => Host.DestroyNow(this);

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDestroyed();
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void NotifyDestroyed()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            c.Enabled = false;
            c.OnDestroy();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].NotifyDestroyed();
    }

    /// <summary>Local transform: scale, then rotation, then translation (row vectors, y up).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var s = LocalScale;
            var p = LocalPosition;
            // Most elements never turn: no trigonometry for them.
            if (Rotation == 0) return new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
            var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
            return new Matrix3x2(s.X * cos, s.X * sin, -s.Y * sin, s.Y * cos, p.X, p.Y);
        }
    }

    /// <summary>Maps this element's local space (centre origin, y up) to design space.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _parent; p is not null; p = p._parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    /// <summary>Finds a descendant (or this element) by name, depth first.</summary>
    public Element? Find(string name)
    {
        if (Name == name) return this;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Find(name) is { } hit) return hit;
        return null;
    }

    /// <summary>Finds a descendant by a "/"-separated path of names, e.g. "Machine/Spin".</summary>
    public Element? FindPath(string path)
    {
        var e = this;
        foreach (var part in path.Split('/'))
        {
            Element? next = null;
            for (int i = 0; i < e._children.Count && next is null; i++)
                if (e._children[i].Name == part) next = e._children[i];
            if (next is null) return null;
            e = next;
        }
        return e;
    }

    public override string ToString() => Name;
}
