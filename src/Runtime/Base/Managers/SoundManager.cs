using Engine;
using Engine.Audio;
using Platform.Tween;
using Platform.UI;

namespace Base.Managers;

/// <summary>
/// Plays one background music track and any number of sound effects on sources of its own object. Effects get a
/// sound id when they start; their sources are pooled with that id when they end and their clips go to a per-name
/// clip pool. Clips come from the UI package "UIAudios" by name, or are handed in.
/// </summary>
[ScriptVisible]
public sealed class SoundManager : ComponentSingleton<SoundManager>
{
    /// <summary>The UI package whose sound items are looked up by name.</summary>
    public const string AudioPackage = "UIAudios";

    /// <summary>An idle effect source and the sound id it keeps for its next play.</summary>
    public sealed class AudioSourceItem
    {
        /// <summary>The pooled source (disabled while pooled).</summary>
        public SoundSource audioSource;

        /// <summary>The id the source had when it was pooled; its next play hands it out again.</summary>
        public int audioGid;

        /// <summary>Pairs a source with its id.</summary>
        public AudioSourceItem(SoundSource audioSource, int audioGid)
        {
            this.audioSource = audioSource;
            this.audioGid = audioGid;
        }
    }

    /// <summary>Effects that are playing or paused, by sound id.</summary>
    public static readonly Dictionary<int, SoundSource> playingAudioSources = new();

    /// <summary>Idle effect sources, oldest first.</summary>
    public static readonly List<AudioSourceItem> poolAudioSources = new();

    static int _soundGid;

    // The end watch of each non-looping effect, stopped when the id is released another way, so a watch left
    // from an earlier play never ends the next play of the same recycled id.
    static readonly Dictionary<int, Sequence> s_endWatches = new();

    bool _canPlayMusic = true;
    bool _canPlaySound = true;
    SoundSource? _backMusicAudioSource;

    /// <summary>The one manager, made on its own object on first use; declared here so scripts reach it.</summary>
    public static new SoundManager Instance => ComponentSingleton<SoundManager>.Instance;

    /// <summary>Clips of finished effects by clip name, reused before the UI package is asked again.</summary>
    [ScriptHidden]
    public readonly Dictionary<string, IResourcesPool<SoundClip>> audioClipsPool = new(StringComparer.Ordinal);

    /// <summary>Most idle effect sources kept for reuse; a source released beyond them is destroyed.</summary>
    public int MaxPoolAudioNum = 5;

    /// <summary>The music switch; switching it off stops the music at once.</summary>
    public bool canPlayMusic
    {
        get => _canPlayMusic;
        set
        {
            Log($"SoundManager canPlayMusic =  {(value ? "True" : "False")}");
            _canPlayMusic = value;
            if (!value)
                _backMusicAudioSource?.Stop();
        }
    }

    /// <summary>The sound-effect switch; effects already playing go on when it is switched off.</summary>
    public bool canPlaySound
    {
        get => _canPlaySound;
        set
        {
            Log($"SoundManager canPlaySound =  {(value ? "True" : "False")}");
            _canPlaySound = value;
        }
    }

    /// <summary>The music source, made on the first music play, or null before.</summary>
    [ScriptHidden]
    public SoundSource? backMusicAudioSource => _backMusicAudioSource;

    /// <summary>Plays the effect named <paramref name="name"/>; returns its sound id, or -1 when nothing plays.</summary>
    public int playSound(string name, float volume, bool isloop, float pitch)
    {
        if (!_canPlaySound)
            return -1;
        var clip = GetAudioClip(name);
        return clip is null ? -1 : Play(clip, volume, isloop, pitch);
    }

    /// <summary>Plays <paramref name="audioClip"/> as an effect; returns its sound id, or -1 when nothing plays.</summary>
    public int playSound(SoundClip? audioClip, float volume, bool isloop, float pitch)
    {
        if (!_canPlaySound || audioClip is null)
            return -1;
        return Play(audioClip, volume, isloop, pitch);
    }

    /// <summary>Plays <paramref name="name"/> as the background music, replacing the track before.</summary>
    public void playBackMusic(string name, float volume, bool isloop, float pitch)
    {
        if (!_canPlayMusic)
            return;
        Log("playBackMusic=>");
        var clip = GetAudioClip(name);
        if (clip is null)
            return;
        _backMusicAudioSource ??= Entity.Add<SoundSource>();
        _backMusicAudioSource.Clip = clip;
        _backMusicAudioSource.Volume = volume;
        _backMusicAudioSource.Loop = isloop;
        _backMusicAudioSource.Pitch = pitch;
        _backMusicAudioSource.Play();
    }

    /// <summary>Pauses the music (id 0) or the effect of <paramref name="soundGid"/>; an id not playing does nothing.</summary>
    public void pause(int soundGid) => SourceOf(soundGid)?.Pause();

    /// <summary>Resumes the music (id 0) or the effect of <paramref name="soundGid"/>; an id not playing does nothing.</summary>
    public void unPause(int soundGid) => SourceOf(soundGid)?.Resume();

    /// <summary>
    /// Stops the music (id 0, at once whatever the mode) or an effect: mode 1 fades it out over <paramref name="dur"/>
    /// seconds and releases it when the fade ends; any other mode stops and releases it at once.
    /// </summary>
    public void stop(int soundGid, int mode, float dur)
    {
        if (soundGid == 0)
        {
            _backMusicAudioSource?.Stop();
            return;
        }
        if (!playingAudioSources.TryGetValue(soundGid, out var source))
            return;
        if (mode == 1)
        {
            Tweens.Start(() => source.Volume, v => source.Volume = v, 0f, Math.Max(0f, dur), source)
                .WithEasing(Easing.Linear)
                .WhenCompleted(() =>
                {
                    source.Stop();
                    Release(soundGid);
                });
            return;
        }
        source.Stop();
        Release(soundGid);
    }

    /// <summary>Pauses every effect; the music goes on. <paramref name="stopUnLoop"/> is not used.</summary>
    public void pauseAll(bool stopUnLoop)
    {
        Log("pauseAll");
        foreach (var source in playingAudioSources.Values)
            if (source.IsAlive && source.Clip is not null)
                source.Pause();
    }

    /// <summary>Resumes every effect.</summary>
    public void unPauseAll()
    {
        Log("unPauseAll");
        foreach (var source in playingAudioSources.Values)
            if (source.IsAlive && source.Clip is not null)
                source.Resume();
    }

    /// <summary>A clip pooled under <paramref name="name"/>, else the sound item of that name in "UIAudios", else null.</summary>
    [ScriptHidden]
    public SoundClip? GetAudioClip(string name)
    {
        if (name is not null && audioClipsPool.TryGetValue(name, out var pool) && pool.count > 0)
            return pool.GetT(false);
        return UIStage.CurrentOrNull?.Packages.GetByName(AudioPackage)?.GetSound(name ?? "");
    }

    /// <summary>Registers as the one manager; a manager made after an earlier one's world is gone starts with empty pools.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        if (Existing != this)
            return;
        // The pools are static: what they still hold belonged to a manager that is gone, with its object.
        playingAudioSources.Clear();
        poolAudioSources.Clear();
        foreach (var watch in s_endWatches.Values)
            watch.Stop();
        s_endWatches.Clear();
        _soundGid = 0;
    }

    int Play(SoundClip clip, float volume, bool isloop, float pitch)
    {
        SoundSource source;
        int id;
        if (poolAudioSources.Count == 0)
        {
            source = Entity.Add<SoundSource>();
            id = ++_soundGid;
        }
        else
        {
            var item = poolAudioSources[0];
            poolAudioSources.RemoveAt(0);
            source = item.audioSource;
            source.Enabled = true;
            id = item.audioGid;
        }
        Log("playSound=>" + id);
        playingAudioSources[id] = source;
        if (!isloop)
            WatchEnd(id, source, clip);
        source.Pitch = pitch;
        source.Loop = isloop;
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
        return id;
    }

    // Waits the clip's length times the time scale in scaled time: the clip's real length unless the game is frozen.
    void WatchEnd(int id, SoundSource source, SoundClip clip)
    {
        if (!source.IsAlive)
            return;
        float wait = clip.Length * World.Time.TimeScale;
        s_endWatches[id] = World.Scheduler.Delay(wait, () =>
        {
            s_endWatches.Remove(id);
            Release(id);
        }, owner: this);
    }

    void Release(int id)
    {
        if (!playingAudioSources.TryGetValue(id, out var source))
            return;
        Log("remove_source=>" + id);
        if (s_endWatches.Remove(id, out var watch))
            watch.Stop();
        if (source.Clip is { } clip)
        {
            if (!audioClipsPool.TryGetValue(clip.Name, out var pool))
                audioClipsPool[clip.Name] = pool = new IResourcesPool<SoundClip>();
            pool.PushT(clip);
        }
        if (poolAudioSources.Count < MaxPoolAudioNum)
        {
            poolAudioSources.Add(new AudioSourceItem(source, id));
            source.Stop();
            source.Enabled = false;
        }
        else
        {
            Destroy(source);
        }
        playingAudioSources.Remove(id);
    }

    SoundSource? SourceOf(int soundGid) =>
        soundGid == 0 ? _backMusicAudioSource : playingAudioSources.GetValueOrDefault(soundGid);

    void Log(string line) => World.Log.Info(line);
}
