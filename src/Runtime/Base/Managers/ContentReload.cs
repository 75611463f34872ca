using Base.Managers.Helpers;
using Base.Managers.Resource.Addressable;
using Engine;
using Platform.Content;
using Platform.UI;
using Scripting;

namespace Base.Managers;

/// <summary>
/// Brings a changed file of loose content into the running game: the asset loaded from it changes in place, a
/// registered UI package whose description it is is read again, and a script that ran is required again. Each
/// outcome is logged; a failure is logged with the file (and line, for scripts) and keeps the old version. Main thread only.
/// </summary>
public static class ContentReload
{
    /// <summary>Applies the change of the file at <paramref name="address"/>; true when something loaded from it took the new version.</summary>
    public static bool Apply(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var log = World.Current.Log;
        var reloaded = new List<string>();
        try
        {
            if (AddressableMgr.Content.Reload(address))
                reloaded.Add("the loaded asset");
        }
        catch (ContentException e)
        {
            log.Error($"reload: {e.Message}; the loaded version stays");
            return false;
        }
        if (address.EndsWith(UIPackageDescription.Suffix, StringComparison.Ordinal) && UIStage.CurrentOrNull?.Packages.ReloadPackage(address) == true)
            reloaded.Add("its UI package (read again)");
        try
        {
            if (LuaHelper.Instance.ReloadScript(address) is { } script)
                reloaded.Add(script);
        }
        catch (ScriptException e)
        {
            log.Error($"reload: {e.Message}; the loaded version stays");
            return false;
        }
        if (reloaded.Count > 0)
            log.Info($"reload: '{address}': {string.Join(", ", reloaded)}");
        return reloaded.Count > 0;
    }
}
