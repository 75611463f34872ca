/*
 * Converts bytes between encodings by piping them through the iconv program found on PATH. The
 * search runs once, and the two attributes turn its null result into a skipped test, so Run may
 * rely on a path. A timeout or a non-zero exit code is thrown as an exception.
 */
using System.Diagnostics;

namespace Runtime.Tests.Base.Net.Serialize;

/// <summary>Runs the iconv command on bytes; tests that need it are skipped where it is missing.</summary>
public static class Iconv
{
    public static readonly string? Path = Find();

    public static string SkipReason => "iconv (Debian's libc-bin) is not on this machine, so GBK has no independent peer here";

    public static byte[] Run(string from, string to, byte[] input)
    {
        var start = new ProcessStartInfo(Path!, ["-f", from, "-t", to])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process process = Process.Start(start)!;
        process.StandardInput.BaseStream.Write(input);
        // Closing the input tells iconv that the data has ended; otherwise it would keep waiting.
        process.StandardInput.Close();
        using var output = new MemoryStream();
        // The output is drained while the process runs, because a full pipe would stop it from
        // exiting.
        Task copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        if (!process.WaitForExit(10_000) || !copy.Wait(10_000))
        {
            process.Kill();
            throw new TimeoutException($"iconv -f {from} -t {to} did not finish");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"iconv -f {from} -t {to} failed: {process.StandardError.ReadToEnd()}");
        }
        return output.ToArray();
    }

    static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator)
            .Select(dir => System.IO.Path.Combine(dir, "iconv"))
            .FirstOrDefault(File.Exists);
}

public sealed class IconvFactAttribute : FactAttribute
{
    public IconvFactAttribute()
    {
        // Skip is set when the attribute is constructed, which lets xunit report the test as
        // skipped instead of running it.
        if (Iconv.Path is null)
        {
            Skip = Iconv.SkipReason;
        }
    }
}

public sealed class IconvTheoryAttribute : TheoryAttribute
{
    public IconvTheoryAttribute()
    {
        if (Iconv.Path is null)
        {
            Skip = Iconv.SkipReason;
        }
    }
}
