using System.Numerics;
using Engine;

namespace Platform.UI;

/// <summary>
/// One node of a UI tree, in design units with the origin at its parent's top left and y down. <see cref="Position"/>
/// is where its top left corner sits before scale and rotation, which turn it around <see cref="Pivot"/> (a fraction
/// of its size). Anchors say how it follows its parent's size; <see cref="Visible"/>, <see cref="Alpha"/> and
/// <see cref="Touchable"/> apply to its whole subtree; <see cref="SortOrder"/> orders it among its siblings.
/// </summary>
[ScriptVisible]
public class UIElement
{
    Vector2 _position;
    Vector2 _size;
    Vector2 _scale = Vector2.One;
    int _sortOrder;

    /// <summary>An element with a name and no size.</summary>
    public UIElement(string name = "")
    {
        Name = name ?? "";
    }

    /// <summary>The name children are found by.</summary>
    public string Name { get; set; }

    /// <summary>The component that holds this element, or null.</summary>
    public UIComponent? Parent { get; internal set; }

    /// <summary>The package this element was built from, or null for one made by code.</summary>
    public UIPackage? Package { get; internal set; }

    /// <summary>True once disposed; a disposed element draws nothing and takes no input.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The top left corner in the parent, before scale and rotation.</summary>
    public Vector2 Position
    {
        get => _position;
        set => _position = value;
    }

    /// <summary>The horizontal position.</summary>
    public float X
    {
        get => _position.X;
        set => _position.X = value;
    }

    /// <summary>The vertical position (down from the parent's top).</summary>
    public float Y
    {
        get => _position.Y;
        set => _position.Y = value;
    }

    /// <summary>Width and height; children anchored to this element follow a change.</summary>
    public Vector2 Size
    {
        get => _size;
        set => SetSize(value.X, value.Y);
    }

    /// <summary>The width.</summary>
    public float Width
    {
        get => _size.X;
        set => SetSize(value, _size.Y);
    }

    /// <summary>The height.</summary>
    public float Height
    {
        get => _size.Y;
        set => SetSize(_size.X, value);
    }

    /// <summary>The point scale and rotation turn around, as a fraction of the size (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; set; }

    /// <summary>The scale along x and y.</summary>
    public Vector2 Scale
    {
        get => _scale;
        set => _scale = value;
    }

    /// <summary>The turn in degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>False hides this element and its children; hidden elements take no input.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Opacity from 0 to 1, multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>The colour the element's images and text are multiplied by.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>
    /// The material the element and its children are drawn through as one group (a screen blur shader shows them
    /// blurred), or null to draw them plainly.
    /// </summary>
    public Engine.Rendering.Material? Material { get; set; }

    /// <summary>False makes this element and its children ignore the pointer.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Siblings draw in increasing order, ties in the order they were added; the last drawn is on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value)
                return;
            _sortOrder = value;
            Parent?.SortChanged();
        }
    }

    /// <summary>How the element follows its parent's width.</summary>
    public UIHorizontalAnchor HorizontalAnchor { get; set; }

    /// <summary>How the element follows its parent's height.</summary>
    public UIVerticalAnchor VerticalAnchor { get; set; }

    /// <summary>True while this element and every ancestor are visible and it is in a tree under <paramref name="root"/>.</summary>
    public bool IsShownUnder(UIElement root)
    {
        for (UIElement? e = this; e is not null; e = e.Parent)
        {
            if (!e.Visible || e.IsDisposed)
                return false;
            if (e == root)
                return true;
        }
        return false;
    }

    /// <summary>Sets the position.</summary>
    public void SetPosition(float x, float y) => _position = new Vector2(x, y);

    /// <summary>Sets the size; children anchored to this element move or stretch by the change.</summary>
    public void SetSize(float width, float height)
    {
        if (!float.IsFinite(width) || !float.IsFinite(height))
            throw new ArgumentOutOfRangeException(nameof(width), $"UI element '{Name}': size {width} x {height} must be finite");
        width = MathF.Max(0, width);
        height = MathF.Max(0, height);
        var delta = new Vector2(width, height) - _size;
        _size = new Vector2(width, height);
        if (delta != Vector2.Zero)
            SizeChanged(delta);
    }

    /// <summary>Takes the element out of its parent; it can be added again.</summary>
    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Takes the element out of its parent and ends it and its children; a second call does nothing.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        RemoveFromParent();
        DisposeTree();
    }

    /// <summary>The screen point (pixels, top left origin) of a point of this element, as of the last layout.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, ScreenMatrix);

    /// <summary>The point of this element under a screen point (pixels, top left origin), as of the last layout.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) =>
        Matrix3x2.Invert(ScreenMatrix, out var inverse) ? Vector2.Transform(screen, inverse) : new Vector2(float.NaN);

    /// <summary>The axis-aligned screen box around the element, as of the last layout.</summary>
    public Rect ScreenBounds
    {
        get
        {
            var a = LocalToScreen(Vector2.Zero);
            var b = LocalToScreen(new Vector2(_size.X, 0));
            var c = LocalToScreen(_size);
            var d = LocalToScreen(new Vector2(0, _size.Y));
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>The element's type and name, for logs.</summary>
    public override string ToString() => $"{GetType().Name} '{Name}'";

    /// <summary>From this element's space to screen pixels, set by the stage's layout pass.</summary>
    internal Matrix3x2 ScreenMatrix { get; set; } = Matrix3x2.Identity;

    /// <summary>The alpha with every ancestor's, set by the layout pass.</summary>
    internal float DrawAlpha { get; set; } = 1;

    /// <summary>Where this element's parent-space transform puts it.</summary>
    internal Matrix3x2 LocalMatrix()
    {
        if (_scale == Vector2.One && Rotation == 0)
            return Matrix3x2.CreateTranslation(_position);
        var pivot = Pivot * _size;
        var m = Matrix3x2.CreateTranslation(-pivot);
        if (_scale != Vector2.One)
            m *= Matrix3x2.CreateScale(_scale);
        if (Rotation != 0)
            m *= Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
        m *= Matrix3x2.CreateTranslation(pivot + _position);
        return m;
    }

    /// <summary>True when the point (in this element's space) lands on the element itself rather than only on its children.</summary>
    internal virtual bool HitsSelf => true;

    /// <summary>True when this element takes the pointer for its whole box, so its children never do.</summary>
    internal virtual bool CapturesChildren => false;

    /// <summary>Draws the element itself (children are drawn by the stage).</summary>
    internal virtual void Draw(UIDrawContext context)
    {
    }

    /// <summary>Moves the element by a change of its parent's size, as its anchors say.</summary>
    internal void FollowParent(Vector2 delta)
    {
        float x = _position.X, y = _position.Y, w = _size.X, h = _size.Y;
        switch (HorizontalAnchor)
        {
            case UIHorizontalAnchor.Center: x += delta.X / 2; break;
            case UIHorizontalAnchor.Right: x += delta.X; break;
            case UIHorizontalAnchor.Stretch: w += delta.X; break;
        }
        switch (VerticalAnchor)
        {
            case UIVerticalAnchor.Middle: y += delta.Y / 2; break;
            case UIVerticalAnchor.Bottom: y += delta.Y; break;
            case UIVerticalAnchor.Stretch: h += delta.Y; break;
        }
        _position = new Vector2(x, y);
        SetSize(w, h);
    }

    private protected virtual void SizeChanged(Vector2 delta)
    {
    }

    private protected virtual void DisposeTree() => IsDisposed = true;
}
