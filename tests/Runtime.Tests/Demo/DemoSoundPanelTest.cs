using System.Buffers.Binary;
using Game;
using Game.Tests;

namespace Runtime.Tests.Demo;

/// <summary>
/// The demo headless with clicks: the title screen's Settings, the Sound panel's music off, volume down. The music sounds from the
/// start and stops when switched off (read from the mixer's output), and the next run starts with the changed settings.
/// </summary>
public sealed class DemoSoundPanelTest : IDisposable
{
    const float FrameSeconds = 0.02f;
    const int MusicOffFrame = 290;

    readonly string _dir = Directory.CreateTempSubdirectory("demo-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Click(int x, int y, int frame) =>
        $$"""{ "frame": {{frame}}, "type": "mouseDown", "x": {{x}}, "y": {{720 - y}} }, { "frame": {{frame + 2}}, "type": "mouseUp", "x": {{x}}, "y": {{720 - y}} }""";

    [Fact]
    public async Task TheSoundPanelSwitchesTheMusicOffAndTheNextRunKeepsIt()
    {
        string events = Path.Combine(_dir, "events.json");
        // The title's Settings, the Sound panel's music switch, its volume "-".
        string[] clicks = [Click(1060, 495, 200), Click(775, 262, MusicOffFrame), Click(574, 422, 320)];
        File.WriteAllText(events, "{ \"events\": [ " + string.Join(", ", clicks) + " ] }");
        string wav = Path.Combine(_dir, "out.wav"), data = Path.Combine(_dir, "data"), content = ContentFolder.Find(null);

        var run = await GameProcess.RunAsync(["--headless", "--content", content, "--data", data, "--frames", "340",
            "--fixed-dt", "0.02", "--events", events, "--audio-out", wav]);

        Assert.True(run.ExitCode == 0, run.Stdout);
        var lines = run.Lines;
        foreach (var expected in new[] { "the panel is open", "music false", "volume 70%" })
            Assert.Contains("[Info] demo settings: " + expected, lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error] demo", StringComparison.Ordinal));
        var (left, rate) = ReadLeft(wav);
        float Peak(int fromFrame, int toFrame) => left[(int)(fromFrame * FrameSeconds * rate)..(int)(toFrame * FrameSeconds * rate)].Max(Math.Abs);
        Assert.True(Peak(20, 190) > 0.05f, "no music before the switch");
        // Past the switch's own click (0.18 s), nothing sounds until the next click.
        Assert.Equal(0f, Peak(MusicOffFrame + 12, 318));

        var next = await GameProcess.RunAsync(["--headless", "--content", content, "--data", data, "--frames", "20"]);
        Assert.Contains("[Info] demo settings: music false, sound true, volume 70%", next.Lines);
    }

    // The first channel of a float WAV file, and its sample rate.
    static (float[] Samples, int Rate) ReadLeft(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int channels = 0, rate = 0;
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 12));
            }
            else if (id == "data")
            {
                var samples = new float[size / 4 / channels];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 8 + i * 4 * channels));
                return (samples, rate);
            }
            at += 8 + size;
        }
        throw new InvalidDataException($"'{path}' has no data chunk");
    }
}
