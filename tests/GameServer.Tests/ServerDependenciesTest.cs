/*
 * Guards the server against picking up client code in two ways: by the references compiled into
 * its assembly, and by the deps file and file names in its build output. The second check needs
 * the server already built in the tests' own configuration and framework, because ServerOutput
 * derives the folder from the path the tests run in.
 */
using System.Text.Json;

namespace GameServer.Tests;

/// <summary>The server is built on the shared wire formats alone, never on the client.</summary>
public sealed class ServerDependenciesTest
{
    static readonly string[] ClientParts = ["Engine", "Engine.Desktop", "Platform", "Scripting", "Runtime", "Raylib-cs", "luajit"];

    [Fact]
    public void TheServerAssemblyReferencesNoClientAssembly()
    {
        string[] referenced = typeof(ServerHost).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.Contains("NetWire", referenced);
        Assert.Empty(referenced.Intersect(ClientParts, StringComparer.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheServersOutputHoldsNoClientLibrary()
    {
        string folder = ServerOutput();
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "GameServer.deps.json")));
        // Library keys have the form name/version, so the part before the slash is the name.
        string[] libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToArray();
        Assert.Equal(["GameServer", "NetWire"], libraries.Order(StringComparer.Ordinal));
        string[] files = Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>().ToArray();
        // The added dot limits a match to whole name segments: Engine.dll is caught, Engineer.dll
        // is not.
        Assert.DoesNotContain(files, f => ClientParts.Any(p => f.StartsWith(p + ".", StringComparison.OrdinalIgnoreCase) || f.Contains("luajit", StringComparison.OrdinalIgnoreCase) || f.Contains("raylib", StringComparison.OrdinalIgnoreCase)));
    }

    // The tests' output folder is …/tests/GameServer.Tests/bin/<configuration>/<framework>/; the server's is under tools/GameServer.
    static string ServerOutput()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = output.Parent!.Name, framework = output.Name;
        // Five steps up: configuration, bin, GameServer.Tests, tests, root.
        string root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "tools", "GameServer", "bin", configuration, framework);
    }
}
