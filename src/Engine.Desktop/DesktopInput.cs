using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Copies the window's devices into the engine's input model: mouse buttons, pointer (y flipped to a
/// bottom-left origin), wheel and keys. Raylib's desktop build reports the mouse as a single touch point,
/// which is not a finger, so no touches are fed and <see cref="InputState.TouchSupported"/> stays false.
/// </summary>
internal static class DesktopInput
{
    static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Keeps the input's screen size that of the window.</summary>
    public static void PollScreen(InputState input) => input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public static void Poll(InputState input)
    {
        PollScreen(input);
        int height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(mouse.X, height - mouse.Y));
        for (int button = 0; button < InputState.MouseButtonCount; button++)
        {
            // Engine buttons 0, 1, 2 are left, right, middle, as Raylib numbers them.
            if (Raylib.IsMouseButtonPressed((MouseButton)button))
                input.PressMouse(button);
            if (Raylib.IsMouseButtonReleased((MouseButton)button))
                input.ReleaseMouse(button);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            input.AddMouseWheel(wheel);
        // Engine key values are the desktop key codes Raylib uses.
        foreach (var key in s_keys)
        {
            if (Raylib.IsKeyPressed((KeyboardKey)key))
                input.PressKey(key);
            else if (Raylib.IsKeyPressedRepeat((KeyboardKey)key))
                input.RepeatKey(key);
            if (Raylib.IsKeyReleased((KeyboardKey)key))
                input.ReleaseKey(key);
        }
        // Characters come after the key presses that made them.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            input.TypeText(char.ConvertFromUtf32(c));
    }
}
