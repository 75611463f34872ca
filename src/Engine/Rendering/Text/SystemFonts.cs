namespace Engine.Rendering.Text;

/// <summary>
/// Finds the font files of the default font on this machine: a file a setting names, then the first known
/// font that has Chinese characters, then a Latin font for the symbols it lacks. Without any, text draws as
/// boxes and <see cref="Find(string?, out string?)"/> says so in one warning.
/// </summary>
public static class SystemFonts
{
    /// <summary>The setting that names a font file to put first in the default font.</summary>
    public const string SettingKey = "text.font";

    /// <summary>Fonts with Chinese characters, best first, where Debian and other systems install them.</summary>
    public static IReadOnlyList<string> ChineseFontPaths { get; } =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Light.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
    ];

    /// <summary>Latin fonts put after the Chinese one, for the symbols it lacks.</summary>
    public static IReadOnlyList<string> LatinFontPaths { get; } =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>
    /// Opens the faces of the default font: <paramref name="preferred"/> (a file path, may be empty) when it can be
    /// read, then the first of <paramref name="chinese"/> that exists, then the first of <paramref name="latin"/>.
    /// <paramref name="warning"/> is null when a font with Chinese characters was found, else one message saying what is missing.
    /// </summary>
    public static IReadOnlyList<FontFace> Find(string? preferred, IEnumerable<string> chinese, IEnumerable<string> latin, out string? warning)
    {
        var faces = new List<FontFace>();
        var problems = new List<string>();
        if (!FreeType.IsAvailable)
        {
            warning = "text draws as boxes: the FreeType library is not installed (on Debian: apt-get install libfreetype6)";
            return faces;
        }
        if (!string.IsNullOrEmpty(preferred))
        {
            if (TryOpen(preferred, out var face, out var problem))
                faces.Add(face);
            else
                problems.Add($"the font '{preferred}' named by the setting {SettingKey} cannot be used: {problem}");
        }
        bool hasChinese = faces.Any(f => f.HasGlyph('中'));
        if (!hasChinese)
        {
            foreach (var path in chinese)
            {
                if (!File.Exists(path) || !TryOpen(path, out var face, out _))
                    continue;
                faces.Add(face);
                hasChinese = face.HasGlyph('中');
                if (hasChinese)
                    break;
            }
        }
        foreach (var path in latin)
        {
            if (File.Exists(path) && TryOpen(path, out var face, out _))
            {
                faces.Add(face);
                break;
            }
        }
        if (!hasChinese)
            problems.Add(faces.Count == 0
                ? "no font file was found, so all text draws as boxes; install fonts-wqy-microhei or name a font file in the setting " + SettingKey
                : "no font with Chinese characters was found, so Chinese text draws as boxes; install fonts-wqy-microhei or name a font file in the setting " + SettingKey);
        warning = problems.Count == 0 ? null : string.Join("; ", problems);
        return faces;
    }

    /// <summary>The default font's faces from the known places, with a preferred file first.</summary>
    public static IReadOnlyList<FontFace> Find(string? preferred, out string? warning) => Find(preferred, ChineseFontPaths, LatinFontPaths, out warning);

    static bool TryOpen(string path, out FontFace face, out string problem)
    {
        face = null!;
        problem = "";
        try
        {
            face = FontFace.FromFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }
}
