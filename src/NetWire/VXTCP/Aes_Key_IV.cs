using System.Text;

namespace VXTCP;

/// <summary>The 16-byte AES key and IV of web frames: the ASCII bytes of the two halves, joined on first use and kept.</summary>
public sealed class Aes_Key_IV
{
    static readonly object s_lock = new();
    static byte[]? s_key;
    static byte[]? s_iv;

    /// <summary>key_low then key_high as 16 bytes.</summary>
    public byte[] key
    {
        get
        {
            lock (s_lock)
            {
                return s_key ??= Encoding.ASCII.GetBytes(Aes_Key_IV_LOW.key_low + Aes_Key_IV_High.key_high);
            }
        }
    }

    /// <summary>iv_low then iv_high as 16 bytes.</summary>
    public byte[] iv
    {
        get
        {
            lock (s_lock)
            {
                return s_iv ??= Encoding.ASCII.GetBytes(Aes_Key_IV_LOW.iv_low + Aes_Key_IV_High.iv_high);
            }
        }
    }

    // New secrets were installed: the joined arrays are built again from them.
    internal static void Forget()
    {
        lock (s_lock)
        {
            s_key = null;
            s_iv = null;
        }
    }
}
