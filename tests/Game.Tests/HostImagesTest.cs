using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// The game program's folder holds every assembly built from src/ as an ahead-of-time (ReadyToRun) image on Linux x64,
/// and as the plain assembly when the build was told <c>ReadyToRunOnBuild=false</c> (or elsewhere).
/// </summary>
public sealed class HostImagesTest
{
    [Fact]
    public void EveryHostAssemblyIsAnImageExactlyWhenTheBuildMakesThem()
    {
        string root = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string program = Path.Combine(root, "src", "Game", "bin", output.Parent!.Name, output.Name);
        // This project is built in the same run as the host, so it sees the same ReadyToRunOnBuild on the command line.
        string? setting = typeof(HostImagesTest).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ReadyToRunOnBuild").Value;
        bool expected = RuntimeInformation.RuntimeIdentifier == "linux-x64" && setting != "false";

        var checkedNames = new List<string>();
        foreach (var project in Directory.GetFiles(Path.Combine(root, "src"), "*.csproj", SearchOption.AllDirectories))
        {
            var name = Regex.Match(File.ReadAllText(project), "<AssemblyName>([^<]+)</AssemblyName>") is { Success: true } m
                ? m.Groups[1].Value : Path.GetFileNameWithoutExtension(project);
            string file = Path.Combine(program, name + ".dll");
            if (!File.Exists(file))
                continue;
            using var pe = new PEReader(File.OpenRead(file));
            bool image = pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0;
            Assert.True(image == expected, $"{name}.dll beside the game is {(image ? "an image" : "plain")} (ReadyToRunOnBuild '{setting}')");
            checkedNames.Add(name);
        }
        // The program and the libraries under it, not only whatever happened to be there.
        Assert.Subset(new HashSet<string> { "game", "Engine", "Engine.Desktop", "Platform", "Scripting", "Runtime", "NetWire" }, checkedNames.ToHashSet());
    }
}
