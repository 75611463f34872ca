using System.Numerics;
using Engine;

namespace Platform.UI;

/// <summary>
/// A scrolling list: its children stand one under the other (with <see cref="Gap"/> between them) and show only
/// inside its box. Dragging it scrolls; let go while moving and it glides on, slowing down, until it stops or
/// reaches an end. A drag that starts on a button in the list scrolls instead of clicking once it has moved.
/// </summary>
[ScriptVisible]
public sealed class UIList : UIComponent
{
    /// <summary>How far (screen pixels) a press must move before it becomes a drag.</summary>
    public const float DragThreshold = 8;

    float _scroll;
    float _velocity;
    float _contentHeight;

    /// <summary>An empty list; it clips its children.</summary>
    public UIList(string name = "") : base(name)
    {
        Clip = true;
        Opaque = true;
    }

    /// <summary>Design units between two rows.</summary>
    public float Gap { get; set; } = 4;

    /// <summary>The image behind the rows, or null.</summary>
    public UIImageItem? Background { get; set; }

    /// <summary>How fast the glide slows down: the share of its speed it loses per second is 1 - e^-Deceleration.</summary>
    public float Deceleration { get; set; } = 4;

    /// <summary>How far the rows are scrolled up, from 0 to <see cref="MaxScroll"/>.</summary>
    public float Scroll
    {
        get => _scroll;
        set => _scroll = Math.Clamp(float.IsFinite(value) ? value : 0, 0, MaxScroll);
    }

    /// <summary>The farthest scroll: the rows' height beyond the box.</summary>
    public float MaxScroll => MathF.Max(0, _contentHeight - Height);

    /// <summary>The glide's speed in design units per second (positive scrolls further down the rows).</summary>
    public float Velocity => _velocity;

    /// <summary>True while a drag holds the list.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Adds a row at the end; returns it.</summary>
    public UIElement AddItem(UIElement row) => AddChild(row);

    /// <summary>Scrolls so that the row at an index is at the top (as far as the rows allow).</summary>
    public void ScrollToItem(int index)
    {
        Arrange();
        Scroll = GetChildAt(index).Y;
    }

    internal override Vector2 ChildOffset => new(0, -_scroll);

    /// <summary>Places the rows one under the other and measures them.</summary>
    internal void Arrange()
    {
        float y = 0;
        for (int i = 0; i < ChildCount; i++)
        {
            var row = GetChildAt(i);
            if (!row.Visible)
                continue;
            row.Y = y;
            y += row.Height + Gap;
        }
        _contentHeight = y > 0 ? y - Gap : 0;
        _scroll = Math.Clamp(_scroll, 0, MaxScroll);
    }

    /// <summary>Stops a glide, as a finger put on a moving list does.</summary>
    internal void Catch() => _velocity = 0;

    internal void BeginDrag()
    {
        IsDragging = true;
        _velocity = 0;
    }

    /// <summary>Moves the rows with the pointer by <paramref name="designDelta"/> (down is positive) over <paramref name="seconds"/>.</summary>
    internal void Drag(float designDelta, float seconds)
    {
        float before = _scroll;
        Scroll = _scroll - designDelta;
        if (seconds > 0)
        {
            // A smoothed speed, so one uneven frame does not decide the glide.
            float speed = (_scroll - before) / seconds;
            _velocity = _velocity * 0.5f + speed * 0.5f;
        }
    }

    internal void EndDrag() => IsDragging = false;

    /// <summary>Moves the glide on by one frame.</summary>
    internal void Glide(float seconds)
    {
        if (IsDragging || _velocity == 0 || seconds <= 0)
            return;
        float before = _scroll;
        Scroll = _scroll + _velocity * seconds;
        _velocity *= MathF.Exp(-Deceleration * seconds);
        if (_scroll == before || MathF.Abs(_velocity) < 1)
            _velocity = 0;
    }

    internal override void Draw(UIDrawContext context)
    {
        if (Background is { } background)
            context.Image(background, new Rect(0, 0, Width, Height), Tint);
    }
}
