namespace Engine;

/// <summary>
/// Sees key presses and typed text before the game does, such as a console that owns the keyboard while it is open.
/// Releases are never taken, so a key the game saw go down is always seen going up.
/// </summary>
public interface IKeyInterceptor
{
    /// <summary>A key went down, or (<paramref name="repeated"/>) repeats while held; true keeps it from the game (it is then not held either).</summary>
    bool TakeKey(Key key, bool repeated);

    /// <summary>Text was typed; true keeps it from the game.</summary>
    bool TakeText(string text);
}
