using System.Text;
using Engine;

namespace Base.Net.Serialize;

/// <summary>Selects the text codec of a message string by its encoding number.</summary>
[ScriptVisible]
public static class EncodeHelper
{
    /// <summary>UTF-8.</summary>
    public const int UTF8 = 0;

    /// <summary>GBK (code page 936).</summary>
    public const int GBK = 1;

    /// <summary>UTF-16 little-endian.</summary>
    public const int Unicode = 2;

    /// <summary>ASCII.</summary>
    public const int ASCII = 3;

    // What GBK cannot represent becomes the codec's replacement, so a message never fails half-written;
    // the framework's default best-fit fallback would silently swap in look-alike characters instead.
    private static readonly Encoding encodingGBK = CreateGbk();

    /// <summary>The codec for one of the four encoding numbers, or null for any other value.</summary>
    public static Encoding? GetEncoder(int type) => type switch
    {
        UTF8 => Encoding.UTF8,
        GBK => encodingGBK,
        Unicode => Encoding.Unicode,
        ASCII => Encoding.ASCII,
        _ => null,
    };

    private static Encoding CreateGbk()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("GBK", EncoderFallback.ReplacementFallback, DecoderFallback.ReplacementFallback);
    }
}
