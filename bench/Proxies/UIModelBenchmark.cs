using System.Diagnostics;
using System.Numerics;
using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Platform.Content;
using Platform.UI;
using Proxies;

namespace Bench.Proxies;

/// <summary>
/// Frames of a UI screen showing ten models in placeholders, each drawn every frame by its own camera into its
/// picture, against the same screen showing one; a frame of the screen with no model is the fixed cost taken off
/// both. In a window when there is a display (the pictures are really drawn), headless otherwise (everything up to
/// the draw lists). Then the managed bytes a frame of ten models allocates beyond the empty screen's frame.
/// </summary>
public sealed class UIModelBenchmark : IBenchmark
{
    const float FrameDelta = 1 / 60f;
    const string Template = """
        { "objects": [ { "name": "Temp", "children": [ { "name": "Eye", "components": [ { "type": "Camera" } ] } ] } ] }
        """;

    public string Name => "ui-models";

    public void Run(bool quick, TextWriter output)
    {
        int frames = quick ? 10 : 200;
        int rounds = quick ? 1 : 7;
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var root = Directory.CreateTempSubdirectory("ui-model-bench-").FullName;
        DesktopBackend? backend = null;
        try
        {
            var file = Path.Combine(root, UIModel.modelCommonPath + UIModel.TemplateFile);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, Template);
            backend = window ? new DesktopBackend(640, 360, "ui-models") : null;
            using var world = new World(backend);
            world.App.TargetFrameRate = 0;
            world.Input.ScreenSize = new Vector2(640, 360);
            using var content = new ContentSystem(world, root, readers: 1);
            AddressableMgr.Init(content);
            var stage = UIStage.Open(world);
            var screen = (UIComponent)stage.ShowScreen(new UIComponent("models"));
            var material = new Material(ShaderRegistry.Lit) { Color = new Color(0.9f, 0.5f, 0.2f) };
            var models = new List<UIModel>();
            for (int i = 0; i < 10; i++)
            {
                var graph = (UIGraph)screen.AddChild(new UIGraph("slot" + i) { Position = new Vector2(i % 5 * 120, i / 5 * 170), Size = new Vector2(110, 160) });
                var model = new UIModel(graph, "", Vector3.Zero, Vector3.One, Vector3.Zero, new Vector3(0, 0, -4), Vector3.One, Vector3.Zero,
                    9000 + i, "bench", null, null);
                model.initRes(Model(material));
                models.Add(model);
            }

            // Each kind of frame once before any is timed, so the first timed one does not pay for the warm-up.
            foreach (int count in new[] { 0, 1, 10 })
            {
                Show(models, count);
                Measure(world, frames, out _);
            }
            var none = new List<double>();
            var one = new List<double>();
            var ten = new List<double>();
            double emptyBytes = 0, tenBytes = 0;
            for (int round = 0; round < rounds; round++)
            {
                Show(models, 0);
                none.Add(Measure(world, frames, out double bytes));
                emptyBytes = Math.Max(emptyBytes, bytes);
                Show(models, 1);
                one.Add(Measure(world, frames, out _));
                Show(models, 10);
                ten.Add(Measure(world, frames, out bytes));
                tenBytes = Math.Max(tenBytes, bytes);
            }
            double fixedCost = Stats.Median(none), single = Stats.Median(one) - fixedCost, all = Stats.Median(ten) - fixedCost;
            output.WriteLine($"   {(window ? "in a window" : "headless (no display: draw lists only)")}, placeholders of 110 x 160");
            output.WriteLine($"   empty screen:  {fixedCost * 1e6:F1} us per frame (the fixed cost)");
            output.WriteLine($"   one model:     {single * 1e6:F1} us per frame beyond it");
            output.WriteLine($"   ten models:    {all * 1e6:F1} us per frame beyond it");
            output.WriteLine($"   ratio ten/one: {Goal.AtMost(10).Beside(all / Math.Max(single, 1e-9))} (median of {rounds} rounds, fixed cost taken off)");
            output.WriteLine($"   managed bytes per frame with ten models: {tenBytes:F1} ({emptyBytes:F1} for the empty screen)");
            if (tenBytes > emptyBytes)
                throw new InvalidOperationException($"ten UI models allocate {tenBytes - emptyBytes:F1} bytes per frame");
            foreach (var model in models)
                model.hide(true);
        }
        finally
        {
            backend?.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A lit sphere on its own, as a loaded model's handle.</summary>
    static AutoRes Model(Material material)
    {
        var ball = new Entity("ball");
        var renderer = ball.Add<MeshRenderer>();
        renderer.Mesh = BuiltinResources.Sphere;
        renderer.Material = material;
        return ResourcesManager.Instance.createAutoAsset(ball);
    }

    /// <summary>Lets the first <paramref name="count"/> models draw: the others' roots are switched off and their pictures hidden.</summary>
    static void Show(List<UIModel> models, int count)
    {
        for (int i = 0; i < models.Count; i++)
        {
            models[i].root!.SetActive(i < count);
            models[i].image!.Visible = i < count;
        }
    }

    /// <summary>Seconds per frame over <paramref name="frames"/> frames after a warm-up, with the managed bytes per frame.</summary>
    static double Measure(World world, int frames, out double bytes)
    {
        for (int i = 0; i < 3; i++)
            world.Frame(FrameDelta);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
            world.Frame(FrameDelta);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
        bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / frames;
        return seconds;
    }
}
