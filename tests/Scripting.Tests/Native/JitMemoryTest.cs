using Scripting.Native;

namespace Scripting.Tests.Native;

/// <summary>The JIT memory check: the map of the process, the window around LuaJIT, and this process's state.</summary>
public sealed class JitMemoryTest
{
    private const ulong Lib = 0x7f0040000000;

    [Theory]
    // Nothing else mapped: the whole window is free.
    [InlineData("", 1.0)]
    // A 2 GB reservation just below the library, as the runtime makes: about half the window is taken.
    [InlineData("7effc0000000-7f0040000000 ---p 00000000 00:00 0 \n", 0.5)]
    // The window fully covered on both sides.
    [InlineData("7eff40000000-7f0140000000 ---p 00000000 00:00 0 \n", 0.0)]
    // Mappings far away do not count; overlapping ones count once.
    [InlineData("100000-200000 r-xp 00000000 08:01 1 /bin/x\n7f0040000000-7f0060000000 r-xp 00000000 08:01 2 /lib/libluajit-5.1.so.2\n7f0040000000-7f0060000000 r--p 00000000 08:01 2 /lib/libluajit-5.1.so.2\n", 0.75)]
    // Out of address order, overlapping: the union counts (768 MB of the window).
    [InlineData("7f0040000000-7f0060000000 r-xp 00000000 08:01 2 /lib/libluajit-5.1.so.2\n7f0030000000-7f0050000000 ---p 00000000 00:00 0 \n", 0.62)]
    public void FreeShareCountsWhatNoMappingTakes(string maps, double expected)
        => Assert.Equal(expected, JitMemory.FreeShare(JitMemory.Parse(maps), Lib), 2);

    [Fact]
    public void ParseReadsRangesAndPathsWithSpaces()
    {
        var m = JitMemory.Parse("7f0040000000-7f0040100000 r-xp 00000000 08:01 42 /opt/my libs/libluajit-5.1.so.2\n");
        Assert.Equal(new JitMemory.Mapping(0x7f0040000000, 0x7f0040100000, "/opt/my libs/libluajit-5.1.so.2"), Assert.Single(m));
        Assert.Equal(m[0], JitMemory.FindLibrary(m, "libluajit"));
    }

    [Fact]
    public void WithThePreloadTheJitHasItsMemory()
    {
        // test.sh preloads the library as the host's relaunch does.
        Assert.True(Scripting.LuaPreload.IsLibraryMapped());
        Assert.Null(Scripting.LuaPreload.RelaunchIfNeeded());
        Assert.True(JitMemory.FreeShareAroundLibrary() >= JitMemory.MinimumFreeShare);
        using var vm = Support.TestVM.Start(bindings: false);
        Assert.True(vm.JitEnabled);
    }
}
