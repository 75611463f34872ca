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
        using var handle = AddressableMgr.loadAsset1(address);
        if (handle.assetSign?.asset is not TextData text)
        {
            World.Current.Log.Error($"UI language: no translation table at '{address}'");
            return false;
        }
        return apply(address, text.Text);
    }

    /// <summary>
    /// Loads the translation document <paramref name="xml"/>, called <paramref name="name"/> in the log; translated
    /// texts follow at once. False (with the name and the reason in the log) when it is not a translation document;
    /// the table is then unchanged.
    /// </summary>
    [ScriptHidden]
    public static bool apply(string name, string xml)
    {
        try
        {
            (UIStage.CurrentOrNull ?? UIStage.Open(World.Current)).Translation.Load(xml);
            return true;
        }
        catch (InvalidDataException e)
        {
            World.Current.Log.Error($"UI language: '{name}': {e.Message}");
            return false;
        }
    }
}
