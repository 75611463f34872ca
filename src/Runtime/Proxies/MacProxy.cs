using Engine;

namespace Proxies;

/// <summary>Desktop helpers of the phone build. They give nothing away: no hardware address, no file contents, no hash.</summary>
[ScriptVisible]
public static class MacProxy
{
    /// <summary>The empty string.</summary>
    public static string GetMacAddress() => "";

    /// <summary>The empty string, whatever the path: scripts do not read files through this.</summary>
    public static string ReadAllText(string path) => "";

    /// <summary>The empty string.</summary>
    public static string Md5Sum(string strToEncrypt) => "";

    /// <summary>Whether the runtime runs inside an editor: never, in this host.</summary>
    public static bool isEditor() => false;
}
