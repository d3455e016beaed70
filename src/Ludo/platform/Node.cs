using System.Numerics;

namespace Ludo.Platform;

/// <summary>
/// A display object. Position is the offset of the node's centre from its anchor point inside the
/// parent's rectangle; y grows downwards, rotation is in degrees (clockwise on screen).
/// Children are drawn in order, so the last child is on top.
/// A node only lives (components awake, update, draw) once it hangs under a game's root.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Vector2 _position;

    public Node(string name = "Node") { Name = name; }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;
    // The lists themselves, for the draw walk: read through the interfaces above, every count and item
    // is a dispatched call, on every node of every frame drawn.
    internal List<Node> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>The game this node lives in; null while detached.</summary>
    public Game? Game { get; private set; }
    internal bool IsRoot { get; init; }

    public Vector2 Position { get => _position; set => _position = value; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public float Rotation { get; set; }
    /// <summary>Width and height; along a stretched axis it is added to the stretched length.</summary>
    public Vector2 Size { get; set; }
    /// <summary>Anchor corners inside the parent, 0..1 (0 = left/top). Equal corners pin the node to a point.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>Opacity multiplied down the tree; lets a popup fade as a whole.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Children are cut to this node's rectangle (scroll views).</summary>
    public bool ClipChildren { get; set; }

    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }
    /// <summary>How much a held button shrinks this node as drawn; 1 when nothing presses it. Drawing only: taps still hit the full rectangle.</summary>
    internal float PressScale { get; set; } = 1f;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !DestroyPending && (IsRoot ? Game != null : Parent is { ActiveInHierarchy: true });

    // ---------------------------------------------------------------- hierarchy

    public Node GetChild(int index) => _children[index];

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public Node AddChild(Node child, int? index = null)
    {
        child.SetParent(this, index);
        return child;
    }

    /// <summary>Creates a named child; the usual first line of a template.</summary>
    public Node Add(string name, Action<Node>? init = null)
    {
        var n = new Node(name);
        init?.Invoke(n);
        AddChild(n);
        return n;
    }

    public void SetParent(Node? parent, int? index = null)
    {
        if (IsRoot) throw new InvalidOperationException("a root node has no parent");
        if (IsDestroyed) throw new InvalidOperationException($"node {Name} is destroyed");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a node cannot hang under itself");
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            int i = index is int k ? Math.Clamp(k, 0, parent._children.Count) : parent._children.Count;
            parent._children.Insert(i, this);
        }
        AttachTo(parent?.Game);
        RefreshActivation();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    /// <summary>Draw last among its siblings, i.e. on top.</summary>
    public void BringToFront() => SetSiblingIndex(int.MaxValue);
    public void SendToBack() => SetSiblingIndex(0);

    /// <summary>First descendant with the name, depth first in child order; a path "a/b/c" walks names from here.</summary>
    public Node? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            Node? cur = this;
            foreach (var part in nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                cur = cur.Child(part);
                if (cur == null) return null;
            }
            return cur;
        }
        foreach (var c in _children)
        {
            if (c.DestroyPending) continue;
            if (c.Name == nameOrPath) return c;
            var d = c.Find(nameOrPath);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Direct child by name.</summary>
    public Node? Child(string name)
    {
        foreach (var c in _children)
            if (!c.DestroyPending && c.Name == name) return c;
        return null;
    }

    public string Path => Parent == null || Parent.IsRoot ? Name : Parent.Path + "/" + Name;

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    // ---------------------------------------------------------------- activation

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActivation();
    }

    internal void BindRoot(Game game) => Game = game;

    private void AttachTo(Game? game)
    {
        if (Game == game) return;
        Game = game;
        foreach (var c in _children) c.AttachTo(game);
    }

    /// <summary>Brings every component's awake/enabled state in line with the tree, parents first.</summary>
    internal void RefreshActivation()
    {
        bool live = ActiveInHierarchy;
        // Iterate by index: an OnEnable may add components or children.
        for (int i = 0; i < _components.Count; i++) _components[i].SyncState(live);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivation();
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        c.Bind(this);
        _components.Add(c);
        init(c);
        c.SyncState(ActiveInHierarchy);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        component.Bind(this);
        _components.Add(component);
        component.SyncState(ActiveInHierarchy);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var c in _children)
        {
            if (!includeInactive && !c.ActiveSelf) continue;
            var t = c.GetComponentInChildren<T>(includeInactive);
            if (t != null) return t;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var ch in _children) ch.Collect(list, includeInactive);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the node at the end of the frame, as a finished popup or a rebuilt list row expects.</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyPending) return;
        if (Game == null) { DestroyImmediate(); return; }
        DestroyPending = true;
        Game.QueueDestroy(this);
    }

    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        DestroyPending = true;
        RefreshActivation(); // fires OnDisable while the tree is still intact
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyImmediate();
        for (int i = _components.Count - 1; i >= 0; i--) _components[i].Destroyed();
        IsDestroyed = true;
        Parent?._children.Remove(this);
        Parent = null;
        Game = null;
    }

    // ---------------------------------------------------------------- geometry

    /// <summary>The width and height the node really has once stretching is applied.</summary>
    public Vector2 RectSize
    {
        get
        {
            if (AnchorMin == AnchorMax || Parent == null) return Size;
            return RectSizeIn(Parent.RectSize);
        }
    }

    /// <summary>
    /// <see cref="RectSize"/> when the parent's is known already: a walk down the tree hands each node its
    /// parent's size instead of every node climbing to the root for it.
    /// </summary>
    internal Vector2 RectSizeIn(Vector2 parentSize)
    {
        if (AnchorMin == AnchorMax || Parent == null) return Size;
        return new Vector2(
            parentSize.X * (AnchorMax.X - AnchorMin.X) + Size.X,
            parentSize.Y * (AnchorMax.Y - AnchorMin.Y) + Size.Y);
    }

    /// <summary>Offset of the node's origin from the parent's origin (parents have their origin at their centre).</summary>
    public Vector2 LocalOrigin => Parent == null ? _position : LocalOriginIn(Parent.RectSize);

    private Vector2 LocalOriginIn(Vector2 parentSize)
    {
        if (Parent == null) return _position;
        var anchorCentre = (AnchorMin + AnchorMax) * 0.5f - new Vector2(0.5f, 0.5f);
        return anchorCentre * parentSize + _position;
    }

    public Matrix3x2 LocalMatrix => MatrixAt(LocalOrigin);

    /// <summary><see cref="LocalMatrix"/> when the parent's size is known already.</summary>
    internal Matrix3x2 LocalMatrixIn(Vector2 parentSize) => MatrixAt(LocalOriginIn(parentSize));

    private Matrix3x2 MatrixAt(Vector2 origin)
    {
        // Most nodes are not turned: their matrix is the scale and the offset, exactly what the full
        // product gives for a zero angle, without the sine and cosine every draw would pay for.
        var scale = Scale;
        if (Rotation == 0f) return new Matrix3x2(scale.X, 0f, 0f, scale.Y, origin.X, origin.Y);
        return Matrix3x2.CreateScale(scale.X, scale.Y) *
            Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) *
            Matrix3x2.CreateTranslation(origin);
    }

    public Matrix3x2 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>Screen position of the node's centre.</summary>
    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            if (Parent == null) { _position = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var inParent = Vector2.Transform(value, inv);
            _position += inParent - LocalOrigin;
        }
    }

    public Vector2 WorldToLocal(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>True when the screen point falls inside the node's (possibly rotated and scaled) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        var half = RectSize * 0.5f;
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y;
    }

    /// <summary>The screen-space bounding box of the node's rectangle.</summary>
    public Rect ScreenBounds
    {
        get
        {
            var m = WorldMatrix;
            var h = RectSize * 0.5f;
            Span<Vector2> pts = stackalloc Vector2[4]
            {
                Vector2.Transform(new(-h.X, -h.Y), m), Vector2.Transform(new(h.X, -h.Y), m),
                Vector2.Transform(new(h.X, h.Y), m), Vector2.Transform(new(-h.X, h.Y), m),
            };
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Fills the parent, the usual shape of a full-screen panel.</summary>
    public Node Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = new Vector2(-2 * inset, -2 * inset);
        _position = Vector2.Zero;
        return this;
    }

    public override string ToString() => Path;
}
