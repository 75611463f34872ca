using System.Numerics;
using Engine;

namespace Platform.UI;

/// <summary>
/// An element that holds children: the screens, panels and rows that packages describe. Children draw in
/// <see cref="UIElement.SortOrder"/> order (ties in the order added) and can be found by name or by a path of names.
/// With <see cref="Clip"/> set, children show and take the pointer only inside its box. A component is not a target
/// of the pointer itself unless <see cref="Opaque"/> is set; its children are.
/// </summary>
[ScriptVisible]
public class UIComponent : UIElement
{
    readonly List<UIElement> _children = new();
    readonly List<UIElement> _drawOrder = new();
    bool _sortDirty;

    /// <summary>An empty component.</summary>
    public UIComponent(string name = "") : base(name)
    {
    }

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>True cuts what the children draw, and where they take the pointer, to this component's box.</summary>
    public bool Clip { get; set; }

    /// <summary>True makes the component's own box catch the pointer, so what lies under it does not.</summary>
    public bool Opaque { get; set; }

    /// <summary>Adds a child on top of the others (taking it from its old parent); returns it.</summary>
    public UIElement AddChild(UIElement child) => AddChildAt(child, _children.Count);

    /// <summary>Adds a child at an index of the child list (taking it from its old parent); returns it.</summary>
    public UIElement AddChildAt(UIElement child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDisposed)
            throw new InvalidOperationException($"{child} is disposed and cannot be added to {this}");
        for (UIElement? e = this; e is not null; e = e.Parent)
            if (e == child)
                throw new InvalidOperationException($"{child} cannot be added to its own descendant {this}");
        child.Parent?.RemoveChild(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.Parent = this;
        _sortDirty = true;
        return child;
    }

    /// <summary>Takes a child out; false when it is not a child of this component.</summary>
    public bool RemoveChild(UIElement child)
    {
        if (child is null || child.Parent != this)
            return false;
        _children.Remove(child);
        child.Parent = null;
        _sortDirty = true;
        return true;
    }

    /// <summary>Disposes every child.</summary>
    public void RemoveChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
            _children[i].Dispose();
    }

    /// <summary>The child at an index of the child list.</summary>
    public UIElement GetChildAt(int index) =>
        (uint)index < (uint)_children.Count ? _children[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_children.Count} children");

    /// <summary>The first child of that name, or null.</summary>
    public UIElement? GetChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name)
                return c;
        return null;
    }

    /// <summary>The element at a path of child names separated by "." or "/" ("panel.list.row1"), or null.</summary>
    public UIElement? GetChildByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        UIElement current = this;
        foreach (var part in path.Split('.', '/'))
        {
            if (part.Length == 0)
                continue;
            if (current is not UIComponent component || component.GetChild(part) is not { } next)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first element of that name anywhere below, depth first, or null.</summary>
    public UIElement? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
                return c;
            if (c is UIComponent component && component.FindDescendant(name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>The children in drawing order, first drawn first.</summary>
    internal List<UIElement> DrawOrder
    {
        get
        {
            if (_sortDirty)
            {
                _sortDirty = false;
                _drawOrder.Clear();
                _drawOrder.AddRange(_children);
                // Insertion sort keeps ties in child order and does not allocate.
                for (int i = 1; i < _drawOrder.Count; i++)
                {
                    var item = _drawOrder[i];
                    int j = i - 1;
                    while (j >= 0 && _drawOrder[j].SortOrder > item.SortOrder)
                    {
                        _drawOrder[j + 1] = _drawOrder[j];
                        j--;
                    }
                    _drawOrder[j + 1] = item;
                }
            }
            return _drawOrder;
        }
    }

    /// <summary>How far the children are shifted in this component's space (a scrolled list moves them up).</summary>
    internal virtual Vector2 ChildOffset => Vector2.Zero;

    internal override bool HitsSelf => Opaque;

    internal void SortChanged() => _sortDirty = true;

    private protected override void SizeChanged(Vector2 delta)
    {
        foreach (var c in _children)
            c.FollowParent(delta);
    }

    private protected override void DisposeTree()
    {
        foreach (var c in _children.ToArray())
        {
            c.Parent = null;
            c.Dispose();
        }
        _children.Clear();
        _drawOrder.Clear();
        base.DisposeTree();
    }
}
