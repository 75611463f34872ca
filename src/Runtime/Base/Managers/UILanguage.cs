using Base.Managers.Resource.Addressable;
using Engine;
using Platform.Content;
using Platform.UI;

namespace Base.Managers;

/// <summary>Switches the UI's language: reads a translation table (an XML text asset) by address into the toolkit's table.</summary>
[ScriptVisible]
public static class UILanguage
{
    /// <summary>
    /// Loads the table at <paramref name="address"/>; translated texts follow at once. False (with the reason in the
    /// log) when the asset is missing or not a translation document; the table is then unchanged.
    /// </summary>
    public static bool load(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var log = World.Current.Log;
        using var handle = AddressableMgr.loadAsset1(address);
        if (handle.assetSign?.asset is not TextData text)
        {
            log.Error($"UI language: no translation table at '{address}'");
            return false;
        }
        try
        {
            (UIStage.CurrentOrNull ?? UIStage.Open(World.Current)).Translation.Load(text.Text);
            return true;
        }
        catch (InvalidDataException e)
        {
            log.Error($"UI language: '{address}': {e.Message}");
            return false;
        }
    }
}
