using System.Reflection;
using System.Reflection.Metadata;

namespace Engine;

/// <summary>Finds component types by the names scene files use: the short name or the full name.</summary>
public static class ComponentTypes
{
    static readonly object s_lock = new();
    static readonly Dictionary<string, Type> s_resolved = new(StringComparer.Ordinal);
    static Dictionary<string, List<(Assembly Assembly, string FullName)>>? s_byName;
    static int s_assemblyCount;

    /// <summary>The component type named <paramref name="name"/>; throws when unknown or ambiguous.</summary>
    public static Type Resolve(string name)
    {
        lock (s_lock)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (s_byName is null || assemblies.Length != s_assemblyCount)
                Rebuild(assemblies);
            if (s_resolved.TryGetValue(name, out var known))
                return known;
            var types = new List<Type>();
            if (s_byName!.TryGetValue(name, out var candidates))
                foreach (var (assembly, fullName) in candidates)
                    if (assembly.GetType(fullName, throwOnError: false) is { } t && IsComponent(t) && !types.Contains(t))
                        types.Add(t);
            if (types.Count == 0)
                throw new KeyNotFoundException($"unknown component type '{name}'");
            if (types.Count > 1)
                throw new KeyNotFoundException($"component type '{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}; use the full name");
            s_resolved[name] = types[0];
            return types[0];
        }
    }

    static bool IsComponent(Type t) => !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null;

    // Only the names are read, from each assembly's metadata: loading every type of every assembly to find the few
    // components would cost more than the rest of a boot.
    static void Rebuild(Assembly[] assemblies)
    {
        var map = new Dictionary<string, List<(Assembly, string)>>(StringComparer.Ordinal);
        string engine = typeof(Component).Assembly.GetName().Name!;
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic || !CanHoldComponents(assembly, engine))
                continue;
            AddTypeNames(map, assembly);
        }
        s_byName = map;
        s_resolved.Clear();
        s_assemblyCount = assemblies.Length;
    }

    // A component type derives from Engine's Component, so its assembly is Engine or one that references it.
    static bool CanHoldComponents(Assembly assembly, string engine) =>
        assembly == typeof(Component).Assembly || assembly.GetReferencedAssemblies().Any(r => r.Name == engine);

    static unsafe void AddTypeNames(Dictionary<string, List<(Assembly, string)>> map, Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
            return;
        // SAFETY: the blob is the loaded assembly's own metadata, which stays mapped while the assembly is loaded
        // (loaded assemblies are never unloaded here); the reader is dropped before this returns.
        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(handle);
            string shortName = reader.GetString(type.Name);
            string fullName = FullName(reader, type);
            Add(map, shortName, (assembly, fullName));
            if (fullName != shortName)
                Add(map, fullName, (assembly, fullName));
        }

        static void Add(Dictionary<string, List<(Assembly, string)>> map, string key, (Assembly, string) entry)
        {
            if (!map.TryGetValue(key, out var list))
                map[key] = list = new List<(Assembly, string)>();
            list.Add(entry);
        }
    }

    // As reflection writes it: "Namespace.Outer+Inner".
    static string FullName(MetadataReader reader, TypeDefinition type)
    {
        string name = reader.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil)
            return FullName(reader, reader.GetTypeDefinition(declaring)) + "+" + name;
        string ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
