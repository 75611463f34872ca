using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;

namespace Scripting.ApiDump;

/// <summary>
/// The one-line summaries of C# members by documentation ID, read from the XML documentation files of a folder,
/// and the filling of the dump's summary places with them.
/// </summary>
public sealed partial class DocSummaries
{
    private readonly Dictionary<string, string> _byId = new(StringComparer.Ordinal);

    /// <summary>Number of members that have a summary.</summary>
    public int Count => _byId.Count;

    /// <summary>Reads every C# documentation file (*.xml with a doc root) in <paramref name="folder"/>; other XML is skipped.</summary>
    public static DocSummaries Load(string folder)
    {
        var docs = new DocSummaries();
        if (!Directory.Exists(folder))
            return docs;
        foreach (var file in Directory.EnumerateFiles(folder, "*.xml").Order(StringComparer.Ordinal))
        {
            XDocument xml;
            try
            {
                xml = XDocument.Load(file);
            }
            catch (XmlException)
            {
                continue;
            }
            if (xml.Root?.Name != "doc")
                continue;
            foreach (var member in xml.Root.Elements("members").Elements("member"))
            {
                string? id = member.Attribute("name")?.Value;
                string? text = member.Element("summary") is { } summary ? Flatten(summary) : null;
                if (id is not null && !string.IsNullOrEmpty(text))
                    docs._byId[id] = text;
            }
        }
        return docs;
    }

    /// <summary>The summary of a documentation ID, or null.</summary>
    public string? Find(string id) => _byId.GetValueOrDefault(id);

    /// <summary>Fills the places of the Lua stubs: a place alone on a comment line becomes the line, or goes with it.</summary>
    public string FillLua(string lua)
    {
        var lines = new StringBuilder(lua.Length);
        foreach (var line in lua.Split('\n'))
        {
            var whole = WholeLine().Match(line);
            if (whole.Success)
            {
                if (Find(whole.Groups[1].Value) is { } summary)
                    lines.Append("--- ").Append(summary).Append('\n');
                continue;
            }
            lines.Append(Place().Replace(line, m => Find(m.Groups[1].Value) is { } s ? " " + s : "")).Append('\n');
        }
        lines.Length--;
        return lines.ToString();
    }

    /// <summary>Fills the places of the JSON dump, each inside a string: the summary, escaped, or an empty string.</summary>
    public string FillJson(string json) => Place().Replace(json, m =>
        Find(m.Groups[1].Value) is { } summary ? System.Text.Json.JsonSerializer.Serialize(summary)[1..^1] : "");

    // Summaries read as one line: references become the names they point to, whitespace runs one space.
    private static string Flatten(XElement summary)
    {
        var text = new StringBuilder();
        foreach (var node in summary.Nodes())
        {
            switch (node)
            {
                case XText t:
                    text.Append(t.Value);
                    break;
                case XElement { Name.LocalName: "see" or "seealso" } see:
                    text.Append(see.Attribute("langword")?.Value ?? ShortName(see.Attribute("cref")?.Value ?? see.Value));
                    break;
                case XElement { Name.LocalName: "paramref" or "typeparamref" } p:
                    text.Append(p.Attribute("name")?.Value);
                    break;
                case XElement e:
                    text.Append(e.Value);
                    break;
            }
        }
        return Spaces().Replace(text.ToString(), " ").Trim();
    }

    // "M:Engine.World.Quit(System.Int32)" reads as "World.Quit"; "T:Engine.World" as "World".
    private static string ShortName(string cref)
    {
        string name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        int paren = name.IndexOf('(');
        if (paren >= 0)
            name = name[..paren];
        string[] parts = name.Split('.');
        return parts.Length >= 2 && cref.StartsWith("T:", StringComparison.Ordinal) is false
            ? parts[^2] + "." + parts[^1]
            : parts[^1];
    }

    [GeneratedRegex(@"^--- <<doc:([^>]*)>>$")]
    private static partial Regex WholeLine();

    [GeneratedRegex(@" ?<<doc:([^>]*)>>")]
    private static partial Regex Place();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
