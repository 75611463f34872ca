/*
 * Checks the demo assets that the tool generates: a skinned character with its animation
 * controller, and two sounds. The tests write the assets to a temporary folder or generate them in
 * memory, then read them back through the engine's own loaders and play the animations to measure
 * the resulting pose. Another test ties the generator to the repository, since the generated bytes
 * must equal the committed content files. The rest cover the command line and its listing.
 */
using System.Numerics;
using ContentTool.DemoAssets;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Models;

namespace ContentTool.Tests.DemoAssets;

public sealed class DemoAssetsCommandTest : IDisposable
{
    /// <summary>
    /// Only a path; the folder is left for the command to create. Dispose therefore has to check
    /// for it, as some tests never write any files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "demo-assets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    byte[] Written(string address) => File.ReadAllBytes(Path.Combine(_dir, address));

    /// <summary>
    /// Goes from loading to movement in one test. The steps after the copy is made share its pose,
    /// so their order matters: rest pose first, then idle, wave and walk.
    /// </summary>
    [Fact]
    public void TheModelLoadsWithItsSkeletonAndClipsAndItsControllerParses()
    {
        DemoAssetsCommand.Write(_dir);
        var model = ModelAsset.Load(Written(DemoAssetsCommand.ModelAddress), DemoAssetsCommand.ModelAddress);
        // The controller refers to its clips by address, and Parse asks this function for them. It
        // knows only the model just loaded, so any other reference resolves to null.
        object? Resolve(string address, Type type) =>
            address == DemoAssetsCommand.ModelAddress && type == typeof(ModelAsset) ? model : null;
        var controller = AnimationController.Parse(System.Text.Encoding.UTF8.GetString(Written(DemoAssetsCommand.ControllerAddress)),
            DemoAssetsCommand.ControllerAddress, Resolve);
        // The copy is never handed to the world, yet world.Frame moves it below, so keep the
        // world's creation ahead of Instantiate.
        using var world = new World();
        var copy = model.Instantiate();

        Assert.Equal(["Blocky@idle", "Blocky@wave", "Blocky@walk"], model.Clips.Select(c => c.Name));
        Assert.Equal([2f, 1f, 0.8f], model.Clips.Select(c => c.Length));
        var body = copy.GetInChildren<SkinnedRenderer>()!;
        Assert.Equal("Body", body.Entity.Name);
        // The order of the bones matters as well as their names, because vertex influences refer
        // to bones by index, as the Spine and Chest check below does.
        Assert.Equal(CharacterShape.Bones.Select(b => b.Name), body.Bones.Select(b => b.Entity.Name));
        Assert.NotNull(copy.Transform.FindChild("Hips/Spine/Chest/R_Arm/R_Forearm"));
        Assert.Equal(["Shirt", "Trousers", "Skin", "Hair", "Eyes", "Shoes"], body.Materials.Select(m => m!.Name));
        Assert.Equal(new Color(0xF0 / 255f, 0x7A / 255f, 0x1E / 255f, 1), body.Materials[0]!.Color);
        // The torso bends: some of its vertices follow both the spine and the chest.
        Assert.Contains(body.Influences, i => i.Weight0 is > 0 and < 1 && (i.Bone0, i.Bone1) == (CharacterShape.Spine, CharacterShape.Chest));

        Assert.Equal(("Blocky", "idle"), (controller.Name, controller.DefaultState));
        Assert.Equal(["idle", "wave", "walk"], controller.States.Select(s => s.Name));
        // The controller must hold the loaded model's clips in the same order. Its states use the
        // short names, such as "idle" for the clip "Blocky@idle".
        Assert.Equal(model.Clips, controller.Clips);

        // At rest the skin matches the mesh; idling keeps the top at the hair (1.99 m), waving lifts a hand above it.
        Assert.Equal(body.SharedMesh!.Positions.ToArray(), body.UpdateSkin()!.Positions.ToArray());
        var player = copy.Get<AnimationStatePlayer>()!;
        player.Controller = controller;
        // Nothing has been played yet, so this frame advances the default state, idle, by half a
        // second.
        world.Frame(0.5f);
        float idleTop = body.UpdateSkin()!.Positions.ToArray().Max(p => p.Y);
        player.Play("wave");
        float waveTop = 0;
        // Eight steps of 0.125 s cover the whole one-second wave. The highest point of all steps
        // is kept, so the test need not know when the hand peaks.
        for (int frame = 0; frame < 8; frame++)
        {
            world.Frame(0.125f);
            waveTop = Math.Max(waveTop, body.UpdateSkin()!.Positions.ToArray().Max(p => p.Y));
        }
        Assert.InRange(idleTop, 1.95f, 2.02f);
        Assert.True(waveTop > 2.05f, $"the waving hand reaches only {waveTop} m");

        // A quarter into the walk one foot is ahead and the other behind: the feet (below 0.15 m) spread far along z.
        float FeetSpread()
        {
            // Skins the mesh anew on each call, so the result belongs to the pose of the latest
            // frame.
            var feet = body.UpdateSkin()!.Positions.ToArray().Where(p => p.Y < 0.15f).ToArray();
            return feet.Max(p => p.Z) - feet.Min(p => p.Z);
        }
        // Returns to idle first, to measure the feet standing still as a baseline for the stride.
        player.Play("idle");
        world.Frame(0.1f);
        float standing = FeetSpread();
        player.Play("walk");
        // The walk clip lasts 0.8 s, so 0.2 s is the quarter where the stride is wide.
        world.Frame(0.2f);
        Assert.True(FeetSpread() > standing + 0.3f, $"the striding feet spread {FeetSpread()} m against {standing} m standing");
    }

    [Fact]
    public void TheSoundsDecodeAsShortMonoClipsThatStartAndEndInSilence()
    {
        DemoAssetsCommand.Write(_dir);
        var music = SoundClip.Decode(Written(DemoAssetsCommand.MusicAddress), DemoAssetsCommand.MusicAddress);
        var tap = SoundClip.Decode(Written(DemoAssetsCommand.TapAddress), DemoAssetsCommand.TapAddress);

        Assert.Equal((1, ToneSynth.SampleRate), (music.Channels, music.SampleRate));
        Assert.Equal((1, ToneSynth.SampleRate), (tap.Channels, tap.SampleRate));
        // Beats times 60 over beats per minute gives seconds: 16 beats at a tempo of 120 would
        // last 8 s. The 3 compares to three decimal places.
        Assert.Equal(ToneSynth.Beats * 60f / ToneSynth.Tempo, music.Length, 3);
        Assert.Equal(ToneSynth.TapLength, tap.Length, 3);
        foreach (var clip in new[] { music, tap })
        {
            var samples = clip.Samples;
            float peak = 0;
            foreach (float s in samples)
                peak = Math.Max(peak, Math.Abs(s));
            // The lower bound rules out a nearly silent clip; the upper one keeps the loudest
            // sample below full scale, which is 1.
            Assert.InRange(peak, 0.3f, 0.95f);
            // Silence at both ends, so the music loops and the chime starts without a click.
            Assert.True(Math.Abs(samples[0]) < 0.01f && Math.Abs(samples[^1]) < 0.01f, $"{clip} does not start and end in silence");
        }
    }

    /// <summary>
    /// Generation has to be deterministic, with no random or time-dependent bytes. After an
    /// intended change to the generator, the content must be written again and committed, or this
    /// test fails.
    /// </summary>
    [Fact]
    public void EveryRunWritesTheSameBytesAsTheCommittedContent()
    {
        var first = DemoAssetsCommand.Generate();
        var second = DemoAssetsCommand.Generate();
        string content = RepositoryContent();

        // Zip stops at the shorter list and would hide a missing file, so the address lists are
        // compared first.
        Assert.Equal(first.Select(f => f.Address), second.Select(f => f.Address));
        foreach (var ((address, bytes), (_, again)) in first.Zip(second))
        {
            Assert.True(bytes.AsSpan().SequenceEqual(again), $"{address} differs between two runs");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(content, address))),
                $"content/{address} is not what the tool writes: run ContentTool {DemoAssetsCommand.Name} content");
        }
    }

    /// <summary>
    /// The constant Name is joined into the expected text, so the cases follow a renamed command.
    /// Usage goes to the error writer and the normal output stays empty.
    /// </summary>
    [Theory]
    [InlineData(new string[0], DemoAssetsCommand.Name + ": expected one argument")]
    [InlineData(new[] { "a", "b" }, DemoAssetsCommand.Name + ": expected one argument")]
    public void ABadCommandLineWritesNothingAndSaysWhy(string[] args, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        int exit = DemoAssetsCommand.Run(args, output, errors);

        Assert.Equal(Program.UsageExitCode, exit);
        Assert.Contains(message, errors.ToString());
        Assert.Contains(Program.Usage, errors.ToString());
        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// Compares the listing with a fresh Generate call, one line per file in the same order. This
    /// works because repeated runs give the same bytes.
    /// </summary>
    [Fact]
    public void TheCommandWritesEachFileAtItsAddressAndListsIt()
    {
        var output = new StringWriter();

        int exit = DemoAssetsCommand.Run([_dir], output, TextWriter.Null);

        Assert.Equal(0, exit);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(DemoAssetsCommand.Generate().Select(f => $"{f.Address} ({f.Bytes.Length} bytes)"), lines);
        Assert.All(DemoAssetsCommand.Generate(), f => Assert.True(File.Exists(Path.Combine(_dir, f.Address)), f.Address));
    }

    /// <summary>The repository's content folder, found above the test's folder.</summary>
    static string RepositoryContent()
    {
        // Starts at the test binaries and moves up one parent at a time; Parent is null at the
        // root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "FORMATS.md")))
                return candidate;
        }
        throw new DirectoryNotFoundException($"no content folder above '{AppContext.BaseDirectory}'");
    }
}
