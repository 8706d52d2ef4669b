using System.Reflection;

namespace Updraft.Engine;

/// <summary>
/// Resolves the component type names written in templates: the simple class name, or the full
/// name when the simple one is ambiguous. Searched assemblies: the engine, the game
/// ("Updraft.Game", when present) and any registered with <see cref="RegisterAssembly"/>.
/// </summary>
public static class TemplateTypes
{
    static readonly object Gate = new();
    static readonly List<Assembly> Assemblies = new() { typeof(Component).Assembly };
    static bool _gameProbed;
    static Dictionary<string, List<Type>>? _index;

    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (Assemblies.Contains(assembly)) return;
            Assemblies.Add(assembly);
            _index = null;
        }
    }

    /// <summary>The component type for a name, or null when no type has it. Throws when the name is ambiguous.</summary>
    public static Type? FindComponentType(string name)
    {
        if (TryResolve(name, out var type, out var error, out var ambiguous)) return type;
        if (ambiguous) throw new TemplateException($"component type '{name}': {error}");
        return null;
    }

    /// <summary>The name a template uses for a type: the simple name when unique, else the full name.</summary>
    public static string NameOf(Type type)
    {
        var index = Index();
        return index.TryGetValue(type.Name, out var list) && list.Count == 1 && list[0] == type
            ? type.Name
            : (type.FullName ?? type.Name).Replace('+', '.');
    }

    /// <summary>Finds a component type (abstract ones included, for references); error says why not.</summary>
    internal static bool TryResolve(string name, out Type? type, out string? error) => TryResolve(name, out type, out error, out _);

    static bool TryResolve(string name, out Type? type, out string? error, out bool ambiguous)
    {
        type = null;
        error = null;
        ambiguous = false;
        var index = Index();
        if (!index.TryGetValue(name, out var list) || list.Count == 0)
        {
            error = "unknown component type";
            return false;
        }
        if (list.Count > 1)
        {
            var names = string.Join(", ", list.Select(t => (t.FullName ?? t.Name).Replace('+', '.')).Order(StringComparer.Ordinal));
            ambiguous = true;
            error = $"ambiguous component type (matches {names}); use the full name";
            return false;
        }
        type = list[0];
        return true;
    }

    static Dictionary<string, List<Type>> Index()
    {
        lock (Gate)
        {
            if (!_gameProbed)
            {
                _gameProbed = true;
                try
                {
                    var game = Assembly.Load(new AssemblyName("Updraft.Game"));
                    if (!Assemblies.Contains(game)) { Assemblies.Add(game); _index = null; }
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // Engine-only hosts (engine tests, tools) have no game assembly.
                }
            }
            if (_index is not null) return _index;
            var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in Assemblies)
            {
                foreach (var t in LoadableTypes(asm))
                {
                    if (t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                    Add(index, t.Name, t);
                    if (t.FullName is { } full)
                    {
                        Add(index, full, t);
                        if (full.Contains('+')) Add(index, full.Replace('+', '.'), t);
                    }
                }
            }
            return _index = index;
        }
    }

    static void Add(Dictionary<string, List<Type>> index, string key, Type t)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
