/*
 * Runs the game as a separate process on a data folder and checks what the player data copies hold
 * afterwards. The kill test runs several chains side by side; each chain keeps one data folder
 * through all its kills, so the number one run reads at its start must be the number found after
 * the kill before it. The full disk test first makes a good save with OldSave, then blocks the
 * backup's temporary file and runs the game again on the same folder. Both learn what the script
 * saw from the lines it prints with say, which reach stdout behind "[Info] lua: ".
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Proxies;
using Runtime.Tests.Support;

namespace Runtime.Tests.Proxies;

/// <summary>The player data copies of a real game process: killed while saving, and on a full disk.</summary>
public sealed class PlayerDataProcessTest
{
    const int Chains = 5, KillsPerChain = 10;
    /// <summary>
    /// One limit for a whole run in RunAndKill: the reads, the delay and the wait for the exit
    /// share a single token made from it.
    /// </summary>
    static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Save n holds (n * 37) % 700 + 1 integers, since the Lua loop includes its upper bound: save
    /// 1 has 38 of them (152 bytes), save 19 has 4 (16 bytes). Neighbouring saves so differ in
    /// length as well as content. The "saved" line is printed only after saveData returns, which
    /// lets the disk be one save ahead of the output.
    /// </summary>
    const string Main = """
        local Saver = {}
        local n = 0
        function client_main()
          local data = UtilProxy.readData()
          if data ~= nil then n = data:ReadInt() end
          say("start", n)
          LuaPeer.SetLuaPeer(Saver)
        end
        function Saver:update()
          for _ = 1, 40 do
            n = n + 1
            local blob = TBinaryData.New()
            for _ = 0, (n * 37) % 700 do blob:WriteInt(n) end
            UtilProxy.saveData(blob)
            if UtilProxy.save_fail then say("failed", n) return end
            say("saved", n)
          end
        end
        """;

    // The game saves without pause and is killed at random moments: after every kill the data read back is whole,
    // and it is the last save the game reported or the one it was making. Each save n holds the number n as many
    // times as n picks, so a torn file shows in its length or its contents.
    [Fact]
    public async Task DataReadBackAfterEachOfFiftyKillsIsTheLastOrThePreviousSave()
    {
        using var content = new BootFolder(Main);
        var data = Directory.CreateTempSubdirectory("player-data-kills-").FullName;
        try
        {
            // Each chain has a data folder and a Random of its own, because the chains run at the
            // same time and share only the content folder. The seed is the chain's number, so the
            // delays are the same in every test run.
            await Task.WhenAll(Enumerable.Range(0, Chains).Select(c => KillChain(content.Root, Path.Combine(data, c.ToString(CultureInfo.InvariantCulture)), new Random(c))));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task AFullDiskFailsTheSaveTellsTheScriptAndLeavesBothCopiesAsTheyWere()
    {
        // The test needs the Linux device that refuses every write, and ends here where there is
        // none.
        if (!File.Exists("/dev/full"))
            return;
        using var content = new BootFolder("""
            function disk_is_full() say("disk is full, save_fail", UtilProxy.save_fail) end
            function client_main()
              local saved = UtilProxy.saveData(table.toblob({ level = 9 }))
              say("saved", #saved, "save_fail", UtilProxy.save_fail, "level", table.loadblob(UtilProxy.readData()).level)
              World.Current:Quit(0)
            end
            """);
        var data = Directory.CreateTempSubdirectory("player-data-full-").FullName;
        try
        {
            var old = new PlayerDataFiles(data, PlayerDataDisk.Instance);
            // This save must come before the link below is made: it goes through the same
            // temporary name and would fail too.
            var oldBlob = await OldSave(data);
            // Every write of the backup's temporary file lands on the device that is always full.
            File.CreateSymbolicLink(old.BackupPath + PlayerDataFiles.TemporarySuffix, "/dev/full");

            var run = await content.RunAsync(["--headless", "--frames", "5", "--data", data]);

            Assert.Equal(0, run.ExitCode);
            var lines = run.Lines;
            // The script's own function is called straight after the error is logged, so its line
            // must be the very next one. FindIndex gives -1 when the error is missing, hence the
            // check before the index is used.
            int failed = Array.FindIndex(lines, l => l.StartsWith("[Error] save fail:No space left on device", StringComparison.Ordinal));
            Assert.True(failed >= 0, run.Stdout);
            Assert.Equal("[Info] lua: disk is full, save_fail true", lines[failed + 1]);
            // The length is that of the refused { level = 9 } blob, which is as long as the old
            // one, while level 3 shows that the read still gives the old save.
            Assert.Contains("[Info] lua: saved " + oldBlob.Length + " save_fail true level 3", lines.Skip(failed));
            Assert.Equal(oldBlob, File.ReadAllBytes(old.PrimaryPath));
            Assert.Equal(oldBlob, File.ReadAllBytes(old.BackupPath));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // A save of { level = 3 } made by the game, whose bytes it returns.
    static async Task<byte[]> OldSave(string data)
    {
        using var content = new BootFolder("""
            function client_main()
              UtilProxy.saveData(table.toblob({ level = 3 }))
              World.Current:Quit(0)
            end
            """);
        var run = await content.RunAsync(["--headless", "--frames", "5", "--data", data]);
        Assert.Equal(0, run.ExitCode);
        return File.ReadAllBytes(Path.Combine(data, "PlayerData.data"));
    }

    static async Task KillChain(string content, string data, Random random)
    {
        // A new folder has no data, so the script's n stays 0 and the first run prints "start 0".
        int stored = 0;
        for (int kill = 0; kill < KillsPerChain; kill++)
        {
            // The upper bound is exclusive: 0 to 39 ms.
            int delay = random.Next(0, 40);
            var lines = await RunAndKill(content, data, delay);
            string where = $"{data}, kill {kill} after {delay} ms";
            Assert.Contains($"[Info] lua: start {stored}", lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("[Info] lua: failed", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal));
            // RunAndKill waits for a first "saved" line, so there is a last one to take; Last
            // throws if the game ended without saving.
            int reported = lines.Where(l => l.StartsWith("[Info] lua: saved ", StringComparison.Ordinal))
                .Select(l => int.Parse(l["[Info] lua: saved ".Length..], CultureInfo.InvariantCulture)).Last();

            // The test reads the copies itself, without the game, so the check sees the folder
            // just as the kill left it.
            var bytes = new PlayerDataFiles(data, PlayerDataDisk.Instance).Read();
            Assert.True(bytes is not null, $"no data after {where}");
            int n = BinaryPrimitives.ReadInt32LittleEndian(bytes);
            // The number is reported + 1 when the kill fell between the end of the write and the
            // printing of its line.
            Assert.True(n == reported || n == reported + 1, $"save {n} read back after {where}; the game had reported {reported}");
            // The script's length rule in bytes: for n = 20, 740 % 700 = 40, so 41 integers or 164
            // bytes.
            Assert.True(bytes.Length == 4 * (1 + n * 37 % 700), $"save {n} is {bytes.Length} bytes after {where}");
            for (int at = 0; at < bytes.Length; at += 4)
                Assert.True(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)) == n, $"save {n} is torn at byte {at} after {where}");
            // The next run has to start from what was read back, even if that save was never
            // reported.
            stored = n;
        }
    }

    // Starts the game on the folders, kills it delayMs after its first save, and returns everything it printed.
    static async Task<List<string>> RunAndKill(string content, string data, int delayMs)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "game.dll"), "--headless", "--content", content, "--data", data, "--fixed-dt", "0.02" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the game program");
        // Read alongside stdout, since a full stderr pipe would block the game.
        var stderr = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        using var timeout = new CancellationTokenSource(s_timeout);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                lines.Add(line);
                if (line.StartsWith("[Info] lua: saved ", StringComparison.Ordinal))
                    break;
            }
            await Task.Delay(delayMs, timeout.Token);
        }
        finally
        {
            // In the finally block so that a timeout leaves no game process running either.
            process.Kill(entireProcessTree: true);
        }
        // Lines printed before the kill can still be in the pipe. They must be collected, as the
        // last "saved" among them is what the data is compared with.
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            lines.Add(line);
        await process.WaitForExitAsync(timeout.Token);
        await stderr;
        return lines;
    }
}
