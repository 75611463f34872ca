using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Scripting.ApiDump;

/// <summary>
/// Reads ScriptApi.Json and .LuaStubs (the generated class, in whatever namespace the project chose) from an
/// assembly's metadata (nothing is loaded or run)
/// and writes them to two files, with the members' summaries from the XML documentation files of DOC-FOLDER
/// (default: the assembly's folder): ApiDump ASSEMBLY JSON-FILE LUA-FILE [DOC-FOLDER].
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is not (3 or 4))
        {
            Console.Error.WriteLine("usage: Scripting.ApiDump ASSEMBLY JSON-FILE LUA-FILE [DOC-FOLDER]");
            return 2;
        }
        var constants = ReadConstants(args[0]);
        if (!constants.TryGetValue("Json", out var json) || !constants.TryGetValue("LuaStubs", out var lua))
        {
            Console.Error.WriteLine($"{args[0]}: no ScriptApi constants; is the binding generator an analyzer of this project?");
            return 1;
        }
        var docs = DocSummaries.Load(args.Length == 4 ? args[3] : Path.GetDirectoryName(Path.GetFullPath(args[0]))!);
        WriteIfChanged(args[1], docs.FillJson(json));
        WriteIfChanged(args[2], docs.FillLua(lua));
        return 0;
    }

    private static Dictionary<string, string> ReadConstants(string assembly)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        using var stream = File.OpenRead(assembly);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            if (md.GetString(type.Name) != "ScriptApi")
                continue;
            foreach (var fieldHandle in type.GetFields())
            {
                var field = md.GetFieldDefinition(fieldHandle);
                var constant = field.GetDefaultValue();
                if (constant.IsNil)
                    continue;
                var blob = md.GetBlobReader(md.GetConstant(constant).Value);
                result[md.GetString(field.Name)] = blob.ReadUTF16(blob.Length);
            }
        }
        return result;
    }

    // Unchanged files keep their time stamps, so editors and incremental builds do not see a change.
    private static void WriteIfChanged(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path) == text)
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, text);
    }
}
