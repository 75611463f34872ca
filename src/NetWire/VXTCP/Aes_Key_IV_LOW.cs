namespace VXTCP;

/// <summary>The first halves of the AES key and IV, from the transport secrets.</summary>
internal static class Aes_Key_IV_LOW
{
    /// <summary>The first 8 characters of the key.</summary>
    public static string key_low => TransportSecrets.Current.KeyLow;

    /// <summary>The first 8 characters of the IV.</summary>
    public static string iv_low => TransportSecrets.Current.IvLow;
}
