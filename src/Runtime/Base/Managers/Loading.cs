using Base.Managers.Scene;
using Engine;

namespace Base.Managers;

/// <summary>
/// The loading screen's timer: 2 s after it starts it asks the scripts to close their loading UI, and once the
/// scripts report their first scene ready it hides <see cref="_ui"/>.
/// </summary>
internal sealed class Loading : Behaviour
{
    /// <summary>Seconds of game time the loading screen stays before the close request.</summary>
    public const float ShowSeconds = 2.0f;

    /// <summary>The loading screen to hide.</summary>
    public Entity? _ui;

    /// <summary>True once the close request was sent.</summary>
    public bool _bg_play;

    /// <summary>Game seconds since the screen started.</summary>
    public float _timer;

    protected override void OnStart() => VXSdkInterface.designEvent("game:enterLoading:start");

    protected override void OnFrame()
    {
        _timer += World.Time.Delta;
        if (_timer <= ShowSeconds)
            return;
        if (!_bg_play)
        {
            _bg_play = true;
            GameScene.Instance.close_gui_load();
        }
        if (!SceneManager.gi_loaded_scene)
            return;
        VXSdkInterface.designEvent("game:enterLoading:complete");
        _ui?.SetActive(false);
    }
}
