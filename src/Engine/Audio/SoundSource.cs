namespace Engine.Audio;

/// <summary>
/// Plays an <see cref="SoundClip"/> through the world's mixer with its own volume, pitch and loop setting.
/// It takes part only while active and enabled; disabling it stops it.
/// </summary>
public sealed class SoundSource : Component
{
    SoundClip? _clip;
    float _volume = 1f;
    float _pitch = 1f;
    bool _playing;
    bool _paused;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Gain from 0 (silent) to 1 (the clip as recorded); values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? throw new ArgumentException($"volume of {this} is NaN", nameof(value)) : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed factor: 2 plays twice as fast and an octave higher; 0 holds the sound still. Negative values count as 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? throw new ArgumentException($"pitch of {this} is NaN", nameof(value)) : Math.Max(0f, value);
    }

    /// <summary>Starts again from the beginning at the clip's end instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Starts playing each time the source becomes active and enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>True while paused in the middle of playing.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>Play position in seconds of the clip; setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)(Position / _clip.SampleRate);
        set
        {
            if (_clip is null)
                return;
            if (float.IsNaN(value))
                throw new ArgumentException($"time of {this} is NaN", nameof(value));
            Position = Math.Clamp(value, 0f, _clip.Length) * (double)_clip.SampleRate;
        }
    }

    /// <summary>Position in frames of the clip, fractional between frames.</summary>
    internal double Position { get; set; }

    /// <summary>Starts playing: from the current time when stopped, from the beginning when already playing.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            if (IsRegistered)
                World.Log.Warning($"{this}: play without a clip");
            return;
        }
        if (!IsRegistered)
        {
            World.Log.Warning($"{this}: cannot play '{_clip.Name}' while disabled or inactive");
            return;
        }
        if (_playing)
            Position = 0;
        _playing = true;
        _paused = false;
    }

    /// <summary>Holds the sound where it is; <see cref="Resume"/> continues from there.</summary>
    public void Pause()
    {
        if (_playing)
            _paused = true;
    }

    /// <summary>Continues a paused sound.</summary>
    public void Resume() => _paused = false;

    /// <summary>Stops and rewinds to the beginning.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        Position = 0;
    }

    /// <summary>Joins the mixer, and starts playing when it is set to play on enable.</summary>
    protected internal override void OnEnable()
    {
        World.Audio.Add(this);
        if (PlayOnEnable)
            Play();
    }

    /// <summary>Stops the sound and leaves the mixer.</summary>
    protected internal override void OnDisable()
    {
        Stop();
        World.Audio.Remove(this);
    }
}
