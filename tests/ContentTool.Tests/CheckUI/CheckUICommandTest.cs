/*
 * Runs the UI package checker over folders and compares its exit code and printed lines. One test
 * points it at the repository's real demo packages, which must pass; another writes deliberately
 * broken packages into a temporary folder and expects one line for each problem. The Run helper
 * returns the output as lines, the last of which is the summary with the counts.
 */
using ContentTool.CheckUI;
using ContentTool.DemoAssets;

namespace ContentTool.Tests.CheckUI;

public sealed class CheckUICommandTest : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("check-ui-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Encodes without a byte order mark and hands over to the byte overload, which creates the
    /// folders.
    /// </summary>
    void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    void Write(string path, byte[] bytes)
    {
        string full = Path.Combine(_dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    static (int Code, string[] Lines) Run(string dir)
    {
        var output = new StringWriter();
        int code = CheckUICommand.Run([dir], output, new StringWriter());
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Guards the shipped UI content: a broken package in the repository fails here, with the
    /// checker's lines as the message.
    /// </summary>
    [Fact]
    public void EveryPackageOfTheDemoChecksClean()
    {
        string ui = Path.Combine(RepositoryContent(), "Assets", "Libraries", "UI");
        var (code, lines) = Run(ui);

        Assert.True(code == 0, string.Join("\n", lines));
        // The summary starts with the number of packages checked, as in "3 UI packages checked, 12
        // problems".
        int checkedCount = int.Parse(lines[^1].Split(' ')[0]);
        Assert.Equal(Directory.GetFiles(ui, "*.package.json", SearchOption.AllDirectories).Length, checkedCount);
        // Without a lower bound the test would also pass if the search found no packages, as zero
        // would equal zero.
        Assert.True(checkedCount >= 4, lines[^1]);
    }

    /// <summary>
    /// Each faulty item in the Bad package triggers one message, mixed with valid neighbours that
    /// must stay silent. The exact total at the end is what proves that silence.
    /// </summary>
    [Fact]
    public void EachProblemIsReportedWithItsFileAndItem()
    {
        // A valid 8 x 8 picture. It is fine as Common's pic, but too small for the item whose
        // borders take 6 + 6 = 12 pixels in each direction.
        var png = UIArt.Rounded(8, 8, 2, Engine.Color.White, Engine.Color.Black, 1);
        Write("Common/Common.package.json", """{ "items": [ { "name": "pic", "type": "image", "file": "pic.png" } ] }""");
        Write("Common/pic.png", png);
        Write("Bad/small.png", png);
        // The file exists but is no picture, which separates "does not decode" from the missing
        // gone.png.
        Write("Bad/noise.png", "not a picture");
        Write("Bad/noise.wav", "not a sound");
        // In the tray, left covers x 0 to 100 and y 0 to 40, and over starts at 90, 30, so they
        // share a 10 x 10 corner. The button beside starts at 190, just where over ends, and
        // touching is no overlap. The button hidden lies right on left but is invisible, so it
        // does not count. A and B include each other, and this cycle is reported once.
        Write("Bad/Bad.package.json", """
            { "name": "Bad", "dependencies": [ { "name": "Common" }, { "name": "Nope" } ],
              "items": [
                { "name": "gone", "type": "image", "file": "gone.png" },
                { "name": "small", "type": "image", "file": "small.png", "border": [6, 6, 6, 6] },
                { "name": "noise", "type": "image", "file": "noise.png" },
                { "name": "beep", "type": "sound", "file": "noise.wav" },
                { "name": "A", "type": "component", "item": "B", "children": [
                  { "type": "image", "name": "own", "image": "missing" },
                  { "type": "image", "name": "shared", "image": "ui://Common/nothing" },
                  { "type": "image", "name": "other", "image": "ui://Elsewhere/pic" },
                  { "type": "buton", "name": "typo" },
                  { "type": "component", "name": "tray", "children": [
                    { "type": "button", "name": "left", "x": 0, "y": 0, "width": 100, "height": 40 },
                    { "type": "button", "name": "over", "x": 90, "y": 30, "width": 100, "height": 40 },
                    { "type": "button", "name": "beside", "x": 190, "y": 0, "width": 100, "height": 40 },
                    { "type": "button", "name": "hidden", "x": 0, "y": 0, "width": 100, "height": 40, "visible": false } ] } ] },
                { "name": "B", "type": "component", "item": "A" } ] }
            """);
        // Cut-off JSON. It must yield one problem of its own without stopping the check of the
        // other packages.
        Write("Broken/Broken.package.json", "{ \"items\": ");

        var (code, lines) = Run(_dir);

        Assert.Equal(1, code);
        string bad = Path.Combine(_dir, "Bad", "Bad.package.json");
        string[] expected =
        [
            "item 'gone': no file 'gone.png'",
            "item 'small': 'small.png' is 8 x 8 pixels, too small for its border",
            "item 'noise': 'noise.png' does not decode",
            "item 'beep': 'noise.wav' does not decode",
            "dependency 'Nope': no package beside it",
            "item 'A': element 'own': 'image' names the image 'missing', which this package does not have",
            "item 'A': element 'shared': 'image' names 'ui://Common/nothing', which package 'Common' does not have",
            "item 'A': element 'other': 'image' names 'ui://Elsewhere/pic', but 'Elsewhere' is not in the dependency list",
            "item 'A': element 'typo': unknown element type 'buton'",
            "item 'A': buttons 'tray/left' and 'tray/over' overlap",
            "components include each other: A -> B -> A",
        ];
        // Matches on the description's path as prefix plus the problem text, so the order of the
        // lines is free.
        foreach (var problem in expected)
            Assert.Contains(lines, l => l.StartsWith(bad + ": ", StringComparison.Ordinal) && l.Contains(problem, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith(Path.Combine(_dir, "Broken", "Broken.package.json") + ": malformed description", StringComparison.Ordinal));
        // The 11 listed problems and the malformed description make 12. Any extra report breaks
        // this count, so a new faulty item needs a new entry in the list above.
        Assert.Equal($"3 UI packages checked, {expected.Length + 1} problems", lines[^1]);
    }

    /// <summary>
    /// Each array is the whole command line of one case: no folder, two folders, and a folder that
    /// does not exist. All three count as usage errors.
    /// </summary>
    public static TheoryData<string[]> BadArguments => new([], ["a", "b"], ["/no/such/folder"]);

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void ABadCommandLineSaysWhy(string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(Program.UsageExitCode, CheckUICommand.Run(args, new StringWriter(), errors));
        Assert.Contains("ContentTool check-ui", errors.ToString());
    }

    /// <summary>
    /// Climbs from the test binaries towards the root until a content folder holding FORMATS.md
    /// appears. The marker file keeps an unrelated folder of the same name from being taken.
    /// </summary>
    static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "FORMATS.md")))
                return candidate;
        }
        throw new DirectoryNotFoundException($"no content folder above '{AppContext.BaseDirectory}'");
    }
}
