// Shared by the test projects that check bytes against the machine's own tools (linked, not referenced).
using System.Diagnostics;

namespace Tests.Shared;

/// <summary>Runs a command of the machine (openssl, gzip) as an independent peer, feeding it bytes and reading what it prints.</summary>
public static class CommandPeer
{
    /// <summary>The full path of <paramref name="command"/> on PATH, or null.</summary>
    public static string? Find(string command) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(dir => Path.Combine(dir, command)).FirstOrDefault(File.Exists);

    /// <summary>Runs <paramref name="command"/> with <paramref name="input"/> on its standard input; its standard output.</summary>
    public static byte[] Run(string command, byte[] input, params string[] args)
    {
        var start = new ProcessStartInfo(Find(command) ?? throw new InvalidOperationException($"{command} is not on this machine"), args)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        process.StandardInput.Close();
        if (!process.WaitForExit(10_000) || !copy.Wait(10_000) || !errors.Wait(10_000))
        {
            process.Kill();
            throw new TimeoutException($"{command} did not finish within 10 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{command} {string.Join(' ', args)} failed ({process.ExitCode})");
        return output.ToArray();
    }
}

/// <summary>A fact that needs a command of the machine as its peer; skipped where the command is missing.</summary>
public sealed class PeerFactAttribute : FactAttribute
{
    public PeerFactAttribute(string command)
    {
        if (CommandPeer.Find(command) is null)
            Skip = $"the {command} command is not on this machine, so there is no independent peer here";
    }
}

/// <summary>A theory that needs a command of the machine as its peer; skipped where the command is missing.</summary>
public sealed class PeerTheoryAttribute : TheoryAttribute
{
    public PeerTheoryAttribute(string command)
    {
        if (CommandPeer.Find(command) is null)
            Skip = $"the {command} command is not on this machine, so there is no independent peer here";
    }
}
