using Engine.Audio;

namespace Platform.Content;

/// <summary>Loads ".wav" and ".mp3" files as <see cref="SoundClip"/>, decoded to samples on the worker.</summary>
public sealed class SoundLoader : IAssetLoader
{
    /// <summary>Decodes the sound to samples on the worker.</summary>
    public object Decode(AssetFile file)
    {
        try
        {
            var clip = SoundClip.Decode(file.Bytes, file.Path);
            clip.Name = file.Name;
            return clip;
        }
        catch (AudioFormatException e)
        {
            throw ContentException.At(file.Address, $"is not a readable sound: {e.Message}", e);
        }
    }

    /// <summary>The decoded clip is the asset as it is.</summary>
    public object Create(object decoded, AssetBuildContext context) => decoded;

    /// <summary>A changed sound file goes into the loaded clip.</summary>
    public bool CanReplace => true;

    /// <summary>Copies the fresh samples into the loaded clip.</summary>
    public void Replace(object loaded, object fresh) => ((SoundClip)loaded).CopyFrom((SoundClip)fresh);
}
