using System.Globalization;

namespace Scripting.Native;

/// <summary>
/// Where x64 LuaJIT can put its machine code: within about ±1 GB of its own library (it probes a few dozen random
/// addresses there). Reads the process's memory map on Linux to tell how much of that window is free.
/// </summary>
internal static class JitMemory
{
    /// <summary>Half-width of the window LuaJIT probes around its library (half its 2 GB jump range, less 2 MB).</summary>
    internal const ulong WindowRadius = (1UL << 30) - (1UL << 21);

    /// <summary>Below this free share of the window, most starts would find no machine-code memory.</summary>
    internal const double MinimumFreeShare = 0.25;

    /// <summary>One mapping of the memory map: its range and the file it maps (empty when anonymous).</summary>
    /// <remarks>A class, so its lists run on the framework's shared compiled code: a start has no JIT time to spare.</remarks>
    internal sealed record Mapping(ulong Start, ulong End, string Path);

    /// <summary>Parses the lines of /proc/self/maps.</summary>
    internal static List<Mapping> Parse(string maps)
    {
        var result = new List<Mapping>();
        foreach (var line in maps.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash)
                continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                continue;
            // Fields: range, perms, offset, device, inode, then the path (which may contain spaces).
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            result.Add(new Mapping(start, end, fields.Length == 6 ? fields[5].Trim() : ""));
        }
        return result;
    }

    /// <summary>The start of the first mapping of a file whose name contains <paramref name="libraryName"/>, or null.</summary>
    internal static Mapping? FindLibrary(IEnumerable<Mapping> mappings, string libraryName)
    {
        foreach (var m in mappings)
        {
            if (m.Path.Contains(libraryName, StringComparison.Ordinal))
                return m;
        }
        return null;
    }

    /// <summary>Share of the window around <paramref name="target"/> that no mapping occupies, from 0 to 1.</summary>
    internal static double FreeShare(IEnumerable<Mapping> mappings, ulong target)
    {
        ulong low = target > WindowRadius ? target - WindowRadius : 0;
        ulong high = target + WindowRadius;
        ulong used = 0;
        ulong cursor = low;
        // The kernel lists mappings in address order, so only other lists need sorting.
        var ordered = mappings as IReadOnlyList<Mapping> ?? mappings.ToList();
        if (!InAddressOrder(ordered))
            ordered = ordered.OrderBy(m => m.Start).ToList();
        foreach (var m in ordered)
        {
            ulong start = Math.Max(m.Start, cursor);
            ulong end = Math.Min(m.End, high);
            if (end > start)
            {
                used += end - start;
                cursor = end;
            }
        }
        return 1.0 - (double)used / (high - low);
    }

    static bool InAddressOrder(IReadOnlyList<Mapping> mappings)
    {
        for (int i = 1; i < mappings.Count; i++)
            if (mappings[i].Start < mappings[i - 1].Start)
                return false;
        return true;
    }

    /// <summary>On Linux, the free share of the window around the loaded LuaJIT library; null elsewhere or when it cannot tell.</summary>
    internal static double? FreeShareAroundLibrary()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/maps"))
            return null;
        var mappings = Parse(File.ReadAllText("/proc/self/maps"));
        return FindLibrary(mappings, "libluajit") is { } lib ? FreeShare(mappings, lib.Start) : null;
    }
}
