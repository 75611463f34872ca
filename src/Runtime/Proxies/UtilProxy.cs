using Base.Managers;
using Base.Managers.Helpers;
using Base.Net.Serialize;
using Engine;
using Platform.Content;
using Platform.UI;
using Scripting;

namespace Proxies;

/// <summary>The scripts' player data file (with its backup copy), UI language and font, device language and log window.</summary>
[ScriptVisible]
public static class UtilProxy
{
    /// <summary>The largest array <see cref="createArray"/> makes: more would only risk the host's memory.</summary>
    public const int MaxArrayLength = 1 << 20;

    /// <summary>The script function called when a save fails.</summary>
    public const string DiskFullFunction = "disk_is_full";

    // Languages by number, alphabetical; a language not listed is the number after the last.
    static readonly string[] s_languages =
    [
        "Arabic", "Chinese", "Czech", "Danish", "Dutch", "English", "Finnish", "French", "German", "Greek", "Hebrew",
        "Hindi", "Hungarian", "Indonesian", "Italian", "Japanese", "Korean", "Malay", "Norwegian", "Persian", "Polish",
        "Portuguese", "Romanian", "Russian", "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese",
    ];

    /// <summary>The blob <see cref="readData"/> fills and returns: the same object on every call.</summary>
    public static readonly TBinaryData rval = new(1);

    /// <summary>True when the last <see cref="saveData"/> failed.</summary>
    public static bool save_fail;

    /// <summary>The file operations under the player data copies (tests put faults in).</summary>
    internal static IPlayerDataDisk Disk { get; set; } = PlayerDataDisk.Instance;

    /// <summary>The player data copies in the persistent data folder.</summary>
    internal static PlayerDataFiles Files => new(World.Current.App.DataPath, Disk);

    /// <summary>
    /// The device's language as a number, its place from 0 in an alphabetical list of English names: Arabic 0,
    /// Chinese 1, ..., English 5, ..., Vietnamese 29; any other language is 30.
    /// </summary>
    public static int langageIndex() => LanguageNumber(World.Current.App.SystemLanguage);

    /// <summary>A new array of <paramref name="num"/> empty slots, for calls that need a string array.</summary>
    public static string?[] createArray(int num)
    {
        if (num < 0 || num > MaxArrayLength)
            throw new ArgumentException($"{num} slots asked for; it makes 0 to {MaxArrayLength}");
        return new string?[num];
    }

    /// <summary>Sets the font that UI texts without their own use, when it differs.</summary>
    public static void ChangeDefaultFont(string fontName)
    {
        ArgumentNullException.ThrowIfNull(fontName);
        var fonts = (UIStage.CurrentOrNull ?? UIStage.Open(World.Current)).Fonts;
        if (fonts.DefaultName != fontName)
            fonts.DefaultName = fontName;
    }

    /// <summary>
    /// Loads a translation document (a text asset) into the UI's table, so every translated text shows its new
    /// language. Nothing happens for none or an empty text; a text that is not a translation document is logged
    /// with its name and the table stays as it was.
    /// </summary>
    public static void onLanguage(TextData? res)
    {
        if (res is null || res.Text.Length == 0)
            return;
        UILanguage.apply(res.Name, res.Text);
    }

    /// <summary>
    /// Saves the blob's unread byte count, taken from the start of its storage, as both player data copies (the
    /// backup first). A failure sets <see cref="save_fail"/>, logs "save fail:" and calls the script function
    /// "disk_is_full"; it never reaches the script as an error. Returns a copy of the bytes; none for none.
    /// </summary>
    public static byte[]? saveData(TBinaryData? bin)
    {
        if (bin is null)
            return null;
        var bytes = bin.Buff.AsSpan(0, bin.Size);
        try
        {
            Files.Save(bytes);
            save_fail = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            save_fail = true;
            World.Current.Log.Error("save fail:" + e.Message);
            CallDiskFull();
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// The player data: the primary copy, or the backup when the primary is empty, in <see cref="rval"/>; none when
    /// both are empty. Missing files are created empty; a file that cannot be read is a script error.
    /// </summary>
    public static TBinaryData? readData()
    {
        var files = Files;
        World.Current.Log.Info("save 0");
        var bytes = files.Read();
        if (bytes is null)
            return null;
        rval.Reset(bytes, 0, bytes.Length);
        return rval;
    }

    /// <summary>Opens the in-game log viewer's window; without a viewer (the launcher's no_log on) it says so in the log.</summary>
    public static void show_log()
    {
        if (Launcher.r is null)
        {
            World.Current.Log.Info("UtilProxy.show_log: no in-game log viewer (the launcher's no_log is on)");
            return;
        }
        Launcher.Show_log();
    }

    /// <summary>The number of a language's English name ("Chinese (Simplified)" counts as "Chinese").</summary>
    internal static int LanguageNumber(string name)
    {
        int cut = name.IndexOf(" (", StringComparison.Ordinal);
        int at = Array.IndexOf(s_languages, cut < 0 ? name : name[..cut]);
        return at < 0 ? s_languages.Length : at;
    }

    static void CallDiskFull()
    {
        if (LuaHelper.Instance.VM is not { IsRunning: true } vm)
            return;
        try
        {
            vm.CallGlobal(DiskFullFunction);
        }
        catch (ScriptException e)
        {
            World.Current.Log.Error($"{DiskFullFunction}: {e.ScriptMessage}");
        }
    }
}
