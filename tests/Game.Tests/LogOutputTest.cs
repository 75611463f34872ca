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
            using (var log = new LogOutput(console, file))
            {
                log.Write(LogSeverity.Info, "hello");
                log.Write(LogSeverity.Warning, "careful");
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
        var e = Assert.Throws<StartupException>(() => new LogOutput(new StringWriter(), "/no/such/dir/log.txt"));
        Assert.Contains("'/no/such/dir/log.txt'", e.Message);
    }
}
