/*
 * Runs the generator on one sample class and enum, then checks three results in turn: the combined
 * code compiles, the JSON dump describes each member, and the Lua stubs carry the same members.
 */
namespace Scripting.Generator.Tests.Emit;

/// <summary>The script API dump the generator writes: JSON entries with Lua and C# types, and Lua stubs for editors.</summary>
public sealed class ApiDumpTest
{
    [Fact]
    public void GeneratedCodeCompilesAndTheDumpDescribesIt()
    {
        var run = GeneratorRun.Of("""
            using Engine;
            namespace Net;
            [ScriptVisible]
            public sealed class Stream
            {
                public void Handle(ref int v) { }
                public void Handle(ref long v) { }
                public void Handle(ref string v) { }
                public void Handle([ScriptBytes] ref byte[] v) { }
                public void WriteLong(long v) { }
                public event System.Action<int>? Sent;
                public static int Limit = 3;
                public readonly System.Collections.Generic.List<int> Ids = new();
                public string Name { get; private set; } = "";
            }
            [ScriptVisible] public enum Mode { Off = 0, On = 2 }
            """);
        // Checked first, since a dump of code that does not compile would prove little.
        Assert.Empty(run.Diagnostics);
        Assert.Empty(run.CompileErrors);
        using var dump = run.Dump();
        var stream = GeneratorRun.Class(dump, "Stream");
        Assert.Equal("Net.Stream", stream.GetProperty("type").GetString());
        // Single also proves that the four Handle forms share one method entry.
        var handle = stream.GetProperty("methods").EnumerateArray().Single(m => m.GetProperty("name").GetString() == "Handle");
        var overloads = handle.GetProperty("overloads").EnumerateArray().ToList();
        Assert.Equal(["int", "long", "string", "byte[]"], overloads.Select(o => o.GetProperty("params")[0].GetProperty("cs").GetString()));
        // Handle is void, so its one return is the ref parameter handed back to the script.
        Assert.All(overloads, o => Assert.Equal(1, o.GetProperty("returns").GetArrayLength()));
        Assert.Equal("Sent", stream.GetProperty("events")[0].GetProperty("name").GetString());

        var properties = stream.GetProperty("properties").EnumerateArray()
            .Select(p => $"{p.GetProperty("name").GetString()} {p.GetProperty("type").GetString()} {p.GetProperty("cs").GetString()}"
                + $" static={p.GetProperty("static").GetBoolean()} write={p.GetProperty("write").GetBoolean()}");
        // Fields and properties share one list ordered by name, so Ids comes before Limit although
        // it is declared later. A readonly field and a private setter both give write=False.
        Assert.Equal([
            "Ids List<int> System.Collections.Generic.List<int> static=False write=False",
            "Limit number int static=True write=True",
            "Name string string static=False write=False"], properties);

        var mode = dump.RootElement.GetProperty("enums").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Mode");
        // On is the second member but has the value 2, so the dump must take the declared value,
        // not the position.
        Assert.Equal(2, mode.GetProperty("values").GetProperty("On").GetInt32());

        string stubs = run.LuaStubs();
        Assert.Contains("function Stream.Handle(self, v) end", stubs);
        Assert.Contains("---@field Name string (read-only)", stubs);
        Assert.Contains("---@enum Mode", stubs);
    }
}
