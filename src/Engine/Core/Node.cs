using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle in the scene tree with its pivot at its centre. Children draw after (in front of)
/// their parent, in sibling order. Local values are in the parent's canvas units; world values are
/// in world units (<see cref="CanvasUnits.PerWorldUnit"/>), measured from the canvas centre.
/// Nodes are made with <see cref="AddChild"/>; the root belongs to the <see cref="Engine.Game"/>.
/// </summary>
public sealed partial class Node
{
    private readonly List<Node> _children = new();
    internal readonly List<Behaviour> Behaviours = new();
    private Node? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public Game Game { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Node? Parent => _parent;
    /// <summary>Children in display order; index 0 draws first (furthest back).</summary>
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public bool IsDestroyed { get; private set; }

    /// <summary>Alpha of this subtree; multiplies down the tree (an alpha group).</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>False makes every control in this subtree ignore the pointer (they still block it).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets the pointer pass through this whole subtree.</summary>
    public bool BlocksPointer { get; set; } = true;
    /// <summary>True when this node's own rectangle can be hit by the pointer (images set it).</summary>
    public bool HitTarget { get; set; }
    /// <summary>True clips children's drawing and hit testing to this node's rectangle.</summary>
    public bool ClipsChildren { get; set; }

    internal Node(Game game, string name, Node? parent)
    {
        Game = game;
        Name = name;
        if (parent is null)
        {
            _activeInHierarchy = true;
            return;
        }
        _parent = parent;
        parent._children.Add(this);
        _activeInHierarchy = parent._activeInHierarchy;
    }

    /// <summary>Creates a child at the end of the display order (in front of its siblings).</summary>
    public Node AddChild(string name = "node")
    {
        ThrowIfDestroyed();
        return new Node(Game, name, this);
    }

    // ----- activity -----

    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and every ancestor active; only then do behaviours run and input arrive.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive(_parent is null || _parent._activeInHierarchy);
    }

    private void RefreshActive(bool parentActive)
    {
        bool now = parentActive && _activeSelf && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Behaviours on this node first, then the subtree, so a parent sees itself enabled before its children.
        for (int i = 0; i < Behaviours.Count; i++) Behaviours[i].RefreshLive();
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive(now);
    }

    // ----- hierarchy -----

    /// <summary>Position among siblings; 0 is drawn first. Setting it moves the node (clamped).</summary>
    public int SiblingIndex
    {
        get => _parent is null ? 0 : _parent._children.IndexOf(this);
        set
        {
            if (_parent is null) return;
            var list = _parent._children;
            int from = list.IndexOf(this);
            if (from < 0) return; // destroyed: no longer among its siblings
            int to = Math.Clamp(value, 0, list.Count - 1);
            if (from == to) return;
            list.RemoveAt(from);
            list.Insert(to, this);
        }
    }

    /// <summary>Moves the node behind all its siblings.</summary>
    public void SendToBack() => SiblingIndex = 0;
    /// <summary>Moves the node in front of all its siblings.</summary>
    public void BringToFront() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Moves the node under another parent (at the front). With <paramref name="keepWorldPosition"/> the node stays
    /// where it is on screen (its position is recomputed; scale and rotation stay local values).
    /// </summary>
    public void SetParent(Node newParent, bool keepWorldPosition = true)
    {
        ThrowIfDestroyed();
        if (newParent == _parent) return;
        if (newParent.Game != Game) throw new InvalidOperationException("a node cannot move to another game");
        if (newParent.IsDestroyed) throw new InvalidOperationException($"node '{newParent.Name}' is destroyed");
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a node cannot become its own descendant");
        if (_parent is null) throw new InvalidOperationException("the root cannot be moved");
        Vector2 canvas = CanvasPosition;
        _parent._children.Remove(this);
        _parent = newParent;
        newParent._children.Add(this);
        if (keepWorldPosition) CanvasPosition = canvas;
        RefreshActive(newParent._activeInHierarchy);
    }

    public Node GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a slash-separated name path ("Panel/Ok"), inactive ones included.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in current!._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>All descendants (depth first, display order) with the tag.</summary>
    public List<Node> FindWithTag(string tag, bool includeInactive = true)
    {
        var result = new List<Node>();
        Walk(this, n => { if (n != this && n.Tag == tag) result.Add(n); }, includeInactive);
        return result;
    }

    public bool IsDescendantOf(Node other)
    {
        for (var p = _parent; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    private static void Walk(Node n, Action<Node> visit, bool includeInactive)
    {
        if (!includeInactive && !n.ActiveInHierarchy) return;
        visit(n);
        for (int i = 0; i < n._children.Count; i++) Walk(n._children[i], visit, includeInactive);
    }

    // ----- behaviours -----

    /// <summary>Attaches a new behaviour; its wake runs at once, then its enable if the node is active.</summary>
    public T Add<T>() where T : Behaviour, new()
    {
        ThrowIfDestroyed();
        var b = new T();
        b.Attach(this);
        return b;
    }

    /// <summary>First behaviour of type T on this node (enabled or not).</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < Behaviours.Count; i++)
            if (Behaviours[i] is T t && !Behaviours[i].IsDestroyed) return t;
        return null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var b in Behaviours) if (b is T t && !b.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First behaviour of type T on this node or below (depth first, display order).</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var found = c.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every behaviour of type T on this node and below, in display order.</summary>
    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Walk(this, n => { foreach (var b in n.Behaviours) if (b is T t && !b.IsDestroyed) list.Add(t); }, includeInactive);
        return list;
    }

    /// <summary>Nearest behaviour of type T on this node or an ancestor.</summary>
    public T? FindInParents<T>() where T : class
    {
        for (Node? n = this; n is not null; n = n._parent)
        {
            var t = n.Get<T>();
            if (t is not null) return t;
        }
        return null;
    }

    // ----- destruction -----

    /// <summary>
    /// Destroys the node and its subtree: it leaves its parent and stops drawing, updating and taking input
    /// at once; destroy callbacks run in this frame's destroy phase.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (_parent is null) throw new InvalidOperationException("the root is destroyed with its game");
        _parent._children.Remove(this);
        MarkDestroyed();
    }

    /// <summary>Destroys the node after <paramref name="seconds"/> of scaled time.</summary>
    public void Destroy(float seconds)
    {
        if (seconds <= 0) { Destroy(); return; }
        Game.Scheduler.Add(null, this, seconds, -1, false, Destroy, null);
    }

    /// <summary>Destroys every child (used to clear a container).</summary>
    public void DestroyChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
    }

    internal void MarkDestroyed()
    {
        // Children first so a parent's destroy callback sees them already gone.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].MarkDestroyed();
        bool wasActive = _activeInHierarchy;
        IsDestroyed = true;
        _activeInHierarchy = false;
        if (wasActive) foreach (var b in Behaviours) b.RefreshLive();
        foreach (var b in Behaviours) b.QueueDestroy();
        Game.Tweens.KillAll(this);
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
    }

    public override string ToString() => _parent is null ? Name : $"{_parent}/{Name}";
}
