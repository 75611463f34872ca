using System.Reflection;

namespace Engine;

/// <summary>Finds component types by the names scene files use: the short name or the full name.</summary>
public static class ComponentTypes
{
    static readonly object s_lock = new();
    static Dictionary<string, List<Type>>? s_byName;
    static int s_assemblyCount;

    /// <summary>The component type named <paramref name="name"/>; throws when unknown or ambiguous.</summary>
    public static Type Resolve(string name)
    {
        lock (s_lock)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (s_byName is null || assemblies.Length != s_assemblyCount)
                Rebuild(assemblies);
            if (!s_byName!.TryGetValue(name, out var types))
                throw new KeyNotFoundException($"unknown component type '{name}'");
            if (types.Count > 1)
                throw new KeyNotFoundException($"component type '{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}; use the full name");
            return types[0];
        }
    }

    static void Rebuild(Assembly[] assemblies)
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic)
                continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null)
                    continue;
                Add(map, t.Name, t);
                if (t.FullName is { } full && full != t.Name)
                    Add(map, full, t);
            }
        }
        s_byName = map;
        s_assemblyCount = assemblies.Length;

        static void Add(Dictionary<string, List<Type>> map, string key, Type t)
        {
            if (!map.TryGetValue(key, out var list))
                map[key] = list = new List<Type>();
            if (!list.Contains(t))
                list.Add(t);
        }
    }
}
