using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Game;

/// <summary>
/// The engine's rich-text tags in log messages (<c>&lt;color=green&gt;…&lt;/color&gt;</c>, <c>&lt;color=#ff8800&gt;</c>,
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size=20&gt;</c>): turned into terminal colours, or taken out for files
/// and pipes. Anything else in angle brackets is text and stays.
/// </summary>
public static class RichText
{
    static readonly Regex s_tag = new(@"<(/?)(color|b|i|size)(=[^<>\s]+)?>", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    static readonly Dictionary<string, (int R, int G, int B)> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = (0, 0, 0), ["white"] = (255, 255, 255), ["red"] = (255, 0, 0), ["green"] = (0, 128, 0),
        ["lime"] = (0, 255, 0), ["blue"] = (0, 0, 255), ["yellow"] = (255, 255, 0), ["cyan"] = (0, 255, 255),
        ["aqua"] = (0, 255, 255), ["magenta"] = (255, 0, 255), ["orange"] = (255, 165, 0), ["grey"] = (128, 128, 128),
        ["gray"] = (128, 128, 128), ["brown"] = (165, 42, 42), ["purple"] = (128, 0, 128),
    };

    const string Reset = "\u001b[0m";

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text) => text.Contains('<') ? s_tag.Replace(text, "") : text;

    /// <summary>The text with its tags as terminal escapes: colours as 24-bit foregrounds, bold and italic; sizes dropped.</summary>
    public static string ToTerminal(string text)
    {
        if (!text.Contains('<'))
            return text;
        var colours = new Stack<string>();
        var styles = new Stack<string>();
        var result = new StringBuilder(text.Length + 16);
        int at = 0;
        foreach (Match tag in s_tag.Matches(text))
        {
            result.Append(text, at, tag.Index - at);
            at = tag.Index + tag.Length;
            bool closing = tag.Groups[1].Length > 0;
            string name = tag.Groups[2].Value.ToLowerInvariant();
            if (name == "size")
                continue;
            var stack = name == "color" ? colours : styles;
            if (closing)
            {
                if (stack.Count > 0)
                    stack.Pop();
            }
            else if (name == "color")
            {
                if (Colour(tag.Groups[3].Value.TrimStart('=')) is not { } rgb)
                {
                    result.Append(tag.Value);
                    continue;
                }
                colours.Push($"\u001b[38;2;{rgb.R};{rgb.G};{rgb.B}m");
            }
            else
            {
                styles.Push(name == "b" ? "\u001b[1m" : "\u001b[3m");
            }
            // A closing tag restores what the enclosing tags set, so the state is rebuilt from the stacks.
            result.Append(Reset);
            foreach (var style in styles.Reverse())
                result.Append(style);
            if (colours.Count > 0)
                result.Append(colours.Peek());
        }
        result.Append(text, at, text.Length - at);
        if (colours.Count > 0 || styles.Count > 0)
            result.Append(Reset);
        return result.ToString();
    }

    static (int R, int G, int B)? Colour(string value)
    {
        if (s_names.TryGetValue(value, out var named))
            return named;
        var hex = value.StartsWith('#') ? value[1..] : "";
        if ((hex.Length == 6 || hex.Length == 8) && int.TryParse(hex[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
            return ((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF);
        return null;
    }
}
