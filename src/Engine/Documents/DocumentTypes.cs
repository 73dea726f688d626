using System.Reflection;

namespace Engine;

/// <summary>
/// The component types documents may name, by simple name ("Tool") or full name ("Velmora.Tools.Tool").
/// The engine's own assembly is always known; the game registers its assembly at start-up.
/// A simple name used by two types is an error when a document uses it (the full name still works).
/// Safe to use from any thread.
/// </summary>
public static class DocumentTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Assemblies = new();
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);

    static DocumentTypes()
    {
        Register(typeof(Component).Assembly);
    }

    /// <summary>Adds every component type of an assembly (abstract ones too: they can name a reference's type), and
    /// the document checks it names (<see cref="DocumentCheckAttribute"/>).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Assemblies.Add(assembly)) return;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex)
            {
                Log.Warning($"DocumentTypes: some types of {assembly.GetName().Name} could not be loaded: {ex.Message}");
                types = ex.Types;
            }
            foreach (var t in types)
            {
                if (t is null || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.FullName is { } full) ByFullName[full] = t;
                if (!BySimpleName.TryGetValue(t.Name, out var list)) BySimpleName[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
        // The assembly's own rules about whole documents come with its types.
        DocumentChecks.RegisterFrom(assembly);
    }

    /// <summary>Finds a component type by name; on failure <paramref name="error"/> says why.</summary>
    public static bool TryResolve(string name, out Type? type, out string? error)
    {
        lock (Gate)
        {
            if (ByFullName.TryGetValue(name, out var t))
            {
                type = t;
                error = null;
                return true;
            }
            if (BySimpleName.TryGetValue(name, out var list) && list.Count > 0)
            {
                if (list.Count == 1)
                {
                    type = list[0];
                    error = null;
                    return true;
                }
                type = null;
                error = $"component type name '{name}' is ambiguous: {string.Join(" and ", list.Select(x => x.FullName))}; write the full name";
                return false;
            }
        }
        type = null;
        error = $"unknown component type '{name}'";
        return false;
    }

    public static Type? Resolve(string name) => TryResolve(name, out var t, out _) ? t : null;
}
