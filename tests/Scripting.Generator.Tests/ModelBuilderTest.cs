/*
 * Feeds small sources to the generator and reads the dump or the diagnostics to see what was
 * bound. A marked type offers its public members, and an unmarked one only those marked
 * themselves. What cannot be bound is an error when the marker sits on it directly, and is dropped
 * silently when it merely belongs to a marked type. Most tests also require the source and
 * generated code to compile together.
 */
namespace Scripting.Generator.Tests;

/// <summary>Which types and members the generator binds, and the build errors it reports for those it cannot.</summary>
public sealed class ModelBuilderTest
{
    [Fact]
    public void AMarkedTypeBindsItsPublicMembersButNotHiddenOrNonPublicOnes()
    {
        var run = GeneratorRun.Of("""
            using Engine;
            [ScriptVisible]
            public class Client
            {
                public int port;
                [ScriptHidden] public object worker = new();
                internal int secret;
                private int _state;
                public string Name { get; [ScriptHidden] set; } = "";
                public int Count { get; private set; }
                public void Connect(string ip) { }
                [ScriptHidden] public void Pump() { }
                internal void Reset() { }
                public override string ToString() => "";
                public class Nested { }
                public static Client operator +(Client a, Client b) => a;
            }
            """);
        Assert.Empty(run.Diagnostics);
        Assert.Empty(run.CompileErrors);
        using var dump = run.Dump();
        var client = GeneratorRun.Class(dump, "Client");
        // Of the sample's members only four remain: hidden, internal, private and operator members
        // are gone, and so is the ToString override. Members sorts ordinally, which puts
        // lower-case "port" after the capitals.
        Assert.Equal(["Connect()", "Count", "Name", "port"], GeneratorRun.Members(client));
        var name = client.GetProperty("properties").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "Name");
        // The setter is public in C# but hidden from scripts, so the property counts as read-only
        // there.
        Assert.False(name.GetProperty("write").GetBoolean());
        // A public nested type is not bound through its marked container; it would need a marker
        // of its own.
        Assert.DoesNotContain(dump.RootElement.GetProperty("classes").EnumerateArray(), c => c.GetProperty("name").GetString() == "Nested");
    }

    [Fact]
    public void AnUnmarkedTypeBindsOnlyItsMarkedMembersUnderTheirScriptNames()
    {
        var run = GeneratorRun.Of("""
            using Engine;
            public static class Tools
            {
                [ScriptVisible] public static int Add(int a, int b) => a + b;
                [ScriptVisible(Name = "crete_object")] public static void CreateObject() { }
                public static void Other() { }
                public static int Field;
            }
            """);
        Assert.Empty(run.Diagnostics);
        Assert.Empty(run.CompileErrors);
        using var dump = run.Dump();
        var tools = GeneratorRun.Class(dump, "Tools");
        // The name given in the attribute replaces the C# one and is kept letter for letter, while
        // the unmarked Other and Field stay out.
        Assert.Equal(["Add()", "crete_object()"], GeneratorRun.Members(tools));
        Assert.Equal("static class", tools.GetProperty("kind").GetString());
    }

    [Fact]
    public void ADerivedTypeTakesItsBoundBasesOverloadsThatItDoesNotOverrideAndOrdersNumbersIntLongDouble()
    {
        var run = GeneratorRun.Of("""
            using Engine;
            [ScriptVisible] public class Writer
            {
                public virtual void Put(string s) { }
                public void Put(double v) { }
            }
            [ScriptVisible] public sealed class Packet : Writer
            {
                public override void Put(string s) { }
                public void Put(long v) { }
                public void Put(int v) { }
            }
            """);
        Assert.Empty(run.Diagnostics);
        Assert.Empty(run.CompileErrors);
        using var dump = run.Dump();
        var packet = GeneratorRun.Class(dump, "Packet");
        // The base is named as well, even though its overloads are merged into the derived type
        // below.
        Assert.Equal("Writer", packet.GetProperty("base").GetString());
        // Packet declares string, long and int, and only double comes from Writer. Listing string
        // once shows that the override replaced the base form.
        var put = packet.GetProperty("methods").EnumerateArray().Single(m => m.GetProperty("name").GetString() == "Put");
        // The override stands for the base's string form; the numbers group at the first one declared.
        Assert.Equal(["string", "int", "long", "double"],
            put.GetProperty("overloads").EnumerateArray().Select(o => o.GetProperty("params")[0].GetProperty("cs").GetString()));
    }

    /// <summary>
    /// Each row holds a source, the expected diagnostic id and a piece of its message. The rows
    /// cover two types with one script name, an inaccessible type, a generic type, a parameter type
    /// that cannot be passed and a generic method.
    /// </summary>
    public static TheoryData<string, string, string> Errors => new()
    {
        {
            """
            using Engine;
            namespace A { [ScriptVisible] public class Panel { } }
            namespace B { [ScriptVisible] public class Panel { } }
            """,
            "SCRIPT001", "A.Panel and B.Panel"
        },
        {
            """
            using Engine;
            public class Outer { [ScriptVisible] private class Inner { } }
            """,
            "SCRIPT003", "Outer.Inner is script-visible but not accessible"
        },
        {
            """
            using Engine;
            [ScriptVisible] public class Box<T> { public T? Value; }
            """,
            "SCRIPT004", "Box<T> is script-visible but generic"
        },
        {
            """
            using Engine;
            public class Loud { [ScriptVisible] public void Fail(System.Span<int> s) { } }
            """,
            "SCRIPT002", "Loud.Fail(System.Span<int>) is script-visible but cannot be bound: its parameter 's' has type System.Span<int>"
        },
        {
            """
            using Engine;
            public class Gen { [ScriptVisible] public void Take<T>(T v) { } }
            """,
            "SCRIPT002", "Gen.Take<T>(T) is script-visible but cannot be bound: it is generic"
        },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void ATypeOrMemberThatCannotBeBoundIsABuildErrorAtItsPlace(string source, string id, string message)
    {
        var run = GeneratorRun.Of(source);
        // Filtering by id lets a source raise other diagnostics too; only the first match has its
        // text and place checked.
        var errors = run.Diagnostics.Where(d => d.Id == id).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Equal(Microsoft.CodeAnalysis.DiagnosticSeverity.Error, e.Severity));
        Assert.Contains(message, errors[0].GetMessage(), StringComparison.Ordinal);
        // "Sample.cs" is the path GeneratorRun.Of gives the parsed source, so the error points at
        // the user's code and not at generated code.
        Assert.Equal("Sample.cs", errors[0].Location.GetLineSpan().Path);
    }

    [Fact]
    public void AnUnbindableMemberOfAMarkedTypeIsLeftOutQuietly()
    {
        var run = GeneratorRun.Of("""
            using System;
            using Engine;
            [ScriptVisible] public class Quiet { public void Skip(Span<int> s) { } public int Keep() => 1; }
            """);
        // The same Span parameter is an error when the method itself is marked. Here only the type
        // is, so Skip disappears without a diagnostic and Keep is still bound.
        Assert.Empty(run.Diagnostics);
        Assert.Empty(run.CompileErrors);
        using var dump = run.Dump();
        Assert.Equal(["Keep()"], GeneratorRun.Members(GeneratorRun.Class(dump, "Quiet")));
    }

    [Fact]
    public void ADirectCallOnAMemberThatCannotTakeOneIsAnErrorNamingIt()
    {
        var run = GeneratorRun.Of("""
            using Engine;
            [ScriptVisible] public class Hot
            {
                [ScriptDirectCall] public double Instance(System.Numerics.Vector3 v) => v.X;
                [ScriptDirectCall] public static int Text(string s) => s.Length;
                [ScriptDirectCall] public static double Fine(double a, bool b) => b ? a : -a;
                [ScriptDirectCall] public System.Numerics.Quaternion Turn { get; set; }
                [ScriptDirectCall] public static double Twice(double a) => 2 * a;
                public static double Twice(double a, double b) => 2 * (a + b);
            }
            [ScriptVisible] public struct Cell { [ScriptDirectCall] public double Instance(double a) => a; }
            """);
        // Three are refused: an instance method on a struct, a string parameter, and a method with
        // a second overload. The class instance method taking a Vector3, the static one with
        // double and bool, and the Quaternion property pass. Each message begins with the member's
        // signature, and these have one parameter and no space, so the first word is the whole
        // signature.
        Assert.Equal(["Cell.Instance(double)", "Hot.Text(string)", "Hot.Twice(double)"],
            run.Diagnostics.Where(d => d.Id == "SCRIPT005").Select(d => d.GetMessage().Split(' ')[0]).Order());
        // Refusing a direct call must not break the output: what is generated alongside the errors
        // still compiles.
        Assert.Empty(run.CompileErrors);
    }
}
