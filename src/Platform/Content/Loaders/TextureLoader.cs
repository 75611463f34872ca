using Engine.Rendering;
using StbImageSharp;

namespace Platform.Content;

/// <summary>Loads PNG images as <see cref="Texture2D"/>: decoded on the worker, made into a texture on the main thread.</summary>
public sealed class TextureLoader : IAssetLoader
{
    /// <summary>Decodes the image to RGBA pixels on the worker, bottom row first.</summary>
    public object Decode(AssetFile file)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file.Bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw ContentException.At(file.Address, $"({file.Path}) is not a readable image: {e.Message}", e);
        }
        // Image files store the top row first; textures keep the bottom row first.
        int stride = image.Width * 4;
        var pixels = new byte[image.Data.Length];
        for (int y = 0; y < image.Height; y++)
            Array.Copy(image.Data, (image.Height - 1 - y) * stride, pixels, y * stride, stride);
        return new DecodedImage(file.Name, image.Width, image.Height, pixels);
    }

    /// <summary>Makes the texture from the decoded pixels.</summary>
    public object Create(object decoded, AssetBuildContext context)
    {
        var image = (DecodedImage)decoded;
        var texture = new Texture2D(image.Width, image.Height, image.Name);
        texture.SetPixels(image.Pixels);
        return texture;
    }

    /// <summary>A changed image goes into the loaded texture.</summary>
    public bool CanReplace => true;

    /// <summary>Resizes the loaded texture to the fresh image and copies its pixels.</summary>
    public void Replace(object loaded, object fresh)
    {
        var (texture, image) = ((Texture2D)loaded, (Texture2D)fresh);
        texture.Resize(image.Width, image.Height);
        texture.SetPixels(image.Pixels);
    }

    sealed record DecodedImage(string Name, int Width, int Height, byte[] Pixels);
}
