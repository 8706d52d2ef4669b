using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Updraft.Engine;

/// <summary>
/// Which fields of a component or plain record are its stored data: public instance fields that are
/// neither read-only nor marked <see cref="NonSerializedAttribute"/>, plus fields marked
/// <see cref="SerializeFieldAttribute"/>; delegates and events never are. Templates write these
/// fields and instantiation copies them.
/// </summary>
public static class SerializedFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            chain.Add(t);
        chain.Reverse(); // base fields first, then declaration order
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool stored = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
                if (stored) result.Add(f);
            }
        }
        return result.ToArray();
    }

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
            if (f.Name == name) return f;
        return null;
    }

    internal static bool IsShared(Type t) =>
        t.IsDefined(typeof(SharedAssetAttribute), true) || typeof(Asset).IsAssignableFrom(t);

    internal static bool IsEngineObject(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t);

    /// <summary>
    /// Copies a stored value: scene objects, transforms and components inside the copied tree are
    /// remapped (map), outside ones kept; shared assets kept; lists, arrays and plain records copied deeply.
    /// </summary>
    internal static object? CloneValue(object? v, IDictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject so: return map.TryGetValue(so, out var m1) ? m1 : so;
            case Transform tr: return map.TryGetValue(tr.SceneObject, out var m2) ? ((SceneObject)m2).Transform : tr;
            case Component c: return map.TryGetValue(c, out var m3) ? m3 : c;
            case Delegate: return null;
        }
        var type = v.GetType();
        if (type.IsValueType || type.IsPrimitive || type.IsEnum) return v;
        if (IsShared(type)) return v;
        if (map.TryGetValue(v, out var seen)) return seen;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (v is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            map[v] = copy;
            foreach (var e in list) copy.Add(CloneValue(e, map));
            return copy;
        }
        if (v is IDictionary dict && type.IsGenericType)
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map[v] = copy;
            foreach (DictionaryEntry e in dict) copy[CloneValue(e.Key, map)!] = CloneValue(e.Value, map);
            return copy;
        }
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return v;
        // A plain record: a fresh instance with its stored fields copied.
        object clone = type.GetConstructor(Type.EmptyTypes) is not null
            ? Activator.CreateInstance(type)!
            : RuntimeHelpers.GetUninitializedObject(type);
        map[v] = clone;
        foreach (var f in Of(type)) f.SetValue(clone, CloneValue(f.GetValue(v), map));
        return clone;
    }
}
