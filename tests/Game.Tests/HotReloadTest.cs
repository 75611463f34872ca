/*
 * Changes scripts, a texture and a UI package on disk while a child game process watches the
 * folder, and follows the effect through the lines it logs. The main script prints one tick line
 * per frame with the module's answer, the image width and the component names, and Tick parses it.
 * WatchedHost passes standard output through a channel, and WaitFor consumes it in order, so each
 * wait sees only lines that come after those already read. The test therefore depends on the order
 * of its waits and file writes.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>A watching headless host, a child process, takes files changed on disk into the running game.</summary>
public sealed partial class HotReloadTest : IDisposable
{
    const string Scripts = "Assets/Libraries/LuaScripts_64/";
    const string Package = "Assets/Libraries/UI/Tiny/";

    // Every pumped frame logs the module's answer and what the scripts see of the UI package.
    const string Main = """
        local Mod = require "mod"
        local Game = {}
        local function names(list)
          local out = {}
          for i = 0, #list - 1 do out[#out + 1] = list[i] end
          return table.concat(out, ",")
        end
        function Game:update()
          local size, parts = "-", "-"
          if self.pkg ~= nil then
            size = tostring(self.pkg:GetImage("bg").NativeSize.x)
            parts = names(self.pkg.ComponentNames)
          end
          World.Current.Log:Info("tick " .. World.Current.Time.FrameCount .. " " .. Mod.say() .. " " .. size .. " " .. parts)
        end
        function client_main()
          LuaPeer.SetLuaPeer(Game)
          UIManager.loadUI("Tiny", function(pkg) Game.pkg = pkg end)
        end
        """;

    /// <summary>
    /// The counter n rises with every call of say, so the answers run one:1, one:2 and so on, and a
    /// lost module state would show as a count that starts again.
    /// </summary>
    const string ModuleOne = "local M = { n = 0 } function M.say() M.n = M.n + 1 return 'one:' .. M.n end return M";
    /// <summary>
    /// The reload hook belongs to the new version and receives the old module, from which it
    /// carries n over.
    /// </summary>
    const string ModuleTwo = "local M = { n = 0 } function M.say() M.n = M.n + 1 return 'two:' .. M.n end function M.__reload(old) return { n = old.n } end return M";
    /// <summary>
    /// The two package texts differ only in the component's name, Main or Bar, which is what the
    /// tick line shows as its last field.
    /// </summary>
    const string PackageOne = """{ "items": [ { "name": "bg", "type": "image", "file": "bg.png" }, { "name": "Main", "type": "component" } ] }""";
    const string PackageTwo = """{ "items": [ { "name": "bg", "type": "image", "file": "bg.png" }, { "name": "Bar", "type": "component" } ] }""";

    readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task ChangedScriptsTexturesAndPackagesReachTheRunningGameAndABrokenScriptKeepsTheOldOne()
    {
        // Without a launch scene in the folder the host starts main.bytes through its built-in
        // one.
        File.Delete(Path.Combine(_content.Root, LaunchScene.Address));
        _content.Write(Scripts + "main.bytes", Main);
        _content.Write(Scripts + "mod.bytes", ModuleOne);
        _content.Write(Package + "Tiny.package.json", PackageOne);
        WritePng(Package + "bg.png", 1);
        await using var host = WatchedHost.Start(_content.Root);

        // Early ticks may show "-" for size and parts, because the package reaches the script
        // through a callback; waiting for real values makes sure that module, image and package
        // are all loaded before anything changes.
        var before = Tick(await host.WaitFor(l => Tick(l) is { Answer: var a, Size: "1", Parts: "Main" } && a.StartsWith("one:", StringComparison.Ordinal)));

        // Saved the way many editors save: a new file renamed over the old one.
        File.Move(_content.Write(Scripts + "mod.bytes.new", ModuleTwo), Path.Combine(_content.Root, Scripts + "mod.bytes"), overwrite: true);
        await host.WaitFor(l => l == $"[Info] reload: '{Scripts}mod.bytes': module 'mod'");
        // Lines are read in order, so this is the last tick written before the reload message, and
        // the next tick read is the first one after it.
        var last = host.LastTick!;
        var after = Tick(await host.WaitFor(l => Tick(l) is not null))!;
        // The first frame after the reload runs the new code, and the count the module kept goes on.
        Assert.True(after.Frame - last.Frame <= 2, $"frame {last.Frame} before the reload, {after.Frame} after");
        // The slice drops the four characters of "one:". If the last answer was one:12, the first
        // new one must be two:13.
        Assert.Equal($"two:{int.Parse(last.Answer[4..]) + 1}", after.Answer);
        Assert.True(after.Frame > before!.Frame);

        WritePng(Package + "bg.png", 3);
        _content.Write(Package + "Tiny.package.json", PackageTwo);
        // Image and package are two separate writes, so a tick in between may show only one of
        // them; the wait passes over it until both are visible.
        await host.WaitFor(l => Tick(l) is { Size: "3", Parts: "Bar" });

        _content.Write(Scripts + "mod.bytes", "local M = {\n");
        await host.WaitFor(l => l == $"[Error] reload: {Scripts}mod.bytes:2: unexpected symbol near '<eof>'; the loaded version stays");
        Assert.StartsWith("two:", Tick(await host.WaitFor(l => Tick(l) is not null))!.Answer, StringComparison.Ordinal);
        // Looks only at the lines the waits have read so far, not at output still in the channel.
        Assert.DoesNotContain(host.Lines, l => l.StartsWith("[Exception]", StringComparison.Ordinal));
    }

    void WritePng(string address, int size)
    {
        // The image's width is what the script reads back as NativeSize.x, so size 1 or 3 tells
        // the two versions apart.
        var texture = new Texture2D(size, size);
        File.WriteAllBytes(Path.Combine(_content.Root, address), texture.EncodePng());
    }

    sealed record TickLine(long Frame, string Answer, string Size, string Parts);

    /// <summary>
    /// Gives null for null and for any line that is not a tick, which lets callers use it both as a
    /// filter and as a parser.
    /// </summary>
    static TickLine? Tick(string? line) =>
        line is not null && TickPattern().Match(line) is { Success: true } m
            ? new TickLine(long.Parse(m.Groups[1].Value), m.Groups[2].Value, m.Groups[3].Value, m.Groups[4].Value)
            : null;

    /// <summary>
    /// Fields are split at spaces, so none may be empty or contain one; the main script joins
    /// component names with commas for this reason.
    /// </summary>
    [GeneratedRegex(@"^\[Info\] tick (\d+) (\S+) (\S+) (\S+)$")]
    private static partial Regex TickPattern();

    /// <summary>The game run headless with --watch, its standard output read line by line as it comes.</summary>
    sealed class WatchedHost : IAsyncDisposable
    {
        static readonly TimeSpan s_wait = TimeSpan.FromSeconds(30);
        readonly Process _process;
        /// <summary>
        /// Output callbacks write here from other threads while WaitFor reads; being unbounded, the
        /// channel accepts lines even when no wait is running.
        /// </summary>
        readonly Channel<string> _lines = Channel.CreateUnbounded<string>();

        WatchedHost(Process process)
        {
            _process = process;
            // Attached before reading begins so that no line is missed. A null Data marks the end
            // of the output and completes the channel, which ends a pending WaitFor at once
            // instead of after the full wait.
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                    _lines.Writer.TryWrite(line);
                else
                    _lines.Writer.TryComplete();
            };
            _process.BeginOutputReadLine();
            // Nobody handles these lines, but the redirected pipe must be drained or the host
            // could block once it is full.
            _process.BeginErrorReadLine();
        }

        public List<string> Lines { get; } = new();

        public TickLine? LastTick { get; private set; }

        public static WatchedHost Start(string content)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "game.dll"), "--headless", "--watch", "--content", content, "--frames", "3600" })
                start.ArgumentList.Add(a);
            return new WatchedHost(Process.Start(start) ?? throw new InvalidOperationException("could not start the game program"));
        }

        /// <summary>Reads lines until one matches; fails with what was read when the host ends or the wait runs out.</summary>
        public async Task<string> WaitFor(Func<string, bool> match)
        {
            // The limit covers the whole call, not each line, and every call starts with a fresh
            // 30 seconds.
            using var timeout = new CancellationTokenSource(s_wait);
            try
            {
                await foreach (var line in _lines.Reader.ReadAllAsync(timeout.Token))
                {
                    Lines.Add(line);
                    // The match runs before LastTick is updated, so a condition that reads
                    // LastTick sees the tick before this line.
                    bool found = match(line);
                    if (Tick(line) is { } tick)
                        LastTick = tick;
                    if (found)
                        return line;
                }
            }
            catch (OperationCanceledException)
            {
            }
            // Reached in two ways: the output ended without a match, or the time ran out and the
            // cancellation was swallowed above.
            throw new Xunit.Sdk.XunitException($"no such line within {s_wait.TotalSeconds} s; the host wrote:\n{string.Join('\n', Lines.TakeLast(40))}");
        }

        public async ValueTask DisposeAsync()
        {
            // Kills child processes too, then waits for the exit, so the host is gone before the
            // test's Dispose removes the content folder it watches.
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await _process.WaitForExitAsync(timeout.Token);
            _process.Dispose();
        }
    }
}
