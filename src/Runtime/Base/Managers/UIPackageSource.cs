using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Engine.Audio;
using Engine.Rendering;
using Platform.Content;
using Platform.UI;

namespace Base.Managers;

/// <summary>
/// Reads the UI toolkit's package descriptions and files through the asset loader. Each read is a single-asset load
/// whose handle the package keeps and disposes when it lets the asset go; a text comes back as its string.
/// </summary>
internal sealed class UIPackageSource : IUIAssetSource
{
    /// <summary>Starts the load of <paramref name="address"/>; <paramref name="done"/> runs when it ends.</summary>
    public void Load(string address, UIAssetKind kind, UIAssetLoaded done)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(done);
        AddressableMgr.loadAsset(address, null, 0, null, null, null, null, (handle, _) =>
        {
            object? asset = handle?.assetSign?.asset;
            object? converted = (kind, asset) switch
            {
                (UIAssetKind.Text, TextData text) => text.Text,
                (UIAssetKind.Texture, Texture texture) => texture,
                (UIAssetKind.Sound, SoundClip clip) => clip,
                (UIAssetKind.Font, Font font) => font,
                _ => null,
            };
            if (converted is null)
            {
                handle?.Dispose();
                done(null, null, asset is null ? "not found" : $"it loads as {asset.GetType().Name}, not as a {kind.ToString().ToLowerInvariant()}");
                return;
            }
            done(converted, handle, null);
        }, null);
    }
}
