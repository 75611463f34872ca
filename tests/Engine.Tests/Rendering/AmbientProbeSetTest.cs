/*
 * Checks that the ambient probes blend by inverse squared distance, give a probe's exact colour at
 * its position, and report failure while the set is empty.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class AmbientProbeSetTest : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Samples_blend_by_closeness_take_a_probe_exactly_on_it_and_stop_once_cleared()
    {
        var probes = _world.Rendering.AmbientProbes;
        Assert.False(probes.TrySample(Vector3.Zero, out _));
        probes.Add(new Vector3(-1, 0, 0), Color.Red);
        probes.Add(new Vector3(3, 0, 0), Color.Blue);

        Assert.True(probes.TrySample(new Vector3(-1, 0, 0), out var onRed));
        Assert.Equal(Color.Red, onRed);
        // Both probes are sqrt(4 + 25) away, so they weigh the same.
        probes.TrySample(new Vector3(1, 5, 0), out var between);
        Assert.Equal(0.5f, between.R, 5);
        Assert.Equal(0.5f, between.B, 5);
        // Distances 1 and 3: weights 1 and 1/9.
        probes.TrySample(Vector3.Zero, out var nearRed);
        // Red's share is 1 / (1 + 1/9) = 0.9, and blue's is the remaining 0.1.
        Assert.Equal(0.9f, nearRed.R, 5);
        Assert.Equal(0.1f, nearRed.B, 5);

        probes.Clear();
        Assert.Equal(0, probes.Count);
        Assert.False(probes.TrySample(Vector3.Zero, out _));
        // A NaN position is refused on entry, as each distance to it would be NaN too.
        Assert.Throws<ArgumentOutOfRangeException>(() => probes.Add(new Vector3(float.NaN, 0, 0), Color.Red));
    }
}
