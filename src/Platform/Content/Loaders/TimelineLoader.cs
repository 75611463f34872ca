using Platform.Timeline;

namespace Platform.Content;

/// <summary>Loads ".playable" timelines; the animations their clips name load with them and stay held while they do.</summary>
public sealed class TimelineLoader : IAssetLoader
{
    /// <summary>Parses the timeline file on the worker.</summary>
    public object Decode(AssetFile file)
    {
        try
        {
            return SequenceFile.Parse(Utf8Text.Read(file.Bytes), file.Address);
        }
        catch (SequenceFileException e)
        {
            throw JsonFile.Fail(file, $"is not a usable timeline: {e.Problem}", e);
        }
    }

    /// <summary>Loads the animations the timeline's clips name.</summary>
    public object Create(object decoded, AssetBuildContext context)
    {
        var asset = (SequenceAsset)decoded;
        try
        {
            SequenceFile.LoadAssets(asset, context.Address, context.Load);
        }
        catch (SequenceFileException e)
        {
            throw ContentException.At(context.Address, $"is not a usable timeline: {e.Problem}", e);
        }
        return asset;
    }
}
