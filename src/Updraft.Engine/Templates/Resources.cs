using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Updraft.Engine;

/// <summary>
/// The app's packaged resources: templates (JSON files under <see cref="Root"/>, or trees built in
/// code and registered under a path), text files and configuration assets. Paths are relative to
/// the root, use '/' and leave out the extension ("Prefabs/gem" is content/Prefabs/gem.json).
/// Loaded resources are cached per path: loading a template twice gives the same dormant tree.
/// Loading throws only <see cref="TemplateException"/>; <see cref="LoadAll{T}"/> logs broken
/// templates and skips them.
/// </summary>
public static class Resources
{
    static readonly object Gate = new();
    static string? _root;
    static readonly Dictionary<string, Func<SceneObject>> Registered = new(StringComparer.Ordinal);
    static readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);
    static readonly Dictionary<(Type, string), object> Assets = new();
    static readonly Dictionary<string, TextAsset> Texts = new(StringComparer.Ordinal);
    static readonly Dictionary<Type, Func<string, object?>> Loaders = new();
    static readonly ConditionalWeakTable<object, string> Paths = new();

    // Templates being built right now (innermost last), their roots once created, and every template
    // cached during the current outermost load (dropped again if that load fails).
    static readonly List<string> Loading = new();
    static readonly Dictionary<string, SceneObject> InProgress = new(StringComparer.Ordinal);
    static readonly List<string> SessionLoaded = new();

    /// <summary>Extensions tried, in order, when a text file is named without one.</summary>
    static readonly string[] TextExtensions = [".json", ".txt", ".csv", ".md", ".xml", ".yaml", ".yml"];

    /// <summary>
    /// The packaged content folder; by default the "content" folder next to the executable.
    /// Setting it (null restores the default) clears the cache.
    /// </summary>
    [AllowNull]
    public static string Root
    {
        get
        {
            lock (Gate) return _root ??= Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "content"));
        }
        set
        {
            lock (Gate)
            {
                _root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
                ClearCache();
            }
        }
    }

    /// <summary>Registers a template built in code; it is built on first load and cached. Replaces an earlier one.</summary>
    public static void Register(string path, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        lock (Gate)
        {
            var key = Normalize(path, allowEmpty: false);
            Registered[key] = build;
            Templates.Remove(key);
        }
    }

    public static bool Unregister(string path)
    {
        lock (Gate)
        {
            var key = Normalize(path, allowEmpty: false);
            Templates.Remove(key);
            return Registered.Remove(key);
        }
    }

    /// <summary>
    /// Adds a loader for a resource type (for example audio clips or meshes): it gets the resource
    /// path and returns the resource or null. Results are cached per path.
    /// </summary>
    public static void RegisterLoader(Type type, Func<string, object?> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        lock (Gate) Loaders[type] = load;
    }

    /// <summary>Forgets every loaded resource (registrations stay). Trees already handed out stay usable.</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            Templates.Clear();
            Assets.Clear();
            Texts.Clear();
            Paths.Clear();
        }
    }

    /// <summary>The dormant template tree at a path, or null when there is none.</summary>
    public static SceneObject? LoadTemplate(string path)
    {
        lock (Gate)
        {
            var key = Normalize(path, allowEmpty: false);
            return LoadTemplateCore(key);
        }
    }

    /// <summary>
    /// A resource of type T: a component type gives that component of the template's root, a
    /// <see cref="SceneObject"/> the template itself, a <see cref="TextAsset"/> the text file, an
    /// <see cref="Asset"/> type the JSON file read as that record; types with a registered loader use it.
    /// Null when the resource does not exist (or the template's root has no such component).
    /// </summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public static object? Load(Type type, string path)
    {
        lock (Gate)
        {
            var key = Normalize(path, allowEmpty: false);
            if (type == typeof(SceneObject)) return LoadTemplateCore(key);
            if (typeof(Component).IsAssignableFrom(type)) return LoadTemplateCore(key)?.GetComponent(type);
            if (typeof(Transform).IsAssignableFrom(type)) return LoadTemplateCore(key)?.Transform is { } t && type.IsInstanceOfType(t) ? t : null;
            if (type == typeof(TextAsset)) return FindFileCore(key, TextExtensions) is { } file ? LoadText(file) : null;
            if (FindLoader(type) is { } loader) return LoadWithLoader(type, key, loader);
            if (typeof(Asset).IsAssignableFrom(type) && !type.IsAbstract) return LoadJsonAsset(type, key);
            throw new TemplateException($"{key}: resources of type {TemplateValues.Describe(type)} cannot be loaded");
        }
    }

    /// <summary>
    /// The T of every template in a folder (JSON files and templates registered under it; not
    /// subfolders), ordered by file name with ordinal comparison. For <see cref="TextAsset"/>, every
    /// file of the folder. Templates that fail to load are logged and skipped.
    /// </summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var each = LoadEach<T>(folder);
        var result = new List<T>(each.Length);
        foreach (var t in each)
            if (t is not null) result.Add(t);
        return result.ToArray();
    }

    /// <summary>
    /// Like <see cref="LoadAll{T}"/>, but one slot per file in the same order, null where the file
    /// failed to load (logged) or holds no T; so a position in the folder keeps its meaning when one
    /// file of it is broken.
    /// </summary>
    public static T?[] LoadEach<T>(string folder) where T : class
    {
        lock (Gate)
        {
            var key = Normalize(folder, allowEmpty: true);
            var result = new List<T?>();
            foreach (var (name, path) in Entries<T>(key)) result.Add(TryLoad<T>(key, name, path));
            return result.ToArray();
        }
    }

    /// <summary>The first template of a folder (in <see cref="LoadAll{T}"/>'s order) that loads as a T, loading no more than it has to; broken ones before it are logged and skipped.</summary>
    public static T? LoadFirst<T>(string folder) where T : class
    {
        lock (Gate)
        {
            var key = Normalize(folder, allowEmpty: true);
            foreach (var (name, path) in Entries<T>(key))
                if (TryLoad<T>(key, name, path) is { } found) return found;
            return null;
        }
    }

    /// <summary>The resource paths of a folder's templates (for <see cref="TextAsset"/>, its files), in <see cref="LoadAll{T}"/>'s order, without loading them.</summary>
    public static string[] PathsIn<T>(string folder) where T : class
    {
        lock (Gate) return Entries<T>(Normalize(folder, allowEmpty: true)).Select(e => e.path).ToArray();
    }

    static T? TryLoad<T>(string key, string name, string path) where T : class
    {
        try
        {
            var value = typeof(T) == typeof(TextAsset) ? LoadText(path) : Load(typeof(T), path);
            return value as T;
        }
        catch (TemplateException e)
        {
            Log.Error($"Resources.LoadAll(\"{key}\"): skipped {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>File name and resource path of each entry of a folder, ordered by file name (ordinal).</summary>
    static List<(string name, string path)> Entries<T>(string key)
    {
        bool text = typeof(T) == typeof(TextAsset);
        var entries = new Dictionary<string, string>(StringComparer.Ordinal); // file name -> resource key or file
        var dir = FullPath(key);
        if (Directory.Exists(dir))
        {
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                var name = Path.GetFileName(file);
                if (text) entries[name] = Join(key, name);
                else if (name.EndsWith(".json", StringComparison.Ordinal)) entries[name] = Join(key, name[..^5]);
            }
        }
        if (!text)
        {
            foreach (var reg in Registered.Keys)
            {
                int slash = reg.LastIndexOf('/');
                var parent = slash < 0 ? "" : reg[..slash];
                if (parent == key) entries[reg[(slash + 1)..] + ".json"] = reg;
            }
        }
        return entries.Keys.Order(StringComparer.Ordinal).Select(n => (n, entries[n])).ToList();
    }

    /// <summary>The path a loaded resource was loaded from, or null.</summary>
    public static string? PathOf(object resource)
    {
        lock (Gate) return Paths.TryGetValue(resource, out var p) ? p : null;
    }

    /// <summary>
    /// The full file path of a resource: the path itself if it names a file, else the path with the
    /// first of the extensions that exists. Null when there is none.
    /// </summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        lock (Gate)
        {
            var key = Normalize(path, allowEmpty: false);
            var rel = FindFileCore(key, extensions);
            return rel is null ? null : FullPath(rel);
        }
    }

    // ---------------------------------------------------------------- internals

    internal static bool HasLoader(Type t)
    {
        lock (Gate) return FindLoader(t) is not null;
    }

    static Func<string, object?>? FindLoader(Type t)
    {
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
            if (Loaders.TryGetValue(x, out var l)) return l;
        return null;
    }

    /// <summary>Loads a template that another template nests; nesting one that is being built is a cycle.</summary>
    internal static SceneObject? LoadNested(string path, string? from)
    {
        lock (Gate)
        {
            var key = Normalize(path, allowEmpty: false);
            int at = Loading.IndexOf(key);
            if (at >= 0)
                throw new TemplateException("cycle in nested templates: " + string.Join(" -> ", Loading.Skip(at).Append(key)));
            return LoadTemplateCore(key);
        }
    }

    static SceneObject? LoadTemplateCore(string key)
    {
        if (Templates.TryGetValue(key, out var cached)) return cached;
        // A reference back to a template still being built gets its (finished-later) root.
        if (InProgress.TryGetValue(key, out var building)) return building;
        if (Loading.Contains(key))
            throw new TemplateException($"{key}: the template refers to itself before its root exists");

        bool outermost = Loading.Count == 0;
        Loading.Add(key);
        try
        {
            SceneObject? result = Registered.TryGetValue(key, out var build) ? BuildRegistered(key, build) : ReadTemplateFile(key);
            if (result is not null)
            {
                Templates[key] = result;
                Paths.AddOrUpdate(result, key);
                SessionLoaded.Add(key);
            }
            if (outermost) SessionLoaded.Clear();
            return result;
        }
        catch (Exception e)
        {
            if (outermost)
            {
                foreach (var k in SessionLoaded) Templates.Remove(k);
                SessionLoaded.Clear();
            }
            if (e is TemplateException) throw;
            throw new TemplateException($"{key}.json: {e.GetType().Name}: {e.Message}", e) { File = key + ".json" };
        }
        finally
        {
            Loading.RemoveAt(Loading.Count - 1);
            InProgress.Remove(key);
        }
    }

    static SceneObject? ReadTemplateFile(string key)
    {
        var file = FullPath(key + ".json");
        if (!File.Exists(file)) return null;
        var source = key + ".json";
        string json;
        try { json = SafeFile.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException($"{source}: cannot read the file: {e.Message}", e) { File = source };
        }
        return TemplateReader.ReadInternal(json, source, key, LastSegment(key), root => InProgress[key] = root);
    }

    static SceneObject BuildRegistered(string key, Func<SceneObject> build)
    {
        var source = key + " (built in code)";
        SceneObject? root;
        try { root = build(); }
        catch (TemplateException) { throw; }
        catch (Exception e) { throw new TemplateException($"{source}: the builder failed: {e.GetType().Name}: {e.Message}", e) { File = source }; }
        if (root is null) throw new TemplateException($"{source}: the builder returned no object") { File = source };
        if (root.IsDestroyed) throw new TemplateException($"{source}: the builder returned a destroyed object") { File = source };
        if (!root.IsTemplate)
            throw new TemplateException($"{source}: the builder returned a live scene object; build templates with SceneObject.CreateTemplate") { File = source };
        if (root.Transform.Parent is not null)
            throw new TemplateException($"{source}: the builder returned an object that has a parent") { File = source };
        return root;
    }

    static TextAsset LoadText(string relFile)
    {
        if (Texts.TryGetValue(relFile, out var cached)) return cached;
        string content;
        try { content = SafeFile.ReadAllText(FullPath(relFile)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException($"{relFile}: cannot read the file: {e.Message}", e) { File = relFile };
        }
        var asset = new TextAsset(content, Path.GetFileNameWithoutExtension(relFile));
        Texts[relFile] = asset;
        Paths.AddOrUpdate(asset, StripExtension(relFile));
        return asset;
    }

    static object? LoadWithLoader(Type type, string key, Func<string, object?> loader)
    {
        if (Assets.TryGetValue((type, key), out var cached)) return cached;
        object? value;
        try { value = loader(key); }
        catch (TemplateException) { throw; }
        catch (Exception e) { throw new TemplateException($"{key}: cannot load a {type.Name}: {e.GetType().Name}: {e.Message}", e) { File = key }; }
        if (value is null) return null;
        if (!type.IsInstanceOfType(value))
            throw new TemplateException($"{key}: the {type.Name} loader returned a {value.GetType().Name}") { File = key };
        Assets[(type, key)] = value;
        Paths.AddOrUpdate(value, key);
        return value;
    }

    static object? LoadJsonAsset(Type type, string key)
    {
        if (Assets.TryGetValue((type, key), out var cached)) return cached;
        var source = key + ".json";
        var file = FullPath(source);
        if (!File.Exists(file)) return null;
        string json;
        try { json = SafeFile.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException($"{source}: cannot read the file: {e.Message}", e) { File = source };
        }
        object? value;
        try { value = TemplateReader.ReadAsset(json, source, type); }
        catch (TemplateException) { throw; }
        catch (Exception e) { throw new TemplateException($"{source}: {e.GetType().Name}: {e.Message}", e) { File = source }; }
        if (value is null) return null;
        if (value is Asset { name: "" } a) a.name = LastSegment(key);
        Assets[(type, key)] = value;
        Paths.AddOrUpdate(value, key);
        return value;
    }

    static string? FindFileCore(string key, string[] extensions)
    {
        if (File.Exists(FullPath(key))) return key;
        foreach (var ext in extensions)
            if (File.Exists(FullPath(key + ext))) return key + ext;
        return null;
    }

    static string FullPath(string rel) =>
        rel.Length == 0 ? Root : Path.Combine(Root, rel.Replace('/', Path.DirectorySeparatorChar));

    static string Join(string folder, string name) => folder.Length == 0 ? name : folder + "/" + name;

    static string LastSegment(string key) => key[(key.LastIndexOf('/') + 1)..];

    static string StripExtension(string rel)
    {
        var ext = Path.GetExtension(rel);
        return ext.Length == 0 ? rel : rel[..^ext.Length];
    }

    static readonly char[] BadChars = Path.GetInvalidFileNameChars().Concat([':', '*', '?', '"', '<', '>', '|']).Distinct().ToArray();

    /// <summary>Resource paths stay inside the root: no rooted paths, no "." or ".." parts.</summary>
    static string Normalize(string path, bool allowEmpty)
    {
        if (path is null) throw new TemplateException("resource path is null");
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            if (part is "." or ".." || part.IndexOfAny(BadChars) >= 0 || part.Trim().Length == 0)
                throw new TemplateException($"invalid resource path '{path}'");
        }
        if (parts.Length == 0 && !allowEmpty) throw new TemplateException($"invalid resource path '{path}'");
        return string.Join('/', parts);
    }
}
