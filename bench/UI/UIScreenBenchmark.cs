using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.UI;

namespace Bench.UI;

/// <summary>
/// A frame of a UI screen of 500 elements (plain and nine-slice images, texts, titled buttons on a panel) routed, laid
/// out and put on the screen draw list by the stage, against a frame that puts 500 bare rectangles on the same list;
/// an empty world's frame is taken off both. Headless, so both sides stop at the draw list the desktop backend draws
/// from. Then the managed bytes a frame of the static screen allocates beyond an empty world's frame.
/// </summary>
public sealed class UIScreenBenchmark : IBenchmark
{
    const float FrameDelta = 1 / 60f;
    const int Elements = 500;

    public string Name => "ui-screen";

    public void Run(bool quick, TextWriter output)
    {
        int frames = quick ? 30 : 400;
        int rounds = quick ? 1 : 9;

        using var empty = new World();
        var emptyFrame = new Measured(empty.Frame);

        using var rectWorld = new World();
        var screen = rectWorld.Rendering.Screen;
        var rectFrame = new Measured(dt =>
        {
            rectWorld.Frame(dt);
            for (int i = 0; i < Elements; i++)
                screen.FillRect(new Rect(i % 25 * 50, i / 25 * 36, 46, 32), new Color(0.2f, 0.4f, 0.8f));
        });

        using var uiWorld = new World();
        uiWorld.Input.ScreenSize = new Vector2(1280, 720);
        var stage = UIStage.Open(uiWorld);
        int built = Build(stage);
        var uiFrame = new Measured(uiWorld.Frame);
        if (built != Elements)
            throw new InvalidOperationException($"the screen has {built} elements, not {Elements}");

        var ui = new List<double>();
        var rects = new List<double>();
        var ratios = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            double e = emptyFrame.Round(frames), r = rectFrame.Round(frames), u = uiFrame.Round(frames);
            ui.Add(u - e);
            rects.Add(r - e);
            ratios.Add((u - e) / Math.Max(r - e, 1e-9));
        }
        int commands = stage.LastDrawCommands;
        output.WriteLine($"   UI screen of {Elements} elements ({commands} draw commands): {Stats.Median(ui) * 1e6:F1} us per frame");
        output.WriteLine($"   {Elements} bare rectangles:                      {Stats.Median(rects) * 1e6:F1} us per frame");
        output.WriteLine($"   ratio screen/rectangles: {Goal.AtMost(2).Beside(Stats.Median(ratios))} (median of {rounds} rounds, empty frame taken off)");
        output.WriteLine($"   managed bytes per frame of the static screen: {uiFrame.MostBytes:F1} ({emptyFrame.MostBytes:F1} for an empty world)");
        if (uiFrame.MostBytes > emptyFrame.MostBytes)
            throw new InvalidOperationException($"a static UI screen allocates {uiFrame.MostBytes - emptyFrame.MostBytes:F1} bytes per frame");
    }

    /// <summary>Builds the screen: a panel per row of 25 with images, sliced images, texts and buttons; returns the element count.</summary>
    static int Build(UIStage stage)
    {
        var plain = new UIImageItem("plain", Solid(8, 8), 0, 0, 0, 0);
        var sliced = new UIImageItem("sliced", Solid(48, 48), 16, 16, 16, 16);
        var root = (UIComponent)stage.ShowScreen(new UIComponent("screen"));
        int count = 1;
        for (int row = 0; count < Elements; row++)
        {
            var panel = (UIComponent)root.AddChild(new UIComponent("row" + row) { Position = new Vector2(0, row * 36), Size = new Vector2(1280, 36) });
            count++;
            for (int column = 0; column < 25 && count < Elements; column++, count++)
            {
                var at = new Vector2(column * 50, 2);
                var size = new Vector2(46, 32);
                panel.AddChild((column % 4) switch
                {
                    0 => new UIImage("image") { Position = at, Size = size, Image = plain },
                    1 => new UIImage("panel") { Position = at, Size = size, Image = sliced },
                    2 => new UIText("text") { Position = at, Size = size, Text = "Item " + column, FontSize = 14 },
                    _ => new UIButton("button") { Position = at, Size = size, UpImage = sliced, Title = "OK" },
                });
            }
        }
        return count;
    }

    static Texture2D Solid(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)200);
        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>Times one kind of frame: warmed up first, then the time per frame of each round and the most allocation.</summary>
    sealed class Measured
    {
        readonly Action<float> _frame;

        public Measured(Action<float> frame)
        {
            _frame = frame;
            long start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < 0.3)
                _frame(FrameDelta);
        }

        public double MostBytes { get; private set; }

        public double Round(int frames)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
                _frame(FrameDelta);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
            MostBytes = Math.Max(MostBytes, (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / frames);
            return seconds;
        }
    }
}
