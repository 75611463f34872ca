/*
 * Checks the text LogOutput writes to a console writer and to a log file, covering severity tags,
 * line ends, rich text tags and a path that cannot be opened. Each test writes through a
 * LogOutput, disposes it, and only then compares the file and the console text with the exact
 * expected string.
 */
using Engine;

namespace Game.Tests;

public sealed class LogOutputTest
{
    [Fact]
    public void EachMessageIsOneBlockTaggedWithItsSeverityOnConsoleAndFile()
    {
        string file = Path.Combine(Path.GetTempPath(), "game-log-" + Guid.NewGuid().ToString("N") + ".txt");
        var console = new StringWriter();
        try
        {
            // The inner block disposes the log before the file is read back, so the file is
            // complete and closed by then.
            using (var log = new LogOutput(console, file))
            {
                log.Write(LogSeverity.Info, "hello");
                log.Write(LogSeverity.Warning, "careful");
                // Windows line ends become plain newlines, and the newline at the end of the
                // message adds no blank line. Only the first line of the block carries the tag.
                log.Write(LogSeverity.Exception, "boom\r\n   at A()\n   at B()\n");
                log.Write(LogSeverity.Error, "bad");
            }
            const string expected = "[Info] hello\n[Warning] careful\n[Exception] boom\n   at A()\n   at B()\n[Error] bad\n";
            Assert.Equal(expected, console.ToString());
            Assert.Equal(expected, File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AnUnwritableLogFileIsNamed()
    {
        // The file is opened in the constructor, so a bad path fails before any message is
        // written.
        var e = Assert.Throws<StartupException>(() => new LogOutput(new StringWriter(), "/no/such/dir/log.txt"));
        Assert.Contains("'/no/such/dir/log.txt'", e.Message);
    }

    /// <summary>
    /// Each row holds the message, its terminal form and its plain form. Every change of style
    /// writes a reset and then all styles still open: leaving the bold part of row two resets and
    /// sets the colour again. The hex colour ff8800 becomes 255;136;0. Text that only looks like a
    /// tag stays as it is.
    /// </summary>
    [Theory]
    [InlineData("<color=green>ok</color> done", "\u001b[0m\u001b[38;2;0;128;0mok\u001b[0m done", "ok done")]
    [InlineData("<color=#ff8800>a <b>b</b> c</color>", "\u001b[0m\u001b[38;2;255;136;0ma \u001b[0m\u001b[1m\u001b[38;2;255;136;0mb\u001b[0m\u001b[38;2;255;136;0m c\u001b[0m", "a b c")]
    [InlineData("<size=30>big</size>, <i>slanted</i>", "big, \u001b[0m\u001b[3mslanted\u001b[0m", "big, slanted")]
    [InlineData("1 < 2 and <tag> stay", "1 < 2 and <tag> stay", "1 < 2 and <tag> stay")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x\u001b[0m", "x")]
    public void RichTextTagsAreColoursOnATerminalAndTakenOutOfFiles(string message, string terminal, string file)
    {
        string path = Path.Combine(Path.GetTempPath(), "game-log-" + Guid.NewGuid().ToString("N") + ".txt");
        var console = new StringWriter();
        var piped = new StringWriter();
        try
        {
            // Colours apply to the console only; the file written by the same log must hold the
            // plain form.
            using (var log = new LogOutput(console, path, colours: true))
                log.Write(LogSeverity.Info, message);
            using (var log = new LogOutput(piped, null))
                log.Write(LogSeverity.Info, message);
            Assert.Equal($"[Info] {terminal}\n", console.ToString());
            Assert.Equal($"[Info] {file}\n", File.ReadAllText(path));
            Assert.Equal($"[Info] {file}\n", piped.ToString());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
