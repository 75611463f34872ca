namespace Bench;

/// <summary>
/// One benchmark. It measures its subject and a baseline in the same run and reports ratios, so the
/// figures mean the same on any machine. Quick runs use a small size so the test run can execute them.
/// </summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line and in the report.</summary>
    string Name { get; }

    /// <summary>Runs the benchmark and writes its lines of results.</summary>
    void Run(bool quick, TextWriter output);
}
