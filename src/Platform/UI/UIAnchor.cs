namespace Platform.UI;

/// <summary>How an element follows its parent's width when the parent is resized.</summary>
[Engine.ScriptVisible]
public enum UIHorizontalAnchor
{
    /// <summary>Keeps its distance to the parent's left edge.</summary>
    Left,

    /// <summary>Keeps its distance to the parent's centre.</summary>
    Center,

    /// <summary>Keeps its distance to the parent's right edge.</summary>
    Right,

    /// <summary>Keeps its distances to both edges, so its width changes with the parent's.</summary>
    Stretch,
}

/// <summary>How an element follows its parent's height when the parent is resized.</summary>
[Engine.ScriptVisible]
public enum UIVerticalAnchor
{
    /// <summary>Keeps its distance to the parent's top edge.</summary>
    Top,

    /// <summary>Keeps its distance to the parent's middle.</summary>
    Middle,

    /// <summary>Keeps its distance to the parent's bottom edge.</summary>
    Bottom,

    /// <summary>Keeps its distances to both edges, so its height changes with the parent's.</summary>
    Stretch,
}

/// <summary>How the design resolution is fitted to the window.</summary>
[Engine.ScriptVisible]
public enum UIScaleMode
{
    /// <summary>The design width fills the window's width.</summary>
    MatchWidth,

    /// <summary>The design height fills the window's height.</summary>
    MatchHeight,

    /// <summary>The whole design size fits: the smaller of the two scales wins.</summary>
    MatchSmaller,
}

/// <summary>Where text sits across its box.</summary>
[Engine.ScriptVisible]
public enum UITextAlign
{
    /// <summary>Lines start at the box's left edge.</summary>
    Left,
    /// <summary>Lines are centred across the box.</summary>
    Center,
    /// <summary>Lines end at the box's right edge.</summary>
    Right,
}

/// <summary>Where text sits down its box.</summary>
[Engine.ScriptVisible]
public enum UITextVerticalAlign
{
    /// <summary>The text starts at the box's top.</summary>
    Top,
    /// <summary>The text is centred down the box.</summary>
    Middle,
    /// <summary>The text ends at the box's bottom.</summary>
    Bottom,
}

/// <summary>The look a button shows.</summary>
[Engine.ScriptVisible]
public enum UIButtonState
{
    /// <summary>At rest: the pointer is elsewhere.</summary>
    Up,
    /// <summary>The pointer is over the button.</summary>
    Over,
    /// <summary>The button is held down.</summary>
    Down,
    /// <summary>The button does not respond to touches.</summary>
    Disabled,
}
