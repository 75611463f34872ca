using System.Text;

namespace Platform.Content;

/// <summary>Reads file bytes as UTF-8 text, dropping a byte-order mark.</summary>
internal static class Utf8Text
{
    static readonly UTF8Encoding s_encoding = new(encoderShouldEmitUTF8Identifier: false);

    public static string Read(ReadOnlySpan<byte> bytes) =>
        s_encoding.GetString(bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes);
}
