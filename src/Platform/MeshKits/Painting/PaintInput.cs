using System.Numerics;
using Engine;

namespace Platform.MeshKits.Painting;

/// <summary>The pointer as a pen sees it each frame: the first touch where there are touches, else the left mouse button.</summary>
[ScriptVisible]
public sealed class PaintInput : Behaviour
{
    /// <summary>True while the pointer is down.</summary>
    public bool IsDown { get; private set; }

    /// <summary>The pointer's screen position, origin at the bottom left.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Reads the pointer now; the pen's hit input calls it before each frame's strokes.</summary>
    public void Read()
    {
        var input = World.Input;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            IsDown = touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            Position = touch.Position;
            return;
        }
        IsDown = input.IsMouseHeld(0);
        Position = new Vector2(input.MousePosition.X, input.MousePosition.Y);
    }
}
