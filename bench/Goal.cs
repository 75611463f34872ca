using System.Globalization;

namespace Bench;

/// <summary>A speed goal for one ratio (at most or at least a limit), printed beside the measured ratio.</summary>
public readonly record struct Goal(double Limit, bool IsCeiling, string Unit = "x")
{
    /// <summary>The ratio must be at most <paramref name="limit"/> (a cost against a baseline).</summary>
    public static Goal AtMost(double limit) => new(limit, true);

    /// <summary>The ratio must be at least <paramref name="limit"/> (a throughput against a baseline).</summary>
    public static Goal AtLeast(double limit) => new(limit, false);

    /// <summary>The time must be at most <paramref name="limit"/> nanoseconds.</summary>
    public static Goal AtMostNanoseconds(double limit) => new(limit, true, " ns");

    /// <summary>True when <paramref name="ratio"/> meets the goal.</summary>
    public bool IsMet(double ratio) => IsCeiling ? ratio <= Limit : ratio >= Limit;

    /// <summary>"1.23x (goal ≤ 1.3x)", with "not met" added when it is not.</summary>
    public string Beside(double value)
        => string.Create(CultureInfo.InvariantCulture,
            $"{value:F2}{Unit} (goal {(IsCeiling ? "≤" : "≥")} {Limit:0.###}{Unit}{(IsMet(value) ? "" : ", not met")})");
}

/// <summary>Medians of repeated measurements: on a shared machine they hold up better than the best or the mean.</summary>
public static class Stats
{
    /// <summary>The median of <paramref name="values"/> (the mean of the middle two for an even count).</summary>
    public static double Median(IEnumerable<double> values)
    {
        double[] sorted = values.Order().ToArray();
        if (sorted.Length == 0)
            throw new ArgumentException("no values to take the median of", nameof(values));
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
