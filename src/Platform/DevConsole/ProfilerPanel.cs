using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.Logs;
using Platform.UI;

namespace Platform.DevConsole;

/// <summary>
/// The frame profiler's view: each subsystem's time per frame (the mean of the last <see cref="MeanFrames"/>), a
/// rolling graph of the recent frames stacked by subsystem, and the script callbacks with the slowest calls.
/// The figures are read from the profiler a few times a second; the graph is drawn every frame.
/// </summary>
public sealed class ProfilerPanel : UIComponent
{
    /// <summary>Frames averaged for the figures.</summary>
    public const int MeanFrames = 30;

    /// <summary>The frame time the graph's full height stands for, in milliseconds.</summary>
    public const float GraphMs = 33.3f;

    /// <summary>Script callbacks listed.</summary>
    public const int CallbacksShown = 5;

    const float RowHeight = 18;
    const float GraphHeight = 90;
    const int RefreshFrames = 10;

    static readonly ProfileSection[] s_sections = [ProfileSection.Input, ProfileSection.Scripts, ProfileSection.Physics,
        ProfileSection.Animation, ProfileSection.UI, ProfileSection.Render, ProfileSection.Audio, ProfileSection.Frame];

    readonly FrameProfiler _profiler;
    readonly UIText _title;
    readonly UIText[] _figures = new UIText[s_sections.Length];
    readonly UIText _callbacks;
    int _sinceRefresh = RefreshFrames;

    /// <summary>A view of <paramref name="profiler"/>.</summary>
    public ProfilerPanel(FrameProfiler profiler, string name = "profiler") : base(name)
    {
        _profiler = profiler ?? throw new ArgumentNullException(nameof(profiler));
        Clip = true;
        Opaque = true;
        SetSize(360, 400);
        _title = (UIText)AddChild(PanelParts.Label("title", "", 8, 4, 340, RowHeight, 15));
        for (int i = 0; i < s_sections.Length; i++)
        {
            _figures[i] = PanelParts.Label($"figure {s_sections[i]}", "", 26, RowY(i), 160, RowHeight, 13);
            _figures[i].Color = new Color(0.86f, 0.88f, 0.9f);
            AddChild(_figures[i]);
        }
        _callbacks = PanelParts.Label("callbacks", "", 8, GraphTop + GraphHeight + 8, 340, RowHeight * (CallbacksShown + 1), 13);
        _callbacks.VerticalAlign = UITextVerticalAlign.Top;
        _callbacks.Color = new Color(1f, 0.92f, 0.7f);
        AddChild(_callbacks);
    }

    /// <summary>The figure lines as last shown (a subsystem per line, then the callbacks), for reading back.</summary>
    public string Figures => string.Join("\n", _figures.Select(f => f.Text)) + "\n" + _callbacks.Text;

    /// <summary>The colour a subsystem is drawn in (the frame's colour is the time no subsystem covers).</summary>
    public static Color ColorOf(ProfileSection section) => section switch
    {
        ProfileSection.Input => new Color(0.3f, 0.85f, 0.9f),
        ProfileSection.Scripts => new Color(1f, 0.85f, 0.25f),
        ProfileSection.Physics => new Color(0.4f, 0.85f, 0.4f),
        ProfileSection.Animation => new Color(1f, 0.55f, 0.2f),
        ProfileSection.UI => new Color(0.7f, 0.5f, 1f),
        ProfileSection.Render => new Color(0.35f, 0.55f, 1f),
        ProfileSection.Audio => new Color(1f, 0.45f, 0.7f),
        _ => new Color(0.5f, 0.5f, 0.55f),
    };

    static float RowY(int i) => 26 + i * RowHeight;

    static float GraphTop => RowY(s_sections.Length) + 6;

    /// <summary>Reads the figures from the profiler now; drawing does it by itself every few frames.</summary>
    public void Refresh()
    {
        _sinceRefresh = 0;
        int frames = Math.Min(MeanFrames, _profiler.HistoryCount);
        if (frames == 0)
        {
            _title.Text = _profiler.Enabled ? "profiling…" : "the profiler is off";
            return;
        }
        double frame = Mean(null, frames);
        _title.Text = string.Create(CultureInfo.InvariantCulture, $"frame {frame:F2} ms ({(frame > 0 ? 1000 / frame : 0):F0} fps)");
        for (int i = 0; i < s_sections.Length; i++)
        {
            var s = s_sections[i];
            string label = s == ProfileSection.Frame ? "other" : s.ToString().ToLowerInvariant();
            _figures[i].Text = string.Create(CultureInfo.InvariantCulture, $"{label,-10} {Mean(s, frames),7:F3} ms");
        }
        var slowest = _profiler.SlowestCallbacks(CallbacksShown);
        _callbacks.Text = slowest.Count == 0 ? "no script callbacks timed yet"
            : "slowest script callbacks (max / mean ms, calls)\n" + string.Join("\n", slowest.Select(c =>
                string.Create(CultureInfo.InvariantCulture, $"{c.Name}  {c.SlowestMs:F3} / {c.MeanMs:F3}  ×{c.Calls}")));
    }

    double Mean(ProfileSection? section, int frames)
    {
        double sum = 0;
        for (int i = 0; i < frames; i++)
            sum += _profiler.HistoryMs(i, section);
        return sum / frames;
    }

    internal override void Draw(UIDrawContext context)
    {
        if (++_sinceRefresh >= RefreshFrames)
            Refresh();
        // Drawn here rather than as a child, which would cover the bars and the graph.
        context.Piece(null, new Rect(0, 0, Width, Height), ScreenDrawList.FullUv, new Color(0.04f, 0.05f, 0.08f, 0.95f));
        for (int i = 0; i < s_sections.Length; i++)
            context.Piece(null, new Rect(10, RowY(i) + 4, 10, 10), ScreenDrawList.FullUv, ColorOf(s_sections[i]));
        DrawBars(context);
        DrawGraph(context);
    }

    // Each subsystem's mean as a bar against one frame at 60 fps.
    void DrawBars(UIDrawContext context)
    {
        int frames = Math.Min(MeanFrames, _profiler.HistoryCount);
        if (frames == 0)
            return;
        float left = 190, width = Width - left - 10;
        for (int i = 0; i < s_sections.Length; i++)
        {
            float share = (float)Math.Min(1, Mean(s_sections[i], frames) / 16.667);
            context.Piece(null, new Rect(left, RowY(i) + 4, width, 10), ScreenDrawList.FullUv, new Color(1, 1, 1, 0.08f));
            context.Piece(null, new Rect(left, RowY(i) + 4, MathF.Max(1, width * share), 10), ScreenDrawList.FullUv, ColorOf(s_sections[i]));
        }
    }

    // The newest frame at the right; each column stacks the subsystems from the bottom.
    void DrawGraph(UIDrawContext context)
    {
        float left = 10, width = Width - 20, top = GraphTop, bottom = top + GraphHeight;
        context.Piece(null, new Rect(left, top, width, GraphHeight), ScreenDrawList.FullUv, new Color(1, 1, 1, 0.05f));
        float sixty = GraphHeight * (16.667f / GraphMs);
        context.Piece(null, new Rect(left, bottom - sixty, width, 1), ScreenDrawList.FullUv, new Color(1, 1, 1, 0.3f));
        int columns = Math.Min(_profiler.HistoryCount, FrameProfiler.HistoryFrames);
        float column = width / FrameProfiler.HistoryFrames;
        for (int i = 0; i < columns; i++)
        {
            float x = left + width - (i + 1) * column;
            float y = bottom;
            foreach (var s in s_sections)
            {
                float h = MathF.Min(GraphHeight, _profiler.HistoryMs(i, s) / GraphMs * GraphHeight);
                h = MathF.Min(h, y - top);
                if (h <= 0)
                    continue;
                y -= h;
                context.Piece(null, new Rect(x, y, MathF.Max(column, 1), h), ScreenDrawList.FullUv, ColorOf(s));
            }
        }
    }
}
