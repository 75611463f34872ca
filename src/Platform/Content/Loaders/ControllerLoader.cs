using Engine.Animation;

namespace Platform.Content;

/// <summary>Loads ".controller" files; the clips and models they name load with them and stay held while they do.</summary>
public sealed class ControllerLoader : IAssetLoader
{
    /// <summary>Reads the file as UTF-8 text on the worker.</summary>
    public object Decode(AssetFile file) => Utf8Text.Read(file.Bytes);

    /// <summary>Parses the controller and loads the clips and models it names.</summary>
    public object Create(object decoded, AssetBuildContext context)
    {
        try
        {
            return AnimationController.Parse((string)decoded, context.Address, context.Load);
        }
        catch (ControllerFileException e)
        {
            throw ContentException.At(context.Address, e.Message, e);
        }
    }
}
