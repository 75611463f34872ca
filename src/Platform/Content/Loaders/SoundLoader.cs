using Engine.Audio;

namespace Platform.Content;

/// <summary>Loads ".wav" and ".mp3" files as <see cref="SoundClip"/>, decoded to samples on the worker.</summary>
public sealed class SoundLoader : IAssetLoader
{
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

    public object Create(object decoded, AssetBuildContext context) => decoded;

    public bool CanReplace => true;

    public void Replace(object loaded, object fresh) => ((SoundClip)loaded).CopyFrom((SoundClip)fresh);
}
