using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace VXTCP;

/// <summary>
/// The constants of the framing's checksum, block cipher and key steps, derived from the cipher seed with
/// HKDF-SHA256, so the client and the server compute the same tables from the same setting.
/// </summary>
internal sealed class CipherMaterial
{
    public const int RoundKeyCount = 17;

    /// <summary>The shortest run of zeros that <see cref="AfterZeros"/> is used for (its last four bytes are stepped).</summary>
    public const int ShortestJump = 8;

    // Enough for any span length.
    const int JumpLevels = 31;

    static readonly byte[] s_info = Encoding.ASCII.GetBytes("VXTCP frame cipher material 1");

    // Checksum table, substitution table and round keys, then the seven 32-bit constants.
    const int ByteCount = 256 * 4 + 255 * 4 + RoundKeyCount * 4 + 6 * 4;

    public readonly uint[] CrcTable = new uint[256];
    public readonly byte[] SBox = new byte[256];
    public readonly uint[] RoundKeys = new uint[RoundKeyCount];
    public readonly uint CrcMask1;
    public readonly uint CrcMask2;
    public readonly uint CrcEmpty;
    public readonly uint KeyMultiplier;
    public readonly uint KeyAddend;
    public readonly uint BodyKeyIncrement;

    // _jumps[j][s]: the low byte of the checksum's table value after 2^j zero bytes from low byte s.
    readonly byte[][] _jumps = new byte[JumpLevels][];

    public CipherMaterial(string seed)
    {
        byte[] bytes = HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(seed), ByteCount, salt: [], info: s_info);
        int at = 0;
        uint Next()
        {
            uint value = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
            at += 4;
            return value;
        }
        for (int i = 0; i < 256; i++)
        {
            CrcTable[i] = Next();
        }
        // A permutation, so that every byte value stays possible after substitution.
        for (int i = 0; i < 256; i++)
        {
            SBox[i] = (byte)i;
        }
        for (int i = 255; i > 0; i--)
        {
            int j = (int)(Next() % (uint)(i + 1));
            (SBox[i], SBox[j]) = (SBox[j], SBox[i]);
        }
        for (int i = 0; i < RoundKeyCount; i++)
        {
            RoundKeys[i] = Next();
        }
        CrcMask1 = Next();
        CrcMask2 = Next();
        CrcEmpty = Next();
        // An odd multiplier makes the key step a permutation of the 32-bit values, so keys do not collapse.
        KeyMultiplier = Next() | 1;
        KeyAddend = Next();
        BodyKeyIncrement = Next();
        CryptographicOperations.ZeroMemory(bytes);
        _jumps[0] = new byte[256];
        for (int s = 0; s < 256; s++)
        {
            _jumps[0][s] = (byte)(CrcTable[s] ^ CrcMask1);
        }
        for (int j = 1; j < JumpLevels; j++)
        {
            byte[] half = _jumps[j - 1];
            _jumps[j] = new byte[256];
            for (int s = 0; s < 256; s++)
            {
                _jumps[j][s] = half[half[s]];
            }
        }
    }

    /// <summary>The low byte of the checksum's table value after <paramref name="zeros"/> zero bytes from low byte <paramref name="low"/>.</summary>
    public byte AfterZeros(byte low, int zeros)
    {
        for (int j = 0; zeros != 0; j++, zeros >>= 1)
        {
            if ((zeros & 1) != 0)
            {
                low = _jumps[j][low];
            }
        }
        return low;
    }
}
