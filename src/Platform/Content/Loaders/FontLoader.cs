using Engine.Rendering;
using Engine.Rendering.Text;

namespace Platform.Content;

/// <summary>
/// Loads ".ttf", ".otf" and ".ttc" files as <see cref="Font"/>: the file is checked and opened on the worker, the
/// font made on the main thread, falling back to the default font for characters it lacks. Of a collection the
/// first face is used.
/// </summary>
public sealed class FontLoader : IAssetLoader
{
    /// <summary>The extensions this loader reads.</summary>
    public static IReadOnlyList<string> Extensions { get; } = ["ttf", "otf", "ttc"];

    /// <summary>Checks and opens the font file on the worker.</summary>
    public object Decode(AssetFile file)
    {
        try
        {
            return new FontFace(file.Bytes, 0, file.Address);
        }
        catch (InvalidDataException e)
        {
            throw ContentException.At(file.Address, $"({file.Path}) is not a readable font: {e.Message}", e);
        }
        catch (DllNotFoundException e)
        {
            throw ContentException.At(file.Address, $"cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Makes the font, falling back to the default font for missing characters.</summary>
    public object Create(object decoded, AssetBuildContext context)
    {
        var face = (FontFace)decoded;
        return new Font(face.FamilyName, [face]) { Fallback = BuiltinResources.DefaultFont };
    }
}
