using System.Numerics;
using Engine;

namespace Base.Managers;

/// <summary>
/// The picture of the loading screen, drawn over the 3D view every frame while its object is active: a backdrop,
/// a title and a bar that fills over the <see cref="Loading"/> timer of the same object.
/// </summary>
internal sealed class LoadingPanel : Behaviour
{
    /// <summary>The backdrop's colour over the whole screen.</summary>
    public Color Background = new(0.08f, 0.1f, 0.16f);

    /// <summary>The title's colour.</summary>
    public Color TextColor = Color.White;

    /// <summary>The progress bar's colour.</summary>
    public Color BarColor = new(0.35f, 0.75f, 1f);

    /// <summary>The title in the middle of the screen.</summary>
    public string Title = "Loading";

    Loading? _loading;

    protected override void OnStart() => _loading = Entity.Get<Loading>();

    protected override void OnFrame()
    {
        var screen = World.Rendering.Screen;
        var size = World.Input.ScreenSize;
        screen.FillRect(new Rect(0, 0, size.X, size.Y), Background);
        float line = MathF.Max(16, size.Y / 12);
        screen.DrawText(Title, new Vector2(size.X * 0.1f, size.Y * 0.5f - line * 1.5f), line, TextColor);
        var track = new Rect(size.X * 0.1f, size.Y * 0.5f + line * 0.5f, size.X * 0.8f, MathF.Max(6, line / 3));
        screen.FillRect(track, TextColor with { A = 0.25f });
        float done = _loading is null ? 1 : Math.Clamp(_loading._timer / Loading.ShowSeconds, 0, 1);
        screen.FillRect(track with { Width = track.Width * done }, BarColor);
    }
}
