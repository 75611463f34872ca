namespace VXTCP;

/// <summary>The second halves of the AES key and IV, from the transport secrets.</summary>
internal static class Aes_Key_IV_High
{
    /// <summary>The last 8 characters of the key.</summary>
    public static string key_high => TransportSecrets.Current.KeyHigh;

    /// <summary>The last 8 characters of the IV.</summary>
    public static string iv_high => TransportSecrets.Current.IvHigh;
}
