using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// Runs every example of content/SCRIPTING.md as the main script of a folder that holds nothing else, with the
/// recorded events that follow it, and checks that the log lines the guide shows come out, in order.
/// </summary>
public sealed class ScriptingGuideTest
{
    /// <summary>One example: its Lua, its recorded events (or null), the lines it must log, its exit code and its place.</summary>
    public sealed record Example(string Lua, string? Events, string[] Expected, int ExitCode, int Line);

    // A fenced block: its info string and its text.
    static readonly Regex s_block = new(@"^```(\w*)([^\n]*)\n(.*?)^```$", RegexOptions.Multiline | RegexOptions.Singleline | RegexOptions.CultureInvariant);

    /// <summary>
    /// The examples of a guide: each "lua" block, then an optional "events" block (a recorded events file), then the
    /// "log" block of lines it must write ("log exit 1" when it exits with 1). A lua block without a log block is no example.
    /// </summary>
    public static List<Example> ExamplesIn(string text)
    {
        text = text.ReplaceLineEndings("\n");
        var blocks = s_block.Matches(text).Select(m => (Kind: m.Groups[1].Value, Info: m.Groups[2].Value.Trim(), Body: m.Groups[3].Value,
            Line: text[..m.Index].Count(c => c == '\n') + 1)).ToList();
        var examples = new List<Example>();
        for (int i = 0; i < blocks.Count; i++)
        {
            if (blocks[i].Kind != "lua")
                continue;
            int next = i + 1;
            string? events = next < blocks.Count && blocks[next].Kind == "events" ? blocks[next++].Body : null;
            if (next >= blocks.Count || blocks[next].Kind != "log")
                continue;
            var exit = Regex.Match(blocks[next].Info, @"^exit (\d+)$", RegexOptions.CultureInvariant);
            string[] expected = blocks[next].Body.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            examples.Add(new Example(blocks[i].Body, events, expected, exit.Success ? int.Parse(exit.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0, blocks[i].Line));
        }
        return examples;
    }

    static string GuidePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return Path.Combine(dir.FullName, "content", "SCRIPTING.md");
        throw new InvalidOperationException($"no Game.slnx above '{AppContext.BaseDirectory}'");
    }

    public static TheoryData<int> ExampleLines()
    {
        var data = new TheoryData<int>();
        foreach (var example in ExamplesIn(File.ReadAllText(GuidePath())))
            data.Add(example.Line);
        return data;
    }

    [Theory]
    [MemberData(nameof(ExampleLines))]
    public async Task TheExampleAtThisLineLogsWhatTheGuideShows(int line)
    {
        var example = ExamplesIn(File.ReadAllText(GuidePath())).Single(e => e.Line == line);
        string root = Path.Combine(Path.GetTempPath(), "game-guide-" + Guid.NewGuid().ToString("N"));
        try
        {
            string main = Path.Combine(root, "Assets", "Libraries", "LuaScripts_64", "main.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(main)!);
            File.WriteAllText(main, example.Lua);
            // Each example saves into a data folder of its own, never the user's.
            var args = new List<string> { "--headless", "--content", root, "--frames", "300", "--fixed-dt", "0.02", "--data", Path.Combine(root, "data") };
            if (example.Events is not null)
            {
                string events = Path.Combine(root, "events.json");
                File.WriteAllText(events, example.Events);
                args.AddRange(["--events", events]);
            }
            var run = await GameProcess.RunAsync(args);

            string context = $"SCRIPTING.md:{line}\n{run.Stdout}{run.Stderr}";
            Assert.True(run.ExitCode == example.ExitCode, context);
            int at = 0;
            foreach (var expected in example.Expected)
            {
                int found = Array.IndexOf(run.Lines, expected, at);
                Assert.True(found >= 0, $"'{expected}' is not logged (after line {at} of the output): {context}");
                at = found + 1;
            }
            if (example.ExitCode == 0)
                Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) && !example.Expected.Contains(l));
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void ExamplesAreLuaBlocksWithTheirEventsAndLogLines()
    {
        var examples = ExamplesIn("""
            text
            ```lua
            print("a")
            ```
            ```events
            { "events": [] }
            ```
            ```log
            [Info] a
            ```
            ```lua
            -- no log block: not an example
            ```
            ```lua
            error("x")
            ```
            ```log exit 1
            [Error] x
            ```
            """);
        Assert.Equal([(2, "print(\"a\")\n", true, 0, 1), (14, "error(\"x\")\n", false, 1, 1)],
            examples.Select(e => (e.Line, e.Lua, e.Events is not null, e.ExitCode, e.Expected.Length)));
    }
}
