/*
 * Writes documentation files into a temporary folder, loads them through DocSummaries and checks
 * both ends of the work: the text found for an id, and the text put where a <<doc:id>> place
 * stands in Lua or JSON. Both tests start from Load, which writes the same three files, and xUnit
 * builds a new instance for each test, so the folder is not shared.
 */
using Scripting.ApiDump;

namespace Scripting.Tests.ApiDump;

/// <summary>Summaries read from XML documentation files and put into the dump's places.</summary>
public sealed class DocSummariesTest : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("doc-summaries-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    DocSummaries Load()
    {
        File.WriteAllText(Path.Combine(_folder, "Game.xml"), """
            <?xml version="1.0"?>
            <doc><assembly><name>Game</name></assembly><members>
              <member name="M:Game.Door.Open(System.Int32)">
                <summary>Opens the door after <paramref name="ms"/> milliseconds;
                  see <see cref="M:Game.Door.Close"/> and <see cref="T:Game.Lock"/>, or <see langword="null"/>.</summary>
              </member>
              <member name="P:Game.Door.Width"><summary>  Its width, in <c>cm</c>. </summary></member>
              <member name="F:Game.Door.Empty"><summary></summary></member>
            </members></doc>
            """);
        // Load has to get past XML with another root and XML that ends early without throwing.
        File.WriteAllText(Path.Combine(_folder, "settings.xml"), "<settings><a/></settings>");
        File.WriteAllText(Path.Combine(_folder, "broken.xml"), "<doc><members>");
        return DocSummaries.Load(_folder);
    }

    [Fact]
    public void SummariesReadAsOneLineWithReferencesAsNames()
    {
        var docs = Load();
        // The line break and indent inside the summary shrink to one space. A method reference
        // keeps its type and name, as in Door.Close, while a type reference keeps its name, Lock.
        Assert.Equal("Opens the door after ms milliseconds; see Door.Close and Lock, or null.", docs.Find("M:Game.Door.Open(System.Int32)"));
        Assert.Equal("Its width, in cm.", docs.Find("P:Game.Door.Width"));
        // An empty summary, other XML and broken files give nothing.
        Assert.Equal(2, docs.Count);
    }

    [Fact]
    public void PlacesAreFilledOrRemovedWithTheirLines()
    {
        var docs = Load();
        // Shut has no summary and fills a comment line by itself, so that line goes. Height has
        // none either but ends a field annotation, so the annotation stays and loses the place
        // with the space before it.
        string lua = "--- <<doc:M:Game.Door.Open(System.Int32)>>\nfunction Door.Open(self, ms) end\n--- <<doc:M:Game.Door.Shut>>\n"
            + "---@field Width number <<doc:P:Game.Door.Width>>\n---@field Height number <<doc:P:Game.Door.Height>>\n";
        Assert.Equal("--- Opens the door after ms milliseconds; see Door.Close and Lock, or null.\nfunction Door.Open(self, ms) end\n"
            + "---@field Width number Its width, in cm.\n---@field Height number\n", docs.FillLua(lua));
        // An unknown id in JSON becomes an empty string, which keeps the property and the syntax
        // around it intact.
        Assert.Equal("""{"summary": "Its width, in cm.", "other": ""}""",
            docs.FillJson("""{"summary": "<<doc:P:Game.Door.Width>>", "other": "<<doc:T:Game.Gone>>"}"""));
    }
}
