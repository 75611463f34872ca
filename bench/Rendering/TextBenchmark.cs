/*
 * Times the layout of generated paragraphs and counts what a frame of static text allocates. Run
 * builds a Chinese and an ASCII paragraph, then in each round calls Cold and Warm on both and
 * prints medians of the times and of their per-round ratios. StaticFrameBytes comes last, in a
 * world of its own, where a StaticText behaviour draws and builds quads on each frame. Check and
 * the quad count guard the figures: text that did not wrap, lacked glyphs or drew nothing throws
 * instead of being reported as fast.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Bench;

/// <summary>
/// Text: a 2,000-character Chinese paragraph laid out (wrapped) and turned into draw quads, the first time (a fresh
/// font whose atlas is empty, so every glyph is rasterised) and warm (glyphs cached, laid out again), against an
/// ASCII paragraph of the same length in the same run; and the managed bytes per frame of a world that draws a
/// static, already laid-out text every frame.
/// </summary>
public sealed class TextBenchmark : IBenchmark
{
    const int Rounds = 7;
    const float Size = 24;
    const float Wrap = 600;

    public string Name => "text";

    public void Run(bool quick, TextWriter output)
    {
        int length = quick ? 200 : 2_000;
        int warmRepeats = quick ? 2 : 50;
        string chinese = ChineseParagraph(length), ascii = AsciiParagraph(length);
        var faces = BuiltinResources.DefaultFont.Faces;
        // One common ideograph is probed up front, so a missing font is reported by name here and
        // not as missing glyphs from Check.
        if (faces.Count == 0 || !faces[0].HasGlyph('中'))
            throw new InvalidOperationException($"the default font has no Chinese ({BuiltinResources.DefaultFontWarning})");

        // One list serves all the runs and keeps its capacity when cleared, so only early samples
        // pay for its growth.
        var quads = new List<TextQuad>();
        var coldChinese = new List<double>();
        var coldAscii = new List<double>();
        var warmChinese = new List<double>();
        var warmAscii = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            // The four kinds take turns within a round, so a slow spell of the machine touches all
            // of them, and equal indexes in the lists belong to the same round, which the Zip
            // ratios below rely on.
            coldChinese.Add(Cold(faces, chinese, quads));
            coldAscii.Add(Cold(faces, ascii, quads));
            warmChinese.Add(Warm(chinese, quads, warmRepeats));
            warmAscii.Add(Warm(ascii, quads, warmRepeats));
        }
        int distinct = chinese.Distinct().Count();
        output.WriteLine($"   {length} characters ({distinct} distinct in the Chinese one) at {Size} px wrapped at {Wrap} px, median of {Rounds} rounds");
        output.WriteLine($"   cold Chinese:  {Stats.Median(coldChinese),10:F1} µs (empty atlas: rasterise, lay out, build quads)");
        output.WriteLine($"   cold ASCII:    {Stats.Median(coldAscii),10:F1} µs");
        output.WriteLine($"   warm Chinese:  {Stats.Median(warmChinese),10:F1} µs (lay out again, build quads)");
        output.WriteLine($"   warm ASCII:    {Stats.Median(warmAscii),10:F1} µs");
        output.WriteLine($"   cold Chinese / cold ASCII: {Stats.Median(coldChinese.Zip(coldAscii, (c, a) => c / a)):F2}x");
        output.WriteLine($"   warm Chinese / warm ASCII: {Stats.Median(warmChinese.Zip(warmAscii, (c, a) => c / a)):F2}x");
        output.WriteLine($"   cold Chinese / warm Chinese: {Stats.Median(coldChinese.Zip(warmChinese, (c, w) => c / w)):F2}x");
        // Taken after the timed rounds, in which the default font has already met the paragraph's
        // glyphs. A figure above zero is only printed as a goal not met; it does not fail the run.
        double bytes = StaticFrameBytes(chinese, quick ? 20 : 600);
        output.WriteLine($"   managed bytes per frame drawing the static Chinese paragraph: {bytes:F2} {(bytes == 0 ? "(goal 0)" : "(goal 0, not met)")}");
    }

    // A fresh font on the same faces starts with an empty atlas and glyph cache.
    static double Cold(IReadOnlyList<FontFace> faces, string text, List<TextQuad> quads)
    {
        // The font is made before the clock starts, so its construction is not part of the cold
        // time. With ownsFaces false it leaves the faces to the default font, which the other
        // rounds still use.
        var font = new Font("cold", faces, ownsFaces: false);
        var style = new TextStyle(Size, Color.White) { Font = font, WrapWidth = Wrap };
        var clock = Stopwatch.StartNew();
        var layout = new TextLayout();
        layout.Update(text, style);
        quads.Clear();
        layout.AppendQuads(Vector2.Zero, style.Paint, quads);
        double micros = clock.Elapsed.TotalMicroseconds;
        Check(layout, text);
        return micros;
    }

    // Laid out again each time (the wrap width alternates by a hair), on glyphs already rasterised.
    static double Warm(string text, List<TextQuad> quads, int repeats)
    {
        var style = new TextStyle(Size, Color.White) { WrapWidth = Wrap };
        var layout = new TextLayout();
        // The style names no font, unlike the one in Cold. This untimed layout gets the glyphs
        // rasterised before the clock starts.
        layout.Update(text, style);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < repeats; i++)
        {
            // Odd repeats use 600.001 and even ones 600. Floats near 600 are about 0.00006 apart,
            // so the two widths stay distinct while the line breaks should hardly move.
            style.WrapWidth = Wrap + (i & 1) * 0.001f;
            layout.Update(text, style);
            quads.Clear();
            layout.AppendQuads(Vector2.Zero, style.Paint, quads);
        }
        double micros = clock.Elapsed.TotalMicroseconds / repeats;
        Check(layout, text);
        return micros;
    }

    static double StaticFrameBytes(string text, int frames)
    {
        using var world = new World();
        var drawer = new Entity("text").Add<StaticText>();
        drawer.Text = text;
        // Three frames go by uncounted, so that buffers made or grown on first use stay out of the
        // figure.
        for (int i = 0; i < 3; i++)
            world.Frame(1f / 60f);
        // The counter covers the calling thread alone; allocations made on other threads during a
        // frame are not seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
            world.Frame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (drawer.Quads.Count == 0)
            throw new InvalidOperationException("the static text built no quads");
        return (double)allocated / frames;
    }

    static void Check(TextLayout layout, string text)
    {
        // Runs after the clock has been read, so it costs the timing nothing. Fewer than two lines
        // would mean the wrap width had no effect.
        if (layout.MissingCount != 0 || layout.LineCount < 2)
            throw new InvalidOperationException($"the paragraph of {text.Length} characters laid out as {layout.LineCount} lines with {layout.MissingCount} missing glyphs");
    }

    // Common ideographs in a fixed pseudo-random order, with a comma or full stop now and then.
    static string ChineseParagraph(int length)
    {
        const string common = "的一是在不了有和人这中大为上个国我以要他时来用们生到作地于出就分对成会可主发年动同工也能下过子说产种面而方后多定行学法所民得经十三之进着等部度家电力里如水化高自二理起小物现实加量都两体制机当使点从业本去把性好应开它合还因由其些然前外天政四日那社义事平形相全表间样与关各重新线内数正心反你明看原又么利比或但质气第向道命此变条只没结解问意建月公无系军很情者最立代想已通并提直题党程展五果料象员革位入常文总次品式活设及管特件长求老头基资边流路级少图山统接知较将组见计别她手角期根论运农指几九区强放决西被干做必战先回则任取据处队南给色光门即保治北造百规热领七海口东导器压志世金增争济阶油思术极交受联什认六共权收证改清己美再采转更单风切打白教速花带安场身车例真务具万每目至达走积示议声报斗完类八离华名确才科张信马节话米整空元况今集温传土许步群广石记需段研界拉林律叫且究观越织装影算低持音众书布复容儿须际商非验连断深难近矿千周委素技备半办青省列习响约支般史感劳便团往酸历市克何除消构府称太准精值号率族维划选标写存候毛亲快效斯院查江型眼王按格养易置派层片始却专状育厂京识适属圆包火住调满县局照参红细引听该铁价严";
        var text = new StringBuilder(length);
        uint seed = 12345;
        while (text.Length < length)
        {
            // The product wraps at 32 bits, which keeps the sequence going and makes the text
            // identical on every run.
            seed = seed * 1664525 + 1013904223;
            // Dropping the low 8 bits leaves a value below 2^24, so the cast cannot turn negative
            // and the remainders below are valid indexes. The first pick is 342300: it leaves 14
            // by 23 and 32 by 41, so the text opens with an ideograph.
            int pick = (int)(seed >> 8);
            text.Append(pick % 23 == 0 ? '，' : pick % 41 == 0 ? '。' : common[pick % common.Length]);
        }
        return text.ToString();
    }

    static string AsciiParagraph(int length)
    {
        var text = new StringBuilder(length);
        uint seed = 54321;
        while (text.Length < length)
        {
            seed = seed * 1664525 + 1013904223;
            int pick = (int)(seed >> 8);
            // About one character in six is a space, which gives the wrapping places to break. The
            // first pick, 4836927, leaves 3 by 6 and 17 by 26, so the text starts with 'r'.
            text.Append(pick % 6 == 0 ? ' ' : (char)('a' + pick % 26));
        }
        return text.ToString();
    }

    /// <summary>Draws one static text every frame as a screen overlay would, and builds its quads as the window does.</summary>
    public sealed class StaticText : Behaviour
    {
        /// <summary>
        /// The style and the layout live as long as the behaviour, so OnFrame creates neither and
        /// the measured bytes come from the drawing itself.
        /// </summary>
        readonly TextStyle _style = new(Size, Color.White) { WrapWidth = Wrap, OutlineWidth = 1 };
        readonly TextLayout _layout = new();
        public readonly List<TextQuad> Quads = new();
        public string Text = "";

        protected override void OnFrame()
        {
            _layout.Update(Text, _style);
            var screen = World.Rendering.Screen;
            screen.DrawText(_layout, new Vector2(10, 10), _style);
            screen.DrawText("加载中 Loading", new Vector2(10, 500), Size, Color.White);
            Quads.Clear();
            var commands = screen.Commands;
            // Commands without a layout are skipped by the null check. Indexing needs no
            // enumerator, which could otherwise add to the bytes being counted.
            for (int i = 0; i < commands.Count; i++)
                commands[i].Layout?.AppendQuads(commands[i].Position, commands[i].Paint, Quads);
        }
    }
}
