using Engine;
using Engine.Audio;

namespace Base.Managers;

/// <summary>The scripts' flat surface over <see cref="SoundManager"/> and the world's output volume.</summary>
[ScriptVisible]
public static class SoundProxy
{
    /// <summary>Plays the named effect; returns its sound id, or -1 when nothing plays.</summary>
    public static int playSound(string name, float volume, bool isloop, float pitch) =>
        SoundManager.Instance.playSound(name, volume, isloop, pitch);

    /// <summary>Plays a loaded clip as an effect.</summary>
    public static void playSound(SoundClip audioClip, float volume, bool isloop, float pitch) =>
        SoundManager.Instance.playSound(audioClip, volume, isloop, pitch);

    /// <summary>Plays the named background music.</summary>
    public static void playBackMusic(string name, float volume, bool isloop, float pitch) =>
        SoundManager.Instance.playBackMusic(name, volume, isloop, pitch);

    /// <summary>Pauses the music (0) or one effect.</summary>
    public static void pause(int soundGid) => SoundManager.Instance.pause(soundGid);

    /// <summary>Resumes the music (0) or one effect.</summary>
    public static void unPause(int soundGid) => SoundManager.Instance.unPause(soundGid);

    /// <summary>Stops the music (0) or one effect; mode 1 fades an effect out over <paramref name="dur"/> seconds.</summary>
    public static void stop(int soundGid, int mode, float dur) => SoundManager.Instance.stop(soundGid, mode, dur);

    /// <summary>
    /// With a source, sets its volume. Without, 0 or less silences all output (every source holds still) and a
    /// positive value sets the output volume and lets output go on.
    /// </summary>
    public static void setVolume(float value, SoundSource? audioSource)
    {
        if (audioSource is not null)
        {
            audioSource.Volume = value;
            return;
        }
        var mixer = World.Current.Audio;
        if (float.IsNaN(value) || value <= 0f)
        {
            mixer.Paused = true;
            return;
        }
        mixer.Volume = value;
        mixer.Paused = false;
    }

    /// <summary>Does nothing: the music switch is <see cref="SoundManager.canPlayMusic"/>.</summary>
    public static void setBGM(bool _isplay)
    {
    }
}
