using System.Collections;

namespace Morva.Engine;

/// <summary>
/// Placement of a scene object in the hierarchy: parent, ordered children and sibling index
/// (spatial members live in Transform.Spatial.cs). Enumerating a transform yields its children.
/// Main thread only.
/// </summary>
public sealed partial class Transform : Component, IEnumerable<Transform>
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform() { }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;

    /// <summary>The top of this hierarchy (itself when it has no parent).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{Name} has {_children.Count} children");
        return _children[index];
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the top level) as its last
    /// child. With <paramref name="worldPositionStays"/> the world placement is kept, otherwise
    /// the local values are kept. Activation follows the new parent at once.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (ReferenceEquals(parent, _parent)) return;
        var go = gameObject;
        if (!go.IsAlive) throw new InvalidOperationException($"{go.Name} has been destroyed");
        if (parent is not null)
        {
            if (!parent.IsAlive) throw new ArgumentException("the new parent has been destroyed", nameof(parent));
            if (parent.IsChildOf(this))
                throw new ArgumentException($"{parent.Name} lies below {Name}; a transform cannot be its own ancestor", nameof(parent));
            if (parent.gameObject.IsTemplate != go.IsTemplate)
                throw new InvalidOperationException("scene objects and templates cannot be parented to each other; instantiate the template");
        }
        var world = worldPositionStays ? CaptureWorld() : default;
        var oldParent = _parent;
        DetachFromParent();
        _parent = parent;
        if (parent is null)
        {
            if (!go.IsTemplate) World.Roots.Add(go);
        }
        else
        {
            parent._children.Add(this);
        }
        if (worldPositionStays) RestoreWorld(world);
        else MarkDirty();
        if (go.IsTemplate) return;
        Lifecycle.RefreshActive(go);
        NotifyHierarchyChanged(oldParent, parent);
    }

    /// <summary>Tells the moved subtree that its parent changed, and both parents that their children did.</summary>
    private void NotifyHierarchyChanged(Transform? oldParent, Transform? newParent)
    {
        if (oldParent is not null && oldParent.IsAlive) NotifyChildrenChanged(oldParent);
        if (newParent is not null && newParent.IsAlive) NotifyChildrenChanged(newParent);
        if (IsAlive) NotifyParentChanged(this);
    }

    private static void NotifyChildrenChanged(Transform t)
    {
        foreach (var b in t.gameObject.GetComponents<Behaviour>())
        {
            if (!b.IsAlive) continue;
            try { b.CallOnTransformChildrenChanged(); } catch (Exception e) { World.Report(e); }
        }
    }

    private static void NotifyParentChanged(Transform t)
    {
        foreach (var b in t.gameObject.GetComponents<Behaviour>())
        {
            if (!b.IsAlive) continue;
            try { b.CallOnTransformParentChanged(); } catch (Exception e) { World.Report(e); }
        }
        foreach (var child in t._children.ToArray()) NotifyParentChanged(child);
    }

    private void DetachFromParent()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else if (!gameObject.IsTemplate) World.Roots.Remove(gameObject);
        _parent = null;
    }

    /// <summary>Unlinks a destroyed object from its parent (engine use, no callbacks).</summary>
    internal void Unlink()
    {
        DetachFromParent();
        MarkDirty();
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform or lies above it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>Position among the parent's children (or among the top-level objects).</summary>
    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : World.Roots.IndexOf(gameObject);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings, clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is not null) Move(_parent._children, this, index);
        else if (!gameObject.IsTemplate) Move(World.Roots, gameObject, index);
    }

    private static void Move<T>(List<T> list, T item, int index) where T : class
    {
        int current = list.IndexOf(item);
        if (current < 0) return;
        list.RemoveAt(current);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Finds a descendant by a child name or a "/"-separated path of child names, inactive
    /// children included; null when any step is missing. The first child of a name wins.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.gameObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Moves every child to the top level, keeping world placement.</summary>
    public void DetachChildren()
    {
        foreach (var child in _children.ToArray()) child.SetParent(null, true);
    }

    internal List<Transform> ChildList => _children;

    /// <summary>Links a child built inert by the copier (no checks, no callbacks).</summary>
    internal void AttachChildRaw(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.MarkDirty();
    }

    /// <summary>Links a copy that has just entered the scene under a scene parent.</summary>
    internal void AttachUnder(Transform parent, bool worldPositionStays)
    {
        var world = worldPositionStays ? CaptureWorld() : default;
        _parent = parent;
        parent._children.Add(this);
        if (worldPositionStays) RestoreWorld(world);
        else MarkDirty();
    }

    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
