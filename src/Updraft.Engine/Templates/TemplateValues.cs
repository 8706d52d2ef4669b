/*
 * Converts JSON values to .NET values for template fields, choosing by the requested type. Read is
 * the centre: it handles null, then tries a registered converter, then the built-in types, and
 * finally treats the type as a record. Lists, dictionaries and records call Read again for their
 * parts, each with a nested context so that an error names the exact place. Converters live in
 * static tables shared by all reads and guarded by one lock. Reference values need a context that
 * can look up objects or load resources.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Updraft.Engine;

/// <summary>
/// Reading and writing of stored field values in templates. Built in: numbers, bools, strings,
/// enums (by name or number), vectors [x, y(, z(, w))], quaternions (Euler degrees [x, y, z] or
/// [x, y, z, w]), colours ("#RRGGBB(AA)" or [r, g, b(, a)]), arrays, lists, string-keyed
/// dictionaries, plain records (JSON objects), references to objects and components of the same
/// template ({"ref": "A/B", "component": "Type"}) and to packaged resources ({"resource": "Prefabs/gem"}).
/// Modules add conversions for their own types (meshes, materials, clips) with <see cref="RegisterConverter"/>.
/// </summary>
public static class TemplateValues
{
    /// <summary>
    /// Guards both tables. It is held only for table access, never while a converter runs, so a
    /// converter may itself register or look up others.
    /// </summary>
    static readonly object Gate = new();
    /// <summary>
    /// Keyed by the type as registered; FindReader extends an entry to derived types.
    /// </summary>
    static readonly Dictionary<Type, Func<JsonElement, TemplateReadContext, object?>> Readers = new();
    static readonly Dictionary<Type, Func<object, JsonNode?>> Writers = new();

    /// <summary>
    /// Adds a conversion for fields of a type (and of types derived from it). A JSON null for a
    /// reference type is read as null without asking the converter. The optional writer lets
    /// <see cref="TemplateWriter"/> write values of the type back.
    /// </summary>
    public static void RegisterConverter(Type type, Func<JsonElement, TemplateReadContext, object?> read, Func<object, JsonNode?>? write = null)
    {
        lock (Gate)
        {
            // Registering a type again replaces its reader. Without a new writer the old one is
            // removed, so a reader is never left paired with a writer from an earlier
            // registration.
            Readers[type] = read;
            if (write is not null) Writers[type] = write;
            else Writers.Remove(type);
        }
    }

    /// <summary>
    /// Returns true when a reader was registered. The writer goes with it, whatever the result.
    /// </summary>
    public static bool UnregisterConverter(Type type)
    {
        lock (Gate)
        {
            Writers.Remove(type);
            return Readers.Remove(type);
        }
    }

    static Func<JsonElement, TemplateReadContext, object?>? FindReader(Type t)
    {
        lock (Gate)
        {
            // Walks from the type up its base classes, so the nearest registration wins. The walk
            // stops before object and ValueType, so entries for those two are never used. An
            // interface has no base type and matches only a field declared as exactly that
            // interface.
            for (var x = t; x is not null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
                if (Readers.TryGetValue(x, out var r)) return r;
            return null;
        }
    }

    internal static Func<object, JsonNode?>? FindWriter(Type t)
    {
        lock (Gate)
        {
            // The same walk as in FindReader, so a derived type gets its writer by the same rule.
            for (var x = t; x is not null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
                if (Writers.TryGetValue(x, out var w)) return w;
            return null;
        }
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a JSON value as a value of the given type; errors name the context's place.</summary>
    public static object? Read(JsonElement e, Type t, TemplateReadContext ctx)
    {
        // True for reference types and for Nullable<T>; for these a JSON null ends the read here,
        // before any converter is asked.
        bool nullable = !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;
        if (e.ValueKind == JsonValueKind.Null && nullable) return null;

        // Converters come before the built-in rules, so a registration can replace the handling of
        // a built-in type. Ordinary exceptions gain the context's place, while a TemplateException
        // passes unchanged.
        if (FindReader(t) is { } converter)
        {
            try { return converter(e, ctx); }
            catch (TemplateException) { throw; }
            catch (Exception ex) { throw ctx.Error(ex.Message, ex); }
        }
        // Nullable<T> derives straight from ValueType, so the lookup above misses a converter
        // registered for T. Reading again as T finds it.
        if (Nullable.GetUnderlyingType(t) is { } underlying) return Read(e, underlying, ctx);
        // Only non-nullable value types can get here with a null.
        if (e.ValueKind == JsonValueKind.Null) throw ctx.Error($"null is not allowed for {Describe(t)}");

        // Must come before the switch: Type.GetTypeCode gives an enum's underlying integer code,
        // so an enum would otherwise be read as a plain number and its names refused.
        if (t.IsEnum) return ReadEnum(e, t, ctx);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw ctx.Error($"expected true or false, got {Kind(e)}"),
                };
            case TypeCode.String:
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw ctx.Error($"expected a string, got {Kind(e)}");
            case TypeCode.Char:
                return e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } c
                    ? c[0]
                    : throw ctx.Error($"expected a one-character string, got {Kind(e)}");
            case TypeCode.Single: return (float)Real(e, ctx);
            case TypeCode.Double: return Real(e, ctx);
            case TypeCode.Decimal:
                return e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m) ? m : throw ctx.Error($"expected a number, got {Kind(e)}");
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32
                or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64:
                return Integer(e, t, ctx);
        }

        if (t == typeof(Vector2)) { var f = Floats(e, 2, 2, "[x, y]", ctx); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(e, 3, 3, "[x, y, z]", ctx); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(e, 4, 4, "[x, y, z, w]", ctx); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            // Three numbers are Euler degrees and four are raw components. The latter are
            // normalized, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            var f = Floats(e, 3, 4, "Euler degrees [x, y, z] or [x, y, z, w]", ctx);
            return f.Length == 3 ? QuaternionEx.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (t == typeof(Color)) return ReadColor(e, ctx);
        // Array values run from 0 to 255 here. ReadColor scales them to the 0 to 1 range of Color
        // before the conversion to Color32.
        if (t == typeof(Color32)) return (Color32)ReadColor(e, ctx, bytes: true);

        // Comes ahead of the record case so that scene types are always written as references,
        // never built field by field.
        if (t == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
            return ReadEngineReference(e, t, ctx);

        // Applies only when a "resource" member is present. A loadable type written in another
        // form falls through to the cases below, so it can still be given inline if it qualifies
        // as a record.
        if (IsLoadable(t) && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("resource", out _))
            return ReadResource(e, t, ctx);

        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) throw ctx.Error($"unsupported field type {Describe(t)}");
            // Items are collected first because the array's length must be known when it is
            // created.
            var items = ReadItems(e, t.GetElementType()!, ctx);
            var arr = Array.CreateInstance(t.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        // Matches List<T> exactly. A field declared as an interface such as IList<T> ends as an
        // unsupported type.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in ReadItems(e, t.GetGenericArguments()[0], ctx)) list.Add(item);
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            if (args[0] != typeof(string)) throw ctx.Error($"unsupported field type {Describe(t)} (only string keys)");
            if (e.ValueKind != JsonValueKind.Object) throw ctx.Error($"expected an object, got {Kind(e)}");
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            foreach (var p in e.EnumerateObject())
            {
                // JSON objects may repeat a name, and plain assignment would silently keep the
                // last value.
                if (dict.Contains(p.Name)) throw ctx.Error($"duplicate key '{p.Name}'");
                dict[p.Name] = Read(p.Value, args[1], ctx.Nested(p.Name));
            }
            return dict;
        }
        if (IsRecordType(t)) return ReadRecord(e, t, ctx);
        throw ctx.Error($"unsupported field type {Describe(t)}");
    }

    /// <summary>
    /// Accepts concrete classes and structs that are neither engine objects nor delegates. The
    /// namespace test rejects "System" and "System.Text" but lets "Systems.Text" through, because
    /// the dot is part of the prefix.
    /// </summary>
    internal static bool IsRecordType(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsPointer && !t.IsAbstract && !t.IsInterface && !t.IsArray
        && !typeof(Delegate).IsAssignableFrom(t) && !SerializedFields.IsEngineObject(t)
        && !(t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)));

    /// <summary>Types a {"resource": ...} value can load.</summary>
    static bool IsLoadable(Type t) => typeof(Asset).IsAssignableFrom(t) || Resources.HasLoader(t);

    static object ReadRecord(JsonElement e, Type t, TemplateReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error($"expected an object with the fields of {Describe(t)}, got {Kind(e)}");
        // Held as object on purpose: a struct stays in one box, so each SetValue below changes the
        // same instance instead of a copy.
        object record;
        try
        {
            // With a public parameterless constructor, fields missing from the JSON keep the
            // defaults it sets. Without one, the object is created with no constructor or
            // initializer run, so missing fields stay zero or null.
            record = t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null
                ? Activator.CreateInstance(t)!
                : RuntimeHelpers.GetUninitializedObject(t);
        }
        catch (Exception ex) { throw ctx.Error($"cannot create {Describe(t)}: {Inner(ex).Message}", ex); }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw ctx.Error($"duplicate member '{p.Name}'");
            // The unknown name is added to the error's place, and the message lists the fields the
            // type does store.
            var f = SerializedFields.Find(t, p.Name)
                ?? throw ctx.Nested(p.Name).Error($"unknown field for {Describe(t)} (fields: {FieldList(t)})");
            // Recursion through Read lets records hold lists, references and further records.
            f.SetValue(record, Read(p.Value, f.FieldType, ctx.Nested(p.Name)));
        }
        return record;
    }

    internal static string FieldList(Type t)
    {
        var names = SerializedFields.Of(t).Select(f => f.Name).ToArray();
        return names.Length == 0 ? "none" : string.Join(", ", names);
    }

    static List<object?> ReadItems(JsonElement e, Type itemType, TemplateReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Error($"expected a list, got {Kind(e)}");
        var items = new List<object?>(e.GetArrayLength());
        int i = 0;
        // Each item's context is named by its zero-based position, so a fault in the second item
        // is reported at "[1]".
        foreach (var item in e.EnumerateArray()) items.Add(Read(item, itemType, ctx.Nested($"[{i++}]")));
        return items;
    }

    static object ReadEngineReference(JsonElement e, Type t, TemplateReadContext ctx)
    {
        // At least one of the two members must be present, which is why path can be taken as
        // non-null after the loop.
        if (e.ValueKind != JsonValueKind.Object || !(e.TryGetProperty("ref", out _) || e.TryGetProperty("resource", out _)))
            throw ctx.Error($"expected {{\"ref\": \"path\"}} or {{\"resource\": \"path\"}} for {Describe(t)}, got {Kind(e)}");
        // "resource" takes precedence. ReadResource then refuses other members, so an object with
        // both "ref" and "resource" is an error.
        if (e.TryGetProperty("resource", out _)) return ReadResource(e, t, ctx);

        string? path = null, componentName = null;
        // Without an "index" the first matching component is taken.
        int index = 0;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ref":
                    path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw ctx.Error($"\"ref\" must be a string path, got {Kind(p.Value)}");
                    break;
                case "component":
                    componentName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw ctx.Error($"\"component\" must be a type name, got {Kind(p.Value)}");
                    break;
                case "index":
                    index = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n) && n >= 0
                        ? n : throw ctx.Error($"\"index\" must be a whole number from 0, got {p.Value.GetRawText()}");
                    break;
                default:
                    throw ctx.Error($"unknown member '{p.Name}' in a reference (expected ref, component, index)");
            }
        }
        // Needs the referenced object to exist, which holds during the reader's second pass.
        var obj = ctx.ResolveObject(path!);
        if (t == typeof(SceneObject))
        {
            if (componentName is not null) throw ctx.Error($"reference '{path}': a component was named for a field of type SceneObject");
            return obj;
        }
        // Transforms are taken from obj.Transform, not searched for in Components, so naming a
        // component makes no sense here and is refused.
        if (typeof(Transform).IsAssignableFrom(t))
        {
            if (componentName is not null) throw ctx.Error($"reference '{path}': a component was named for a field of type {t.Name}");
            return t.IsInstanceOfType(obj.Transform)
                ? obj.Transform
                : throw ctx.Error($"reference '{path}': the object has a {obj.Transform.GetType().Name}, not a {t.Name}");
        }
        // The field's type sets the widest match and a named component narrows it. The named type
        // must fit the field, and may be abstract, since any instance of it will do.
        var match = t;
        if (componentName is not null)
        {
            if (!TemplateTypes.TryResolve(componentName, out var named, out var error))
                throw ctx.Error($"reference '{path}': component '{componentName}': {error}");
            if (!t.IsAssignableFrom(named)) throw ctx.Error($"reference '{path}': component '{componentName}' is not a {t.Name}");
            match = named!;
        }
        int seen = 0;
        foreach (var c in obj.Components)
        {
            // Destroyed components are skipped without being counted, so "index" numbers only the
            // live matches.
            if (!match.IsInstanceOfType(c) || c.IsDestroyed) continue;
            // The comparison uses the count before it is increased. For index 1, the first match
            // compares 0 and moves on, and the second compares 1 and is returned.
            if (seen++ == index) return c;
        }
        var what = componentName ?? t.Name;
        throw ctx.Error(index == 0
            ? $"reference '{path}': the object has no component '{what}'"
            : $"reference '{path}': the object has no component '{what}' at index {index}");
    }

    static object ReadResource(JsonElement e, Type t, TemplateReadContext ctx)
    {
        string? path = null;
        foreach (var p in e.EnumerateObject())
        {
            // A resource reference stands alone: "component" and "index" are refused here.
            if (p.Name != "resource") throw ctx.Error($"unknown member '{p.Name}' in a resource reference (expected resource)");
            path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw ctx.Error($"\"resource\" must be a string path, got {Kind(p.Value)}");
        }
        var value = ctx.LoadResource(t, path!);
        if (value is not null) return value;
        // This second load only selects the error message. If the path loads as a SceneObject, the
        // file exists and just lacks the wanted component.
        if (typeof(Component).IsAssignableFrom(t) && ctx.LoadResource(typeof(SceneObject), path!) is not null)
            throw ctx.Error($"resource '{path}': the template has no {t.Name} on its root");
        throw ctx.Error($"resource '{path}' not found");
    }

    static object ReadEnum(JsonElement e, Type t, TemplateReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // A number must be whole but need not match a declared name, so undeclared values are
            // accepted in this form.
            if (!e.TryGetInt64(out var n)) throw ctx.Error($"expected a whole number or a name of {Describe(t)}, got {e.GetRawText()}");
            return Enum.ToObject(t, n);
        }
        if (e.ValueKind != JsonValueKind.String) throw ctx.Error($"expected a name of {Describe(t)}, got {Kind(e)}");
        var s = e.GetString()!;
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        // Enum.TryParse also accepts digits and comma-separated names. IsNumeric turns away text
        // such as "3", and IsDefined requires a declared value unless the enum has Flags, where
        // "A, B" may combine to an undeclared one.
        if (Enum.TryParse(t, s, ignoreCase: false, out var v) && (flags || Enum.IsDefined(t, v!)) && !IsNumeric(s)) return v!;
        // Forgive case slips when the name is still unique.
        var loose = Enum.GetNames(t).Where(n => string.Equals(n, s, StringComparison.OrdinalIgnoreCase)).ToArray();
        // With names "On" and "ON", the text "on" matches both and is refused rather than guessed.
        // Only a whole single name is compared, so combined flags need exact case.
        if (loose.Length == 1) return Enum.Parse(t, loose[0]);
        throw ctx.Error($"unknown value '{s}' for {Describe(t)} (expected one of {string.Join(", ", Enum.GetNames(t))})");
    }

    /// <summary>
    /// An enum name cannot start with a digit or a sign, so this test never rejects a real name.
    /// </summary>
    static bool IsNumeric(string s) => s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-' || s[0] == '+');

    /// <summary>
    /// JSON has no number form for NaN or the infinities, so these three exact strings stand for
    /// them. Vector and colour components go through Floats, which takes numbers only.
    /// </summary>
    static double Real(JsonElement e, TemplateReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw ctx.Error($"expected a number, got {Kind(e)}");
    }

    static object Integer(JsonElement e, Type t, TemplateReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Number) throw ctx.Error($"expected a whole number, got {Kind(e)}");
        // Handled apart because the upper half of ulong does not fit in the long used below.
        if (t == typeof(ulong))
            return e.TryGetUInt64(out var u) ? u : throw ctx.Error($"{e.GetRawText()} is not a whole number from 0 to {ulong.MaxValue}");
        // TryGetInt64 refuses forms such as 1e3 and 5.0 even though they are whole. Going through
        // double accepts them as 1000 and 5, while 1.5 fails the Floor test.
        if (!e.TryGetInt64(out var v))
        {
            var d = e.GetDouble();
            if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue) throw ctx.Error($"expected a whole number, got {e.GetRawText()}");
            v = (long)d;
        }
        (long min, long max) = Type.GetTypeCode(t) switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        // Checked before converting so that the message can give the limits: 300 for a byte
        // reports "0 to 255".
        if (v < min || v > max) throw ctx.Error($"{v} is out of range for {Describe(t)} ({min} to {max})");
        // The result must be boxed as the exact type, because reflection will not store a boxed
        // long in an int field.
        return Convert.ChangeType(v, t, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads between min and max numbers; the caller uses the result's length to tell optional
    /// parts apart. The shape text appears only in errors.
    /// </summary>
    static float[] Floats(JsonElement e, int min, int max, string shape, TemplateReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Error($"expected {shape}, got {Kind(e)}");
        int n = e.GetArrayLength();
        if (n < min || n > max) throw ctx.Error($"expected {shape}, got {n} value{(n == 1 ? "" : "s")}");
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw ctx.Error($"expected {shape} of numbers, got {Kind(item)} at index {i}");
            result[i++] = (float)item.GetDouble();
        }
        return result;
    }

    static Color ReadColor(JsonElement e, TemplateReadContext ctx, bool bytes = false)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // The "#" is required before FromHex is called, so a colour written without it gets
            // the error showing the expected form.
            if (!s.StartsWith('#')) throw ctx.Error($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{s}\"");
            try { return Color.FromHex(s); }
            catch (FormatException) { throw ctx.Error($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{s}\""); }
        }
        var shape = bytes ? "a colour \"#RRGGBB(AA)\" or [r, g, b, a] from 0 to 255" : "a colour \"#RRGGBB(AA)\" or [r, g, b, a] from 0 to 1";
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Error($"expected {shape}, got {Kind(e)}");
        var f = Floats(e, 3, 4, shape, ctx);
        // For bytes, [255, 128, 0] becomes about (1, 0.502, 0). A missing alpha is set to 1 after
        // scaling, so it means opaque in both forms. Nothing is clamped here.
        float scale = bytes ? 1f / 255f : 1f;
        return new Color(f[0] * scale, f[1] * scale, f[2] * scale, f.Length == 4 ? f[3] * scale : 1f);
    }

    /// <summary>
    /// Phrases a value for the "got ..." part of errors. Numbers are shown as written in the JSON,
    /// and long strings are cut by Shorten.
    /// </summary>
    internal static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    /// <summary>
    /// Keeps 37 characters and adds three dots, so the result is never longer than 40.
    /// </summary>
    static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>
    /// Builds a readable type name by recursion: a nullable int gives "Int32?", a list of strings
    /// "List&lt;String&gt;", and a nested type "Outer.Inner".
    /// </summary>
    internal static string Describe(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return Describe(u) + "?";
        if (t.IsArray) return Describe(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            var name = t.Name[..t.Name.IndexOf('`')];
            return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
        }
        return t.DeclaringType is { } outer && !t.IsGenericParameter ? Describe(outer) + "." + t.Name : t.Name;
    }

    /// <summary>
    /// Reflection wraps what a constructor throws in TargetInvocationException, whose own message
    /// says nothing useful. This returns the cause when there is one, otherwise the exception
    /// itself.
    /// </summary>
    internal static Exception Inner(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
}
