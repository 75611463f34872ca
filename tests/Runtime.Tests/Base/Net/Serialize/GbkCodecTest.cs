/*
 * Checks the GBK encoder and decoder of the memory buffer against bytes and text produced by the
 * iconv command. The corpus feeds both directions, and those tests are skipped where iconv is not
 * found. The remaining tests need no peer: they fix the question mark that stands in for whatever
 * cannot be encoded or decoded.
 */
using System.Text;
using Base.Net.Serialize;

namespace Runtime.Tests.Base.Net.Serialize;

/// <summary>Our GBK codec against the machine's iconv with code page CP936, an independent implementation.</summary>
public sealed class GbkCodecTest
{
    public static TheoryData<string> Corpus => new()
    {
        "",
        "中文",
        "你好，世界！",
        "网络消息的字段编码",
        "mixed 混合 text 123",
        "，。！？：；“”‘’（）【】《》、…—～·",
        "ＡＢＣ１２３　全角空格",
        "繁體字與簡體字",
        "€",
        "①②③ⅠⅡⅢ",
        "ㄅㄆㄇ",
        "鑫淼焱垚",
        "tab\tand\nnewline",
    };

    [IconvFact]
    public void IconvIsTheTestsPeer() => Assert.Equal("d6d0cec4", Convert.ToHexString(Iconv.Run("UTF-8", "CP936", Encoding.UTF8.GetBytes("中文"))).ToLowerInvariant());

    [IconvTheory]
    [MemberData(nameof(Corpus))]
    public void EncodingAgreesWithIconvByteForByte(string text)
    {
        byte[] peer = Iconv.Run("UTF-8", "CP936", Encoding.UTF8.GetBytes(text));
        var buffer = new TMemoryBufferEx(0);
        int count = buffer.WriteStringGBK(text);

        // The returned count covers the text alone; the two bytes in front of it are left out here
        // and cut off below.
        Assert.Equal(peer.Length, count);
        Assert.Equal(Bytes.Hex(peer), Bytes.Hex(buffer.ToByteArray()[2..]));
    }

    [IconvTheory]
    [MemberData(nameof(Corpus))]
    public void DecodingAgreesWithIconv(string text)
    {
        byte[] gbk = Iconv.Run("UTF-8", "CP936", Encoding.UTF8.GetBytes(text));
        string peer = Encoding.UTF8.GetString(Iconv.Run("CP936", "UTF-8", gbk));
        var buffer = new TMemoryBufferEx(gbk);

        // This checks the peer's own round trip first, so a failure here does not point at our
        // decoder.
        Assert.Equal(text, peer);
        Assert.Equal(peer, buffer.ReadStringGBK(gbk.Length));
    }

    [Theory]
    [InlineData("😀", "3F 3F")]
    [InlineData("a한b", "61 3F 62")]
    [InlineData("¥", "3F")]
    public void WhatGbkCannotHoldBecomesTheCodecsReplacement(string text, string expected)
    {
        var stream = new NetStreamIn();
        string? value = text;
        stream.Handle(ref value);
        // The cell's length includes the closing zero: "a한b" gives 3 bytes and the length 4. The
        // emoji is two UTF-16 units and so becomes two question marks.
        int count = Bytes.Of(expected).Length + 1;
        // Twelve characters are the stream header's 4 bytes as spaced hex; padding may follow the
        // zero, hence StartsWith.
        Assert.StartsWith($"41 00 {count:X2} 00 {expected} 00", Bytes.Content(stream)[12..]);

        var raw = new TMemoryBufferEx(0);
        Assert.Equal(Bytes.Of(expected).Length, raw.WriteStringGBK(text));
        Assert.Equal(expected, Bytes.Content(raw)[6..]);
    }

    [Fact]
    public void UndecodableBytesBecomeTheReplacement()
    {
        // A field cut inside a character ends in a lone lead byte.
        var buffer = Bytes.Buffer("61 D6");
        Assert.Equal("a?", buffer.ReadStringGBK(2));
    }
}
