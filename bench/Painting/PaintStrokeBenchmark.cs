/*
 * Times a 100-sample brush stroke on a paintable square against overwriting its whole texture.
 * Each round clears the texture's changed area, paints, reads the area the stroke touched, then
 * fills the texture, and the medians are printed at the end. The order matters because painting
 * and filling share one texture and one changed area.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.MeshKits.Painting;

namespace Bench.Painting;

/// <summary>
/// A brush stroke of 100 samples across a model with a 1024 × 1024 paint texture against filling that texture once
/// (both in the same run, medians of rounds), and how much of the texture the frame's upload sends when only the
/// stroke's rectangle changed, against a full upload.
/// </summary>
public sealed class PaintStrokeBenchmark : IBenchmark
{
    public string Name => "paint-stroke";

    public void Run(bool quick, TextWriter output)
    {
        int size = quick ? 256 : 1024;
        int rounds = quick ? 3 : 9;
        using var world = new World();
        var model = new Entity("Model");
        var mesh = new Mesh("Square");
        mesh.SetPositions([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        mesh.SetTexCoords([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetIndices(0, [0, 1, 2, 0, 2, 3]);
        model.Add<MeshRenderer>().Mesh = mesh;
        var paint = model.Add<PaintableTexture>();
        paint.Size = size;
        // Read for its effect, before the loop starts using paint.Texture; the value itself is not
        // needed.
        _ = paint.Map;
        var brush = new Entity("Pen").Add<SphereBrush>();
        brush.Radius = 0.04f;
        var fill = new byte[size * size * 4];

        var strokes = new List<double>();
        var fills = new List<double>();
        var ratios = new List<double>();
        double areaShare = 0;
        for (int round = 0; round < rounds; round++)
        {
            // Discards the area left by setup or by the previous round's fill, which would
            // otherwise be counted as part of the stroke.
            paint.Texture.TakeChangedArea(out _, out _, out _, out _);
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < 100; i++)
            {
                // Dividing by 99 makes the 100 samples span 0 to 1 inclusive, so x runs from -0.8
                // to 0.8 and stays on the square.
                float t = i / 99f;
                brush.Color = new Color(t, 1 - t, 0.5f);
                brush.PaintAt(paint, new Vector3(-0.8f + 1.6f * t, 0.3f * MathF.Sin(t * 6f), 0), -Vector3.UnitZ);
            }
            double stroke = Stopwatch.GetElapsedTime(start).TotalSeconds;
            paint.Texture.TakeChangedArea(out _, out _, out int w, out int h);
            // Overwritten each round; the stroke's path is the same every time, so the last value
            // serves for the report.
            areaShare = (double)w * h / (size * size);

            start = Stopwatch.GetTimestamp();
            // The fill covers both writing the byte array and handing it to the texture, with a
            // different value each round.
            fill.AsSpan().Fill((byte)round);
            paint.Texture.SetPixels(fill);
            double filled = Stopwatch.GetElapsedTime(start).TotalSeconds;
            strokes.Add(stroke);
            fills.Add(filled);
            ratios.Add(stroke / filled);
        }
        output.WriteLine($"   {size} x {size}: stroke of 100 samples {Stats.Median(strokes) * 1e3:F3} ms, one fill {Stats.Median(fills) * 1e3:F3} ms, ratio {Stats.Median(ratios):F2}x (median of {rounds})");
        // At 4 bytes a pixel, a 1024 texture is 4096 KiB; a share of 0.25 would print 1024 KiB and
        // 4.0x less.
        output.WriteLine($"   the stroke's upload covers {areaShare:P1} of the texture: {areaShare * size * size * 4 / 1024:F0} KiB against {size * size * 4 / 1024} KiB for a full upload ({1 / areaShare:F1}x less)");
    }
}
