/*
 * Pipes bytes through an external openssl process so the AES code under test can be compared with
 * a separate implementation. The command is looked up once on PATH, and the theory attribute skips
 * its tests when that lookup found nothing, so Cfb8 runs only with a path.
 */
using System.Diagnostics;

namespace Runtime.Tests.VXTCP;

/// <summary>Runs the machine's openssl command as the independent AES peer; tests that need it are skipped where it is missing.</summary>
public static class Openssl
{
    /// <summary>
    /// Null when no PATH directory holds the file; Cfb8 relies on the caller having checked this.
    /// </summary>
    public static readonly string? Path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator)
        .Select(dir => System.IO.Path.Combine(dir, "openssl")).FirstOrDefault(File.Exists);

    /// <summary>AES-128-CFB8 through "openssl enc", enciphering or (decrypt) deciphering the input.</summary>
    public static byte[] Cfb8(byte[] input, byte[] key, byte[] iv, bool decrypt)
    {
        var start = new ProcessStartInfo(Path!, ["enc", decrypt ? "-d" : "-e", "-aes-128-cfb8", "-nosalt", "-nopad", "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(iv)])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process process = Process.Start(start)!;
        using var output = new MemoryStream();
        // Draining starts before the input is written, since a full output pipe would otherwise
        // stall openssl and then the write.
        Task copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        process.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end; openssl would wait for more without it.
        process.StandardInput.Close();
        if (!process.WaitForExit(10_000) || !copy.Wait(10_000))
        {
            process.Kill();
            throw new TimeoutException("openssl enc did not finish within 10 s");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"openssl enc failed: {process.StandardError.ReadToEnd()}");
        }
        return output.ToArray();
    }
}

public sealed class OpensslTheoryAttribute : TheoryAttribute
{
    public OpensslTheoryAttribute()
    {
        if (Openssl.Path is null)
        {
            Skip = "the openssl command is not on this machine, so AES has no independent peer here";
        }
    }
}
