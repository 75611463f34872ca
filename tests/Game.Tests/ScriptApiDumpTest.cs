using System.Reflection;
using System.Text.Json;

namespace Game.Tests;

/// <summary>The build writes the script API dump beside the game program, as the README says, with the members' summaries.</summary>
public sealed class ScriptApiDumpTest
{
    [Theory]
    [InlineData("script-api.json")]
    [InlineData("script-api.lua")]
    public void TheDumpIsBesideTheProgramAndIsTheRuntimes(string file)
    {
        string path = BuiltFile("Game", file);
        Assert.True(File.Exists(path), $"no '{file}' beside the game program in '{Path.GetDirectoryName(path)}'");
        Assert.Equal(File.ReadAllText(BuiltFile("Runtime", file)), File.ReadAllText(path));
    }

    [Fact]
    public void TheDumpCarriesTheSummariesOfTheCSharpDocumentationAndNoPlaceIsLeft()
    {
        string lua = File.ReadAllText(BuiltFile("Game", "script-api.lua"));
        string json = File.ReadAllText(BuiltFile("Game", "script-api.json"));
        Assert.DoesNotContain("<<doc:", lua);
        Assert.DoesNotContain("<<doc:", json);
        // A method's summary above its stub, a field's after its type; references read as names.
        Assert.Contains("--- Asks the application to quit with exitCode;", lua);
        Assert.Contains("---@field Current World (read-only) The world created last and not yet disposed.", lua);

        using var dump = JsonDocument.Parse(json);
        var world = dump.RootElement.GetProperty("classes").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "World");
        Assert.StartsWith("One running engine", world.GetProperty("summary").GetString());
        var quit = world.GetProperty("methods").EnumerateArray().Single(m => m.GetProperty("name").GetString() == "Quit");
        Assert.StartsWith("Asks the application to quit", quit.GetProperty("overloads")[0].GetProperty("summary").GetString());
    }

    // Workers, sockets and locks are the transports' own: a script that holds one could stop a thread or take a lock
    // the main thread waits on.
    [Fact]
    public void NoMemberInTheDumpIsAThreadASocketOrALock()
    {
        using var dump = JsonDocument.Parse(File.ReadAllText(BuiltFile("Game", "script-api.json")));
        var offenders = new List<string>();
        foreach (var c in dump.RootElement.GetProperty("classes").EnumerateArray())
        {
            string className = c.GetProperty("name").GetString()!;
            Type owner = ResolveType(c.GetProperty("type").GetString()!);
            Check(className, owner);
            foreach (var p in c.GetProperty("properties").EnumerateArray())
            {
                string name = p.GetProperty("name").GetString()!;
                string cs = p.GetProperty("cs").GetString()!;
                if (cs == "object" && name.Contains("lock", StringComparison.OrdinalIgnoreCase))
                    offenders.Add($"{className}.{name}: a lock object");
                foreach (var t in TypesIn(cs))
                    Check($"{className}.{name}", t);
            }
            foreach (var k in c.GetProperty("constructors").EnumerateArray())
                foreach (var p in k.GetProperty("params").EnumerateArray())
                    foreach (var t in TypesIn(p.GetProperty("cs").GetString()!))
                        Check($"{className}.New({p.GetProperty("name").GetString()})", t);
            foreach (var m in c.GetProperty("methods").EnumerateArray())
            {
                string name = m.GetProperty("name").GetString()!;
                foreach (var o in m.GetProperty("overloads").EnumerateArray())
                    foreach (var p in o.GetProperty("params").EnumerateArray())
                        foreach (var t in TypesIn(p.GetProperty("cs").GetString()!))
                            Check($"{className}.{name}({p.GetProperty("name").GetString()})", t);
                // The dump names results by their Lua type only: the C# methods of that name give them.
                foreach (var method in owner.GetMethods().Where(x => x.Name == name || x.GetCustomAttribute<Engine.ScriptVisibleAttribute>()?.Name == name))
                    Check($"{className}.{name} result", method.ReturnType);
            }
        }
        Assert.Empty(offenders);

        void Check(string where, Type type)
        {
            if (IsThreadSocketOrLock(type))
                offenders.Add($"{where}: {type.FullName}");
        }
    }

    // A worker of the managed transport, or any type of the runtime's threading or socket namespaces, also inside an
    // array or a generic argument.
    static bool IsThreadSocketOrLock(Type type)
    {
        if (type.HasElementType)
            return IsThreadSocketOrLock(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericArguments().Any(IsThreadSocketOrLock))
            return true;
        string ns = type.Namespace ?? "";
        return typeof(VXTCP.BasicThread).IsAssignableFrom(type) || ns == "System.Threading" || ns == "System.Net.Sockets"
            || typeof(Stream).IsAssignableFrom(type);
    }

    // The types a C# type name of the dump mentions ("System.Collections.Generic.Dictionary<int, Engine.Entity>", "int[]").
    static IEnumerable<Type> TypesIn(string cs)
    {
        int i = 0;
        while (i < cs.Length)
        {
            if (!(char.IsLetter(cs[i]) || cs[i] == '_'))
            {
                i++;
                continue;
            }
            int start = i;
            while (i < cs.Length && (char.IsLetterOrDigit(cs[i]) || cs[i] is '_' or '.'))
                i++;
            string name = cs[start..i];
            if (s_keywords.Contains(name))
                continue;
            // A generic type's arity: the commas at its own depth between its angle brackets.
            int arity = 0;
            if (i < cs.Length && cs[i] == '<')
            {
                arity = 1;
                for (int j = i + 1, depth = 1; depth > 0; j++)
                {
                    depth += cs[j] switch { '<' => 1, '>' => -1, _ => 0 };
                    if (cs[j] == ',' && depth == 1)
                        arity++;
                }
            }
            yield return ResolveType(name, arity);
        }
    }

    static readonly HashSet<string> s_keywords = ["bool", "byte", "sbyte", "short", "ushort", "int", "uint", "long", "ulong", "float", "double", "decimal", "char", "string", "object"];

    // A dotted name resolved against the loaded assemblies, nested types included ("ObjectSliceBrush.dirtype").
    static Type ResolveType(string name, int genericArity = 0)
    {
        string candidate = genericArity > 0 ? name + "`" + genericArity : name;
        Assembly[] ours = [typeof(VXTCP.VXSocketClient).Assembly, typeof(Engine.Entity).Assembly, typeof(Platform.UI.UIElement).Assembly, typeof(Scripting.ScriptFunction).Assembly];
        var assemblies = ours.Concat(AppDomain.CurrentDomain.GetAssemblies()).Distinct().ToList();
        while (true)
        {
            foreach (var assembly in assemblies)
            {
                if (assembly.GetType(candidate) is { } found)
                    return found;
            }
            int dot = candidate.LastIndexOf('.');
            Assert.True(dot >= 0, $"the dump names the type '{name}', which is in no loaded assembly");
            candidate = candidate[..dot] + "+" + candidate[(dot + 1)..];
        }
    }

    [Fact]
    public void TheContentsEditorSettingsPointTheLanguageServerAtTheStubs()
    {
        string content = Path.Combine(RepositoryRoot(), "content");
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, ".luarc.json")));
        var library = settings.RootElement.GetProperty("workspace.library").EnumerateArray().Select(e => e.GetString()!).ToList();
        string stubs = Assert.Single(library);
        // The settings name the Release build, which the scripts and the README use.
        Assert.Equal(Path.Combine(RepositoryRoot(), "src", "Game", "bin", "Release", "net10.0", "script-api.lua"), Path.GetFullPath(Path.Combine(content, stubs)));
        Assert.True(File.Exists(BuiltFile("Game", "script-api.lua")));
    }

    // The tests' output folder is …/tests/Game.Tests/bin/<configuration>/<framework>/; a project's is under src/<project>.
    static string BuiltFile(string project, string file)
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = output.Parent!.Name, framework = output.Name;
        return Path.Combine(RepositoryRoot(), "src", project, "bin", configuration, framework, file);
    }

    static string RepositoryRoot() => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
}
