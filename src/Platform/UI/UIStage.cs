using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Platform.UI;

/// <summary>
/// The UI of one world: the root component that screens are added to, sized to the window in design units; the
/// package registry, fonts, translation table and timers; and the frame pass that routes the pointer, ticks timers
/// and scrolling, lays the tree out and draws it over the 3D view through the world's screen draw list. The design
/// resolution is fitted to the window by <see cref="ScaleMode"/>; headless, the same state and layout are kept.
/// </summary>
[ScriptVisible]
public sealed class UIStage
{
    static readonly ConditionalWeakTable<World, UIStage> s_stages = new();
    static UIStage? s_current;

    readonly World _world;
    readonly UIDrawContext _draw;
    Vector2 _designSize = new(1280, 720);
    Sequence? _pass;
    float _glideSeconds;

    // Pointer routing state.
    bool _wasDown;
    Vector2 _lastPointer;
    UIButton? _hovered;
    UIButton? _pressedButton;
    UIList? _pressedList;
    UIElement? _pressedTarget;
    UIElement? _hoverTarget;
    bool _hoverKnown;
    Vector2 _pressStart;
    bool _dragging;

    UIStage(World world, UIPackageRegistry? packages)
    {
        _world = world;
        _draw = new UIDrawContext(world.Rendering.Screen);
        Packages = packages ?? new UIPackageRegistry(world.Log);
        Timers = new UITimers(world.Log);
        Root = new UIComponent("root");
        FitRoot();
    }

    /// <summary>The stage opened last, for a world that still exists.</summary>
    public static UIStage Current => CurrentOrNull ?? throw new InvalidOperationException("no UI stage is open: the boot opens one with UIStage.Open");

    /// <summary>The stage opened last, or null.</summary>
    [ScriptHidden]
    public static UIStage? CurrentOrNull => s_current;

    /// <summary>
    /// The stage of <paramref name="world"/>, opened (and made <see cref="Current"/>) on first use; its frame pass runs
    /// once per frame after the frame hooks. <paramref name="packages"/> is used only when the stage is new.
    /// </summary>
    [ScriptHidden]
    public static UIStage Open(World world, UIPackageRegistry? packages = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var stage = s_stages.GetValue(world, w => new UIStage(w, packages));
        s_current = stage;
        if (stage._pass is not { IsRunning: true })
            stage._pass = world.Scheduler.Start(stage.Run());
        return stage;
    }

    /// <summary>The top of the tree: screens are its children. It spans the window in design units.</summary>
    public UIComponent Root { get; }

    /// <summary>The registered packages.</summary>
    public UIPackageRegistry Packages { get; }

    /// <summary>Fonts by name, and the default font name.</summary>
    public UIFonts Fonts => Packages.Fonts;

    /// <summary>The table translated texts read.</summary>
    public UITranslation Translation { get; } = new();

    /// <summary>Callbacks on the engine's frames.</summary>
    public UITimers Timers { get; }

    /// <summary>The log errors of the UI go to.</summary>
    [ScriptHidden]
    public EngineLog Log => _world.Log;

    /// <summary>The size screens are authored for.</summary>
    public Vector2 DesignSize => _designSize;

    /// <summary>How the design size is fitted to the window.</summary>
    public UIScaleMode ScaleMode { get; set; } = UIScaleMode.MatchSmaller;

    /// <summary>Screen pixels per design unit now.</summary>
    public float Scale
    {
        get
        {
            var screen = _world.Input.ScreenSize;
            float sx = screen.X / _designSize.X, sy = screen.Y / _designSize.Y;
            float s = ScaleMode switch
            {
                UIScaleMode.MatchWidth => sx,
                UIScaleMode.MatchHeight => sy,
                _ => MathF.Min(sx, sy),
            };
            return s > 0 && float.IsFinite(s) ? s : 1;
        }
    }

    /// <summary>Commands the last draw pass added to the screen draw list.</summary>
    public int LastDrawCommands { get; private set; }

    /// <summary>Sets the design size (positive) and how it is fitted to the window.</summary>
    public void SetDesignResolution(float width, float height, UIScaleMode mode)
    {
        if (!(width > 0) || !(height > 0) || !float.IsFinite(width) || !float.IsFinite(height))
            throw new ArgumentOutOfRangeException(nameof(width), $"design resolution {width} x {height} must be positive");
        _designSize = new Vector2(width, height);
        ScaleMode = mode;
        FitRoot();
    }

    /// <summary>Adds an element to the root as it stands (position, size and anchors its own); returns it.</summary>
    public UIElement AddScreen(UIElement screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        Root.AddChild(screen);
        return screen;
    }

    /// <summary>Adds a screen that covers the window: placed at the root's corner, sized to it and stretched with it; returns it.</summary>
    public UIElement ShowScreen(UIElement screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        FitRoot();
        // Sized at the design size first, so children laid out for it follow the stretch to the window.
        screen.Position = System.Numerics.Vector2.Zero;
        screen.SetSize(_designSize.X, _designSize.Y);
        screen.SetSize(Root.Width, Root.Height);
        screen.HorizontalAnchor = UIHorizontalAnchor.Stretch;
        screen.VerticalAnchor = UIVerticalAnchor.Stretch;
        Root.AddChild(screen);
        return screen;
    }

    /// <summary>True when the current touch (or the pointer) is over an element that takes input, or a press on the UI is held.</summary>
    public bool IsPointerOverUI()
    {
        var pointer = PointerPosition(out bool down);
        if (down && _pressedTarget is not null)
            return true;
        return HitTest(pointer) is not null;
    }

    /// <summary>The topmost element that takes input at a screen point (pixels, top left origin), or null.</summary>
    public UIElement? HitTest(Vector2 screen)
    {
        FitRoot();
        return Hit(Root, Root.LocalMatrix() * Matrix3x2.CreateScale(Scale), screen);
    }

    /// <summary>Runs the frame pass now (routing, timers, scrolling, layout and drawing); the stage does it by itself every frame.</summary>
    public void Update() => Frame(_world.Time.UnscaledDelta);

    /// <summary>Lays the tree out and draws it without routing input or ticking timers.</summary>
    public void Draw()
    {
        FitRoot();
        float scale = Scale;
        _draw.StageScale = scale;
        int before = _draw.Commands;
        Walk(Root, Matrix3x2.CreateScale(scale), 1, null, true);
        _draw.SetClip(null);
        LastDrawCommands = _draw.Commands - before;
    }

    IEnumerator Run()
    {
        while (true)
        {
            Frame(_world.Time.UnscaledDelta);
            yield return null;
        }
    }

    void Frame(float seconds)
    {
        using var _ = _world.Profiler.Section(ProfileSection.UI);
        RoutePointer(seconds);
        Timers.Tick(seconds);
        _glideSeconds = seconds;
        Draw();
        _glideSeconds = 0;
    }

    void FitRoot()
    {
        var size = _world.Input.ScreenSize / Scale;
        if (Root.Size != size)
            Root.SetSize(size.X, size.Y);
    }

    void Walk(UIElement element, Matrix3x2 parent, float alpha, Rect? clip, bool shown)
    {
        element.ScreenMatrix = element.LocalMatrix() * parent;
        shown &= element.Visible && !element.IsDisposed;
        element.DrawAlpha = alpha * Math.Clamp(element.Alpha, 0, 1);
        if (element is UIGraph graph)
            graph.Prepare(shown);
        bool grouped = shown && element.DrawAlpha > 0 && element.Material is { IsAlive: true };
        if (grouped)
            _draw.Screen.BeginGroup(element.Material!);
        if (shown && element.DrawAlpha > 0)
        {
            _draw.Begin(element);
            element.Draw(_draw);
        }
        if (element is UIComponent { ChildCount: > 0 } component)
            WalkChildren(component, alpha: element.DrawAlpha, clip, shown);
        if (grouped)
            _draw.Screen.EndGroup();
    }

    void WalkChildren(UIComponent component, float alpha, Rect? clip, bool shown)
    {
        if (component is UIList list)
        {
            // Lists glide on in the same walk that lays them out.
            list.Glide(_glideSeconds);
            list.Arrange();
        }
        var inner = clip;
        if (component.Clip)
        {
            inner = Intersect(clip, component.ScreenBounds);
            if (shown)
                _draw.SetClip(inner);
        }
        var offset = component.ChildOffset;
        var childParent = offset == Vector2.Zero ? component.ScreenMatrix : Matrix3x2.CreateTranslation(offset) * component.ScreenMatrix;
        var children = component.DrawOrder;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], childParent, alpha, inner, shown);
        if (component.Clip && shown)
            _draw.SetClip(clip);
    }

    static Rect Intersect(Rect? outer, Rect inner)
    {
        if (outer is not { } o)
            return inner;
        float x0 = MathF.Max(o.X, inner.X), y0 = MathF.Max(o.Y, inner.Y);
        float x1 = MathF.Min(o.XMax, inner.XMax), y1 = MathF.Min(o.YMax, inner.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // Transforms are worked out afresh, so a tree changed since the last drawing is hit where it now stands.
    static UIElement? Hit(UIComponent component, Matrix3x2 matrix, Vector2 screen)
    {
        var offset = component.ChildOffset;
        var childParent = offset == Vector2.Zero ? matrix : Matrix3x2.CreateTranslation(offset) * matrix;
        var children = component.DrawOrder;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.Visible || !child.Touchable || child.IsDisposed)
                continue;
            var childMatrix = child.LocalMatrix() * childParent;
            if (!Matrix3x2.Invert(childMatrix, out var inverse))
                continue;
            var local = Vector2.Transform(screen, inverse);
            bool inside = local.X >= 0 && local.Y >= 0 && local.X < child.Width && local.Y < child.Height;
            if (child is UIComponent inner && !child.CapturesChildren)
            {
                // A clipping component's children take nothing outside its box.
                if (inner.Clip && !inside)
                    continue;
                if (Hit(inner, childMatrix, screen) is { } found)
                    return found;
            }
            if (inside && child.HitsSelf)
                return child;
        }
        return null;
    }

    Vector2 PointerPosition(out bool down)
    {
        var input = _world.Input;
        var size = input.ScreenSize;
        if (input.TouchCount > 0)
        {
            down = true;
            var p = input.GetTouch(0).Position;
            return new Vector2(p.X, size.Y - p.Y);
        }
        down = input.IsMouseHeld(0);
        var m = input.MousePosition;
        return new Vector2(m.X, size.Y - m.Y);
    }

    void RoutePointer(float seconds)
    {
        var input = _world.Input;
        var pointer = PointerPosition(out bool down);
        bool pressed = input.WasMousePressed(0) || (down && !_wasDown);
        bool released = input.WasMouseReleased(0) || (!down && _wasDown);
        _wasDown = down;

        // A still pointer over an unchanged hover needs no new hit test; presses, releases and moves always get one.
        bool still = _hoverKnown && !pressed && !released && pointer == _lastPointer;
        var target = still && (_hoverTarget is null || _hoverTarget.IsShownUnder(Root)) ? _hoverTarget : HitTest(pointer);
        _hoverTarget = target;
        _hoverKnown = true;
        var button = ButtonOf(target);
        if (button != _hovered)
        {
            _hovered?.PointerHover(false);
            _hovered = button;
        }
        _hovered?.PointerHover(true);

        if (pressed && _pressedTarget is null)
        {
            _pressedTarget = target;
            _pressedButton = button;
            _pressedList = ListOf(target);
            _pressStart = pointer;
            _lastPointer = pointer;
            _dragging = false;
            _pressedButton?.PointerPress();
            _pressedList?.Catch();
        }
        if (_pressedTarget is not null && _pressedList is { IsDisposed: false } list)
        {
            if (!_dragging && Vector2.Distance(pointer, _pressStart) > UIList.DragThreshold)
            {
                _dragging = true;
                list.BeginDrag();
                // Once the rows move, the press is a drag, not a click.
                _pressedButton?.PointerRelease(false, cancelled: true);
                _pressedButton = null;
            }
            if (_dragging)
                list.Drag((pointer.Y - _lastPointer.Y) / Scale, seconds);
        }
        _lastPointer = pointer;
        if (released && _pressedTarget is not null)
        {
            if (_dragging)
                _pressedList?.EndDrag();
            var pressedButton = _pressedButton;
            _pressedTarget = null;
            _pressedButton = null;
            _pressedList = null;
            _dragging = false;
            pressedButton?.PointerRelease(over: button == pressedButton, cancelled: false);
        }
    }

    static UIButton? ButtonOf(UIElement? element)
    {
        for (var e = element; e is not null; e = e.Parent)
            if (e is UIButton { IsDisposed: false } b)
                return b;
        return null;
    }

    static UIList? ListOf(UIElement? element)
    {
        for (var e = element; e is not null; e = e.Parent)
            if (e is UIList l)
                return l;
        return null;
    }
}
