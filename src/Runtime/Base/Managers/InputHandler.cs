using Base.Managers.Scene;
using Engine;

namespace Base.Managers;

/// <summary>
/// Forwards the down, up, holding and sliding gestures of each physics step to the scripts as "si_down", "si_up",
/// "si_holding" and "si_sliding". Holding and sliding are held back while the touch is over the UI.
/// </summary>
// Bound so that the sample lists it hands over are lists that scripts can index.
[ScriptVisible]
public sealed class InputHandler : ComponentSingleton<InputHandler>
{
    /// <summary>True while the four handlers are subscribed.</summary>
    public bool inited;

    /// <summary>
    /// Tells whether the current touch is over a UI element; the UI toolkit installs it. Without one no touch is
    /// over the UI.
    /// </summary>
    [ScriptHidden]
    public static Func<bool>? TouchOverUI { get; set; }

    /// <summary>Subscribes the four handlers to the recogniser, once until <see cref="Destory"/>.</summary>
    public void init()
    {
        if (inited)
            return;
        inited = true;
        InputManager.Down += Down;
        InputManager.Up += Up;
        InputManager.Holding += Holding;
        InputManager.Sliding += Sliding;
    }

    /// <summary>Clears <see cref="inited"/>; the subscriptions go with <see cref="InputManager.Destory"/>.</summary>
    public void Destory() => inited = false;

    /// <summary>Hands this step's down samples to "si_down", with whether the touch is over the UI.</summary>
    public void Down(List<InputData> list) => GameScene.Instance.si_down(list, IsOverUI());

    /// <summary>Hands this step's up samples to "si_up", with whether the touch is over the UI.</summary>
    public void Up(List<InputData> list) => GameScene.Instance.si_up(list, IsOverUI());

    /// <summary>Hands this step's holding samples to "si_holding" unless the touch is over the UI.</summary>
    public void Holding(List<InputData> list)
    {
        if (!IsOverUI())
            GameScene.Instance.si_holding(list);
    }

    /// <summary>Hands this step's sliding samples to "si_sliding" unless the touch is over the UI.</summary>
    public void Sliding(List<InputData> list)
    {
        if (!IsOverUI())
            GameScene.Instance.si_sliding(list);
    }

    static bool IsOverUI() => TouchOverUI?.Invoke() ?? false;
}
