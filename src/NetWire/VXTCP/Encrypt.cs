using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;

namespace VXTCP;

/// <summary>
/// The framing's ciphers: the checksum, the 64-bit block cipher, the key step and AES-128 in 8-bit cipher
/// feedback. The tables come from the cipher seed and are built on first use.
/// </summary>
public static class Encrypt
{
    const int Rounds = 8;
    static readonly object s_lock = new();
    static CipherMaterial? s_material;

    [ThreadStatic]
    static AesCache? t_aes;

    /// <summary>Checksum of size bytes of data starting at skip; the fixed empty-input result when size is below 1.</summary>
    public static uint crc32(byte[] data, int size, int skip)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (size < 1)
        {
            return Material.CrcEmpty;
        }
        return Checksum(data.AsSpan(skip, size));
    }

    /// <summary>Block cipher over size bytes (a multiple of 8) read from the stream's position; returns a new stream at 0.</summary>
    public static StreamHelper des(StreamHelper src, int size)
    {
        ArgumentNullException.ThrowIfNull(src);
        CheckBlocks(size);
        byte[] data = src.reader.ReadBytes(size);
        if (data.Length != size)
        {
            throw new ArgumentException($"the stream holds {data.Length} bytes after its position, not the {size} to encipher", nameof(src));
        }
        EncipherBlocks(data);
        return new StreamHelper(data);
    }

    /// <summary>Substitutes each of the four bytes of p through the byte table, keeping their places.</summary>
    public static uint lookup(uint p)
    {
        byte[] s = Material.SBox;
        return s[p & 0xFF] | (uint)s[(p >> 8) & 0xFF] << 8 | (uint)s[(p >> 16) & 0xFF] << 16 | (uint)s[p >> 24] << 24;
    }

    /// <summary>Rotates a left by x mod 32 bits.</summary>
    public static uint rol(uint a, int x) => BitOperations.RotateLeft(a, x & 31);

    /// <summary>The key step: value × multiplier + addend, modulo 2^32.</summary>
    public static int getDval(int value)
    {
        CipherMaterial m = Material;
        return unchecked((int)((uint)value * m.KeyMultiplier + m.KeyAddend));
    }

    /// <summary>AES-128 in 8-bit cipher feedback from the IV, without padding; the output has the input's length.</summary>
    public static byte[] EncryptStringToBytes(byte[] data, byte[] Key, byte[] IV)
    {
        CheckAesArguments(data, Key, IV, "plainText");
        return AesFor(Key).EncryptCfb(data, IV, PaddingMode.None, feedbackSizeInBits: 8);
    }

    /// <summary>The inverse of <see cref="EncryptStringToBytes"/>.</summary>
    public static byte[] DecryptStringFromBytes(byte[] data, byte[] Key, byte[] IV)
    {
        CheckAesArguments(data, Key, IV, "cipherText");
        return AesFor(Key).DecryptCfb(data, IV, PaddingMode.None, feedbackSizeInBits: 8);
    }

    /// <summary>Enciphers whole 8-byte blocks in place.</summary>
    public static void EncipherBlocks(Span<byte> data)
    {
        CheckBlocks(data.Length);
        uint[] k = Material.RoundKeys;
        for (int at = 0; at < data.Length; at += 8)
        {
            Span<byte> block = data.Slice(at, 8);
            uint a = BinaryPrimitives.ReadUInt32LittleEndian(block);
            uint b = BinaryPrimitives.ReadUInt32LittleEndian(block[4..]);
            for (int r = 0; r < Rounds; r++)
            {
                b ^= lookup(a ^ k[2 * r]);
                a ^= RoundMix(b, k[2 * r + 1]);
            }
            BinaryPrimitives.WriteUInt32LittleEndian(block, a);
            BinaryPrimitives.WriteUInt32LittleEndian(block[4..], b ^ lookup(a ^ k[16]));
        }
    }

    /// <summary>Deciphers whole 8-byte blocks in place, undoing <see cref="EncipherBlocks"/>.</summary>
    public static void DecipherBlocks(Span<byte> data)
    {
        CheckBlocks(data.Length);
        uint[] k = Material.RoundKeys;
        for (int at = 0; at < data.Length; at += 8)
        {
            Span<byte> block = data.Slice(at, 8);
            uint a = BinaryPrimitives.ReadUInt32LittleEndian(block);
            uint b = BinaryPrimitives.ReadUInt32LittleEndian(block[4..]) ^ lookup(a ^ k[16]);
            for (int r = Rounds - 1; r >= 0; r--)
            {
                a ^= RoundMix(b, k[2 * r + 1]);
                b ^= lookup(a ^ k[2 * r]);
            }
            BinaryPrimitives.WriteUInt32LittleEndian(block, a);
            BinaryPrimitives.WriteUInt32LittleEndian(block[4..], b);
        }
    }

    /// <summary>Masks or unmasks a body of whole 4-byte words: words whose countdown is odd are XORed with the running key.</summary>
    public static void MaskBody(Span<byte> body, int key)
    {
        if (body.Length % 4 != 0)
        {
            throw new ArgumentException($"a body of {body.Length} bytes is not whole 4-byte words", nameof(body));
        }
        uint increment = Material.BodyKeyIncrement;
        uint k = (uint)key;
        int words = body.Length / 4;
        int i = 0;
        // Frames carry whole message buffers, mostly zeros: eight words a step, the keys of a step in one vector.
        if (Vector256.IsHardwareAccelerated && BitConverter.IsLittleEndian && words >= 16)
        {
            Span<uint> all = MemoryMarshal.Cast<byte, uint>(body);
            Vector256<uint> keys = Vector256.Create(k) + Vector256.Create(0u, 1, 2, 3, 4, 5, 6, 7) * increment;
            var step = Vector256.Create(unchecked(8 * increment));
            // Word i is masked when words - i is odd, so the lanes taken alternate, starting at the parity of words - 1.
            Vector256<uint> lanes = (words & 1) == 1
                ? Vector256.Create(uint.MaxValue, 0, uint.MaxValue, 0, uint.MaxValue, 0, uint.MaxValue, 0)
                : Vector256.Create(0, uint.MaxValue, 0, uint.MaxValue, 0, uint.MaxValue, 0, uint.MaxValue);
            for (; i + 8 <= words; i += 8)
            {
                Span<uint> slice = all.Slice(i, 8);
                (Vector256.Create<uint>(slice) ^ (keys & lanes)).CopyTo(slice);
                keys += step;
            }
            k = unchecked(k + (uint)i * increment);
        }
        for (; i < words; i++)
        {
            if (((words - i) & 1) == 1)
            {
                Span<byte> word = body.Slice(4 * i, 4);
                BinaryPrimitives.WriteUInt32LittleEndian(word, BinaryPrimitives.ReadUInt32LittleEndian(word) ^ k);
            }
            k = unchecked(k + increment);
        }
    }

    /// <summary>Checksum of a range; the fixed empty-input result when it is empty.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        CipherMaterial m = Material;
        if (data.IsEmpty)
        {
            return m.CrcEmpty;
        }
        uint[] table = m.CrcTable;
        uint mask1 = m.CrcMask1;
        uint crc = 0xFFFFFFFF;
        uint t = 0xFFFFFFFF;
        // Bodies end in long runs of zeros. Over zeros each table value follows from the low byte of the one
        // before, so the run is jumped in powers of two; its last four bytes are stepped, since the checksum is
        // made of the last four table values alone.
        int end = data.LastIndexOfAnyExcept((byte)0) + 1;
        int zeros = data.Length - end;
        if (zeros < CipherMaterial.ShortestJump)
        {
            end = data.Length;
            zeros = 0;
        }
        foreach (byte b in data[..end])
        {
            // The index follows the previous masked table value, not the running checksum.
            t = table[(t & 0xFF) ^ b] ^ mask1;
            crc = t ^ (crc >> 8);
        }
        if (zeros > 0)
        {
            t = m.AfterZeros((byte)t, zeros - 4);
            for (int i = 0; i < 4; i++)
            {
                t = table[t & 0xFF] ^ mask1;
                crc = t ^ (crc >> 8);
            }
        }
        return crc ^ m.CrcMask2;
    }

    /// <summary>The increment by which the body key grows after every word.</summary>
    public static uint BodyKeyIncrement => Material.BodyKeyIncrement;

    // New secrets were installed: the tables are derived again on next use.
    internal static void Forget()
    {
        lock (s_lock)
        {
            s_material = null;
        }
    }

    static CipherMaterial Material
    {
        get
        {
            CipherMaterial? material = Volatile.Read(ref s_material);
            if (material is not null)
            {
                return material;
            }
            lock (s_lock)
            {
                return s_material ??= new CipherMaterial(TransportSecrets.Current.CipherSeed);
            }
        }
    }

    static uint RoundMix(uint b, uint key) => rol(lookup(b ^ (key | ((b & 0xFF) << 8))), 8);

    static void CheckBlocks(int size)
    {
        if (size < 0 || size % 8 != 0)
        {
            throw new ArgumentException($"the block cipher takes whole 8-byte blocks, not {size} bytes", nameof(size));
        }
    }

    static void CheckAesArguments(byte[] data, byte[] key, byte[] iv, string dataName)
    {
        if (data is null || data.Length == 0)
        {
            throw new ArgumentNullException(dataName);
        }
        if (key is null || key.Length == 0)
        {
            throw new ArgumentNullException("Key");
        }
        if (iv is null || iv.Length == 0)
        {
            throw new ArgumentNullException("IV");
        }
    }

    // One AES object per thread, rebuilt when the key changes, because setting a key schedules it anew.
    static Aes AesFor(byte[] key)
    {
        AesCache? cache = t_aes;
        if (cache is null || !cache.Key.AsSpan().SequenceEqual(key))
        {
            cache?.Aes.Dispose();
            var aes = Aes.Create();
            aes.Key = key;
            cache = new AesCache(key.ToArray(), aes);
            t_aes = cache;
        }
        return cache.Aes;
    }

    sealed record AesCache(byte[] Key, Aes Aes);
}
