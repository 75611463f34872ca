namespace ContentTool.DemoAssets;

/// <summary>
/// "demo-assets OUTDIR": writes the demo's generated content into the content folder OUTDIR, each file at its
/// address: the skinned character model, its controller, the background music, the tap sound, the images and
/// click of the demo's shared UI package, the click of its sound package, the slicing games' wood and rind, the skin character's skeleton and parts, and the stage's sound effects. The same
/// program always writes the same bytes.
/// </summary>
public static class DemoAssetsCommand
{
    /// <summary>The command's name on the command line.</summary>
    public const string Name = "demo-assets";

    /// <summary>Address of the character model.</summary>
    public const string ModelAddress = "Assets/Models/Blocky/Blocky.glb";

    /// <summary>Address of the character's controller.</summary>
    public const string ControllerAddress = "Assets/Models/Blocky/Blocky.controller";

    /// <summary>Address of the background music loop.</summary>
    public const string MusicAddress = "Assets/Sounds/Music.wav";

    /// <summary>Address of the tap sound effect.</summary>
    public const string TapAddress = "Assets/Sounds/Tap.wav";

    /// <summary>Address of the shared UI package's click sound.</summary>
    public const string ClickAddress = UIArt.Folder + "click.wav";

    /// <summary>Address of the carving board's wood.</summary>
    public const string WoodAddress = "Assets/Demo/Slice/Wood.png";

    /// <summary>Address of the fruit's rind.</summary>
    public const string RindAddress = "Assets/Demo/Slice/Rind.png";

    /// <summary>Address of the button click in the sound package the sound manager plays by name.</summary>
    public const string ButtonClickAddress = SoundPackageFolder + "click.wav";

    /// <summary>Address of the background music in the sound package the sound manager plays by name.</summary>
    public const string PackageMusicAddress = SoundPackageFolder + "music.wav";

    /// <summary>Folder of the sound package, where the stage's effects go beside the button click.</summary>
    public const string SoundPackageFolder = "Assets/Libraries/UI/UIAudios/";

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count != 1 || args[0].Length == 0)
        {
            errors.WriteLine($"ContentTool {Name}: expected one argument, the content folder to write into");
            errors.WriteLine(Program.Usage);
            return Program.UsageExitCode;
        }
        try
        {
            foreach (var (address, size) in Write(args[0]))
                output.WriteLine($"{address} ({size} bytes)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"ContentTool {Name}: cannot write into '{args[0]}': {e.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>Writes every generated file under <paramref name="contentRoot"/>; returns each address with its size.</summary>
    public static IReadOnlyList<(string Address, int Size)> Write(string contentRoot)
    {
        var files = Generate();
        foreach (var (address, bytes) in files)
        {
            string path = Path.Combine(contentRoot, address);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        return files.Select(f => (f.Address, f.Bytes.Length)).ToArray();
    }

    /// <summary>The generated files by address, in the order they are written.</summary>
    public static IReadOnlyList<(string Address, byte[] Bytes)> Generate() =>
    [
        (ModelAddress, CharacterModel.Glb()),
        (ControllerAddress, CharacterModel.ControllerJson(ModelAddress)),
        (MusicAddress, WavWriter.Pcm16Mono(ToneSynth.Music(), ToneSynth.SampleRate)),
        (TapAddress, WavWriter.Pcm16Mono(ToneSynth.Tap(), ToneSynth.SampleRate)),
        (ClickAddress, WavWriter.Pcm16Mono(ToneSynth.Tap(), ToneSynth.SampleRate)),
        (ButtonClickAddress, WavWriter.Pcm16Mono(ToneSynth.Tap(), ToneSynth.SampleRate)),
        (PackageMusicAddress, WavWriter.Pcm16Mono(ToneSynth.Music(), ToneSynth.SampleRate)),
        .. UIArt.Images(),
        (WoodAddress, SliceTextures.WoodPng()),
        (RindAddress, SliceTextures.RindPng()),
        .. SkinParts.Files(),
        .. GameSounds.All().Select(s => (SoundPackageFolder + s.Name + ".wav", WavWriter.Pcm16Mono(s.Samples, ToneSynth.SampleRate))),
    ];
}
