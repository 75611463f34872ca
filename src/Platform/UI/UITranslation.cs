using System.Xml;
using System.Xml.Linq;
using Engine;

namespace Platform.UI;

/// <summary>
/// A translation table read from XML: <c>&lt;resources&gt;&lt;string name="key"&gt;text&lt;/string&gt;...&lt;/resources&gt;</c>.
/// Translated texts look their key up here; every load counts in <see cref="Version"/> so they follow at once.
/// </summary>
[ScriptVisible]
public sealed class UITranslation
{
    static int s_versions;
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    /// <summary>Changes with every load.</summary>
    public int Version { get; private set; }

    /// <summary>Number of keys.</summary>
    public int Count => _strings.Count;

    /// <summary>
    /// Replaces the table with the strings of an XML document; throws <see cref="InvalidDataException"/> naming the line
    /// when it is not such a document, and the table is then unchanged.
    /// </summary>
    public void Load(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        XDocument document;
        try
        {
            document = XDocument.Parse(xml, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"translation table: malformed XML: {e.Message}", e);
        }
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var element in document.Root?.Elements("string") ?? [])
        {
            string? key = element.Attribute("name")?.Value;
            if (string.IsNullOrEmpty(key))
                throw new InvalidDataException($"translation table: line {((IXmlLineInfo)element).LineNumber}: a <string> without a name");
            strings[key] = element.Value;
        }
        _strings.Clear();
        foreach (var pair in strings)
            _strings[pair.Key] = pair.Value;
        Version = ++s_versions;
    }

    /// <summary>Empties the table; translated texts show their own text again.</summary>
    public void Clear()
    {
        _strings.Clear();
        Version = ++s_versions;
    }

    /// <summary>The text of a key, or null.</summary>
    public string? Get(string key) => _strings.GetValueOrDefault(key);

    /// <summary>The text of a key, when the table has it.</summary>
    [ScriptHidden]
    public bool TryGet(string key, out string text) => _strings.TryGetValue(key, out text!);
}
