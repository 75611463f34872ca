/*
 * Drives the sound manager through plays, stops, fades, pauses and switches, and checks both its
 * bookkeeping and the sound it makes. The constructor builds a world, a UI package served from
 * memory and a WAV output, then takes the manager's instance. Tests call the manager, advance time
 * with Step, and read the mixed samples back through ReadLeft and Level. The pools and the playing
 * sources are static on SoundManager, and several tests expect ids to start at 1, so each test
 * depends on Dispose clearing the world before the next one starts.
 */
using Base.Managers;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Platform.UI;

namespace Runtime.Tests.Base.Managers;

/// <summary>
/// The sound manager in a headless world stepped at 60 frames a second, its clips in a "UIAudios" package, the
/// mixer's output written to a WAV file that the checks read back: constant-level clips make the levels exact.
/// </summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class SoundManagerTest : IDisposable
{
    const float Frame = 1f / 60;
    /// <summary>
    /// The two levels and their sum differ (0.5, 0.25 and 0.75), so a measured level tells which of
    /// the two sounds was playing.
    /// </summary>
    const float BeepLevel = 0.5f, MusicLevel = 0.25f;

    readonly World _world = new();
    readonly List<string> _logs = new();
    /// <summary>
    /// The random part of the name keeps tests from writing to each other's output.
    /// </summary>
    readonly string _wav = Path.Combine(Path.GetTempPath(), $"sound-test-{Guid.NewGuid():N}.wav");
    readonly SoundManager _sound;
    /// <summary>
    /// The same object is served by the package, which lets a test check by identity that the pool
    /// hands back this very clip.
    /// </summary>
    readonly SoundClip _beep = Constant("beep", BeepLevel, 0.5f);

    public SoundManagerTest()
    {
        _world.Log.AddSink((_, message) => _logs.Add(message));
        var packages = new UIPackageRegistry(_world.Log, new MemorySource(new()
        {
            ["Audio/UIAudios.package.json"] = """
                { "name": "UIAudios", "items": [
                    { "name": "beep", "type": "sound", "file": "beep.wav" },
                    { "name": "music", "type": "sound", "file": "music.wav" },
                    { "name": "logo", "type": "image", "file": "logo.png" } ] }
                """,
            ["Audio/beep.wav"] = _beep,
            ["Audio/music.wav"] = Constant("music", MusicLevel, 1f),
            ["Audio/logo.png"] = new Texture2D(2, 2),
        }));
        UIPackage? loaded = null;
        // MemorySource answers inside the Load call, so the package is expected to be there as
        // soon as this returns; a source that answered later would fail the next assertion.
        packages.AddPackageAsync("Audio/UIAudios", "UIAudios", p => loaded = p);
        Assert.NotNull(loaded);
        UIStage.Open(_world, packages);
        // Set before any frame is stepped, so sample 0 of the file is the start of the test's
        // first frame.
        _world.Audio.Output = new WavFileSink(_wav);
        _sound = SoundManager.Instance;
    }

    public void Dispose()
    {
        // Objects in all scenes are destroyed while the world still exists, including those in the
        // persistent scene. ToArray takes a copy, so the loop does not depend on the scene list
        // staying unchanged.
        foreach (var scene in _world.Scenes.All.ToArray())
            foreach (var root in scene.Roots)
                EngineObject.DestroyNow(root);
        _world.Dispose();
        File.Delete(_wav);
    }

    [Fact]
    public void TheSixthReleasedSourceIsDestroyedAndAReplayTakesTheOldestPooledSourceWithItsId()
    {
        // The sounds loop, so none ends by itself and all six are released by the stop calls, in
        // id order.
        var ids = Enumerable.Range(0, 6).Select(_ => _sound.playSound("beep", 1, true, 1)).ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, ids);
        var sources = ids.Select(id => SoundManager.playingAudioSources[id]).ToArray();
        foreach (var id in ids)
            _sound.stop(id, 0, 0);
        Step(1);

        Assert.Empty(SoundManager.playingAudioSources);
        // The pool holds five sources at most. Ids 1 to 5 fill it in the order of release, and the
        // sixth finds it full and is destroyed.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, SoundManager.poolAudioSources.Select(i => i.audioGid));
        Assert.All(sources[..5], s => Assert.True(s.IsAlive && !s.Enabled));
        Assert.False(sources[5].IsAlive);
        Assert.Contains("remove_source=>6", _logs);

        // The oldest pooled source comes back with its id; a new source gets the next unused id.
        Assert.Equal(1, _sound.playSound("beep", 1, false, 1));
        Assert.Same(sources[0], SoundManager.playingAudioSources[1]);
        Assert.True(sources[0].IsPlaying);
        var next = new List<int>();
        for (int i = 0; i < 5; i++)
            next.Add(_sound.playSound("beep", 1, false, 1));
        // Sources 2 to 5 come out of the pool with their ids. The pool is then empty, and the new
        // source gets 7, because id 6 is not used again after its source was destroyed.
        Assert.Equal(new[] { 2, 3, 4, 5, 7 }, next);
        Assert.Contains("playSound=>1", _logs);
    }

    [Fact]
    public void AnEffectEndsAfterItsClipLengthAndItsClipIsPooledUnderItsName()
    {
        int id = _sound.playSound("beep", 1, false, 1);
        // The clip lasts 0.5 s, which is 30 frames: after 29 it must still play, and after 31 it
        // must be released.
        Step(29);
        Assert.True(SoundManager.playingAudioSources.ContainsKey(id));
        Step(2);
        Assert.False(SoundManager.playingAudioSources.ContainsKey(id));
        Assert.Equal(1, _sound.audioClipsPool["beep"].count);
        // Asking for the clip takes it out of the pool, which is why the count falls back to 0.
        Assert.Same(_beep, _sound.GetAudioClip("beep"));
        Assert.Equal(0, _sound.audioClipsPool["beep"].count);
        Step(10);

        // Timing from the samples: the clip sounds at its level in one piece for its 0.5 s, then silence. The watch
        // runs before the frame's audio is mixed, so it may end the sound up to one frame (800 frames) early.
        var left = ReadLeft();
        int onset = Array.FindIndex(left, s => s != 0);
        int sounding = left.Count(s => s != 0);
        Assert.Equal(0, onset);
        // The clip has 0.5 x 48000 = 24000 samples; with one frame of 800 allowed off the end,
        // 23200 to 24000 may sound.
        Assert.InRange(sounding, 24000 - SoundMixer.OutputRate / 60, 24000);
        Assert.All(left[..sounding], s => Assert.Equal(BeepLevel, s, 4));
    }

    [Fact]
    public void WithTheGameFrozenTheEndWatchEndsOnTheNextFrameAndAStaleWatchNeverEndsAReplay()
    {
        // With game time at a standstill the clip's length never passes, yet the sound must still
        // be released within two frames.
        _world.Time.TimeScale = 0;
        int frozen = _sound.playSound("beep", 1, false, 1);
        Step(2);
        Assert.False(SoundManager.playingAudioSources.ContainsKey(frozen));

        _world.Time.TimeScale = 1;
        int first = _sound.playSound("beep", 1, false, 1);
        Step(20);
        _sound.stop(first, 0, 0);
        // The id comes back with no frame in between, so a stop without a fade returns the source
        // to the pool at once.
        Assert.Equal(first, _sound.playSound("beep", 1, false, 1));
        // The first play's watch would have ended at 0.5 s; the replay lasts its own full length.
        Step(20);
        Assert.True(SoundManager.playingAudioSources.ContainsKey(first));
        Step(11);
        Assert.False(SoundManager.playingAudioSources.ContainsKey(first));
    }

    [Fact]
    public void AFadeKeepsTheIdUntilItEndsThenReleasesIt()
    {
        int id = _sound.playSound("beep", 1, true, 1);
        Step(6);
        // Mode 1 with 0.5 s fades out over 30 frames. After 15 the volume is near one half, and
        // after 32 the source is released.
        _sound.stop(id, 1, 0.5f);
        Step(15);
        Assert.True(SoundManager.playingAudioSources.ContainsKey(id));
        Assert.InRange(SoundManager.playingAudioSources[id].Volume, 0.4f, 0.6f);
        Assert.Empty(SoundManager.poolAudioSources);
        Step(17);
        Assert.False(SoundManager.playingAudioSources.ContainsKey(id));
        Assert.Equal(id, SoundManager.poolAudioSources.Single().audioGid);
        Step(5);

        var left = ReadLeft();
        Assert.Equal(BeepLevel, Level(left, 0, 0.1f), 3);
        // The fade starts at 0.1 s, so its middle lies at 0.35 s, where the level is about 0.5 x
        // 0.5 = 0.25.
        Assert.InRange(Level(left, 0.33f, 0.36f), 0.2f, 0.3f); // half way down
        Assert.Equal(0f, Level(left, 0.65f, 0.7f));
    }

    [Fact]
    public void PauseAllLeavesTheMusicAndUnPauseAllResumesTheEffects()
    {
        _sound.playBackMusic("music", 1, true, 1);
        int id = _sound.playSound("beep", 1, true, 1);
        Step(6);
        _sound.pauseAll(true);
        Step(6);
        _sound.unPauseAll();
        Step(6);
        // Id 0 stands for the background music in pause, unPause and stop; effects have ids from
        // 1.
        _sound.pause(0);
        Step(6);
        _sound.unPause(0);
        _sound.pause(id);
        Step(6);

        var left = ReadLeft();
        // Each stretch of 6 frames fills 0.1 s, measured with 0.01 s left off at both ends. In
        // turn: both sounds, music alone, both again, effect alone, music alone.
        Assert.Equal(new[] { 0.75f, 0.25f, 0.75f, 0.5f, 0.25f }, Enumerable.Range(0, 5).Select(i => MathF.Round(Level(left, i * 0.1f + 0.01f, i * 0.1f + 0.09f), 3)));
        Assert.Contains("pauseAll", _logs);
        Assert.Contains("unPauseAll", _logs);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, MusicLevel * 0.5f)]
    public void SetVolumeWithoutASourceScalesOrSilencesAllOutput(float volume, float expected)
    {
        _sound.playBackMusic("music", 1, true, 1);
        SoundProxy.setVolume(volume, null);
        Step(6);
        SoundProxy.setVolume(1, null);
        Step(6);

        var left = ReadLeft();
        Assert.Equal(expected, Level(left, 0.01f, 0.09f), 3);
        Assert.Equal(MusicLevel, Level(left, 0.11f, 0.19f), 3);
        // Silenced output holds the music still; a lowered one lets it run.
        float musicTime = _sound.backMusicAudioSource!.Time;
        // Both stretches last 0.1 s. At volume 0 the music advances only in the second and stands
        // at 0.1 s; at 0.5 it advances in both and stands at 0.2 s.
        Assert.Equal(volume == 0 ? 0.1f : 0.2f, musicTime, 2);
    }

    [Fact]
    public void SetVolumeWithASourceSetsOnlyThatSource()
    {
        SoundProxy.playBackMusic("music", 1, true, 1);
        int id = SoundProxy.playSound("beep", 1, true, 1);
        SoundProxy.setVolume(0.5f, SoundManager.playingAudioSources[id]);
        Step(6);
        // The music stays at 0.25 and the halved effect adds 0.25, so 0.5 is expected; a change to
        // all output would give less.
        Assert.Equal(MusicLevel + BeepLevel * 0.5f, Level(ReadLeft(), 0.01f, 0.09f), 3);
    }

    [Fact]
    public void TheSwitchesLogAndStopOnlyWhatTheySay()
    {
        _sound.playBackMusic("music", 1, true, 1);
        int id = _sound.playSound("beep", 1, true, 1);

        _sound.canPlaySound = false;
        // With effects switched off both overloads refuse with -1, but the loop already playing
        // goes on. The music switch differs: it stops what is playing and also blocks new music.
        Assert.Equal(-1, _sound.playSound("beep", 1, false, 1));
        Assert.Equal(-1, _sound.playSound(_beep, 1, false, 1));
        Assert.True(SoundManager.playingAudioSources[id].IsPlaying);
        _sound.canPlayMusic = false;
        Assert.False(_sound.backMusicAudioSource!.IsPlaying);
        _sound.playBackMusic("music", 1, true, 1);
        Assert.False(_sound.backMusicAudioSource.IsPlaying);

        _sound.canPlaySound = true;
        _sound.canPlayMusic = true;
        Assert.Equal(
            new[] { "SoundManager canPlaySound =  False", "SoundManager canPlayMusic =  False", "SoundManager canPlaySound =  True", "SoundManager canPlayMusic =  True" },
            _logs.Where(l => l.StartsWith("SoundManager can", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScriptsReachTheManagerAndItsSwitches()
    {
        // The order matters: delegate builders come first, bindings are registered between
        // BeginPreload and EndPreload, and the script reader is in place before Initialize.
        global::Scripting.Generated.ScriptBindings.RegisterDelegateBuilders();
        using var vm = global::Scripting.ScriptVM.Prepare();
        vm.BeginPreload();
        global::Scripting.Generated.ScriptBindings.Register(vm);
        vm.EndPreload();
        // Only the last part of the requested path is used, so the base scripts are all looked up
        // in one flat folder.
        vm.ScriptReader = path => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "BaseScripts", Path.GetFileName(path) + ".bytes"));
        vm.Initialize();
        vm.RunString("""
            SoundManager.Instance.canPlaySound = false
            assert(SoundProxy.playSound("beep", 1, false, 1) == -1)
            """, "=sound");
        Assert.False(_sound.canPlaySound);
        Assert.Contains("SoundManager canPlaySound =  False", _logs);
    }

    [Theory]
    [InlineData("nothing")] // not in the package
    [InlineData("logo")] // an item of another kind
    [InlineData("")]
    public void ANameThatIsNoSoundPlaysNothing(string name)
    {
        Assert.Equal(-1, _sound.playSound(name, 1, false, 1));
        _sound.playBackMusic(name, 1, true, 1);
        Assert.Null(_sound.backMusicAudioSource);
        _sound.playBackMusic("music", 1, true, 1);
        // A bad name must leave the running music alone, not stop it or clear its clip.
        _sound.playBackMusic(name, 1, true, 1);
        Assert.Equal("music", _sound.backMusicAudioSource!.Clip!.Name);
        Assert.True(_sound.backMusicAudioSource.IsPlaying);
        Assert.Empty(SoundManager.playingAudioSources);
        // Ids that are not playing do nothing.
        _sound.pause(7);
        _sound.unPause(7);
        _sound.stop(7, 1, 1);
        Assert.Empty(SoundManager.playingAudioSources);
    }

    [Fact]
    public void AHandedInClipPlaysAndTheMusicStopsAtOnceWhateverTheMode()
    {
        var clip = Constant("handed", 0.125f, 2f);
        Assert.Equal(1, _sound.playSound(clip, 1, false, 1));
        _sound.playBackMusic("music", 1, true, 1);
        // Asks for mode 1 over 5 s, but the music must be silent before any frame runs. The level
        // of 0.125 measured below is therefore the handed-in clip alone.
        _sound.stop(0, 1, 5);
        Assert.False(_sound.backMusicAudioSource!.IsPlaying);
        Step(3);
        Assert.Equal(0.125f, Level(ReadLeft(), 0, 0.05f), 3);
        Assert.Contains("playBackMusic=>", _logs);
    }

    void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            _world.Frame(Frame);
    }

    // The left channel written so far (the header is kept up to date after every write).
    float[] ReadLeft()
    {
        // The sink still has the file open for writing, so the reader has to share write access or
        // the open fails.
        using var copy = new FileStream(_wav, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[copy.Length];
        copy.ReadExactly(bytes);
        var clip = SoundClip.Decode(bytes, _wav);
        var samples = clip.Samples;
        var left = new float[clip.FrameCount];
        // The output is interleaved stereo, so frame i has its left sample at index 2 * i.
        for (int i = 0; i < left.Length; i++)
            left[i] = samples[2 * i];
        return left;
    }

    /// <summary>
    /// Returns the mean absolute sample between two times, which for a constant clip is its level.
    /// The end is cut to what has been written, and a range with no samples fails the test instead
    /// of dividing by zero.
    /// </summary>
    static float Level(float[] left, float fromSecond, float toSecond)
    {
        int from = (int)(fromSecond * SoundMixer.OutputRate), to = Math.Min(left.Length, (int)(toSecond * SoundMixer.OutputRate));
        Assert.True(to > from, $"only {left.Length} frames written, wanted up to {toSecond} s");
        double sum = 0;
        for (int i = from; i < to; i++)
            sum += Math.Abs(left[i]);
        return (float)(sum / (to - from));
    }

    /// <summary>
    /// Builds a mono clip at the mixer's own rate, so no resampling can alter the level; 0.5 s
    /// gives 24000 equal samples.
    /// </summary>
    static SoundClip Constant(string name, float level, float seconds) =>
        new(name, Enumerable.Repeat(level, (int)(seconds * SoundMixer.OutputRate)).ToArray(), 1, SoundMixer.OutputRate);

    /// <summary>
    /// Calls back before Load returns and ignores the asset kind; an unknown address reports an
    /// error text instead of an asset.
    /// </summary>
    sealed class MemorySource(Dictionary<string, object> files) : IUIAssetSource
    {
        public void Load(string address, UIAssetKind kind, UIAssetLoaded done)
        {
            if (files.TryGetValue(address, out var asset))
                done(asset, null, null);
            else
                done(null, null, "not found");
        }
    }
}
