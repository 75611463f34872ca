/*
 * Runs one Lua script for 14 frames and judges it by the exit code, the error lines and what it
 * printed with say. The script loads and measures in client_main, then draws plain text, text in a
 * rectangle and the finished layout on each update.
 */
using Engine.Rendering.Text;
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers.Resource;

/// <summary>Scripts load a font by address, measure texts with it before drawing them, and draw in a style.</summary>
public sealed class ScriptFontTest
{
    [Fact]
    public async Task A_script_measures_lines_with_a_loaded_font_and_draws_them_in_a_style()
    {
        // At size 20 two of the Chinese characters measure 40, so a third would pass the wrap
        // width of 50 and the line breaks after each pair.
        using var folder = new BootFolder("""
            local Game = {}
            local font, style, layout
            function client_main()
              LuaPeer.SetLuaPeer(Game)
              local res = AssetProxy.LoadSyn("Fonts/Latin.ttf")
              font = res.assetSign.asset
              layout = font:MeasureText("甲乙丙丁 ab cd", 20, 50)
              for i = 0, layout.LineCount - 1 do say("line", i, layout:GetLineText(i)) end
              say("missing", layout.MissingCount, font:HasGlyph(0x4E2D), font.Fallback ~= nil)
              local size = font:Measure("甲乙", 20)
              say("size", math.floor(size.x + 0.5), size.y > 20, Font.Default:Measure("甲乙", 20).x == size.x)
              style = TextStyle.New(24, Color.White())
              style.Font = font
              style.Align = TextAlign.Center
              style.OutlineWidth = 2
            end
            function Game:update()
              local screen = World.Current.Rendering.Screen
              screen:DrawText("加载中", Vector2.New(10, 10), 20, Color.White())
              screen:DrawText("加载中", Rect.New(0, 0, 200, 40), style)
              screen:DrawText(layout, Vector2.New(0, 50), style)
              if frame() == 12 then say("drawn") end
            end
            """);
        // The font has to be in the content folder before the run, since client_main loads it by
        // this address.
        File.Copy(SystemFonts.LatinFontPaths[0], Path.Combine(Directory.CreateDirectory(Path.Combine(folder.Root, "Fonts")).FullName, "Latin.ttf"));
        var run = await folder.RunAsync(frames: 14);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Empty(run.Errors());
        // The last line comes from frame 12, after that frame's three draw calls, so the run must
        // last longer than that.
        Assert.Equal(["line 0 甲乙", "line 1 丙丁", "line 2 ab", "line 3 cd", "missing 0 true true", "size 40 true true", "drawn"], run.Said());
    }
}
