/*
 * Converts objects to JSON text and back by reflection over their stored fields, sorting each type
 * into a Kind through KindOf in both directions. ToJson creates a RecordWriter, whose WriteRecord
 * and WriteValue call each other down the object graph. FromJsonOverwrite parses the whole text
 * first, then ReadRecord and TryRead recurse in the same way; FromJson builds a new object and
 * hands it over. Writing follows the runtime type of a value, reading the declared type of the
 * field. Problems and cycles are gathered during the walk and logged together at its end. Only the
 * Kinds cache changes from call to call.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Updraft.Engine;

/// <summary>
/// JSON text of plain records: one member per stored field (see <see cref="SerializedFields"/>), named
/// as the field, in declaration order with base-class fields first. Integers and floats are numbers
/// (floats in their shortest round-trip form; NaN and infinities as the strings "NaN", "Infinity",
/// "-Infinity"), bools true/false, strings strings, enums their integer value, lists and arrays JSON
/// arrays, nested records objects and null references null. Members of other kinds (scene objects,
/// components, shared assets, dictionaries, interfaces, delegates) are left out. A component can
/// itself be written and read as a record of its stored fields.
/// Reading overwrites only the members present in the text; unknown members are ignored, and text
/// that is not a JSON object logs a warning and changes nothing.
/// </summary>
public static class JsonRecords
{
    /// <summary>
    /// Decides both the JSON form of a type and how it is read back, so a new kind needs a case in
    /// Classify, WriteValue and TryRead alike.
    /// </summary>
    enum Kind { Unsupported, Bool, Integer, Float, Decimal, Char, String, Enum, Array, List, Record }

    /// <summary>
    /// Classification depends on the type alone, so two threads that race to add the same type
    /// store the same answer.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Kind> Kinds = new();

    static readonly JsonWriterOptions WriterOptions = new()
    {
        // The text is stored, never embedded in HTML: keep non-ASCII and quotes-in-markup readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 256,
    };

    /// <summary>
    /// Matches the writer's depth limit, since the reader's default of 64 would refuse deeper text
    /// that ToJson can produce. Text nested beyond 256 makes Parse throw a JsonException, which
    /// ends as a warning.
    /// </summary>
    static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 256 };

    /// <summary>The record as one JSON object text.</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var type = record.GetType();
        // The runtime type is tested, so a string, number or list is refused as a root even though
        // each is fine as a member.
        if (!IsRoot(type))
            throw new ArgumentException($"{type.Name} is not a plain record or component", nameof(record));
        var writer = new RecordWriter();
        using var ms = new MemoryStream();
        // The inner using must end before the stream is read: disposing the writer flushes its
        // buffered text into the stream.
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
            writer.WriteRecord(w, record, type);
        writer.ReportCycles(type);
        // GetBuffer returns the whole backing array without a copy, and that array can be longer
        // than the text, hence the explicit length.
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>A fresh record (its constructor's defaults) with the members present in the text read in.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        object record = new T(); // boxed once, so a struct record is filled in place
        // Unreadable text leaves the constructor's defaults in place, so the caller still receives
        // a usable record along with a warning in the log.
        FromJsonOverwrite(json, record);
        return (T)record;
    }

    /// <summary>Reads the members present in the text into an existing record; the others keep their values.</summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var type = record.GetType();
        if (!IsRoot(type))
            throw new ArgumentException($"{type.Name} is not a plain record or component", nameof(record));

        JsonDocument doc;
        try
        {
            // Null text joins the path of malformed text: one warning, no change to the record and
            // no exception for the caller.
            if (json is null) throw new JsonException("no text");
            doc = JsonDocument.Parse(json, ReaderOptions);
        }
        catch (JsonException e)
        {
            Log.Warning($"{type.Name} could not be read from JSON (not valid JSON: {e.Message}); it keeps its current values");
            return;
        }
        // Every JsonElement points into the document, so all reading has to finish before it is
        // disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{type.Name} could not be read from JSON (the text is {Describe(doc.RootElement)}, not an object); it keeps its current values");
                return;
            }
            var problems = new List<string>();
            // The path starts empty and grows with each level, so a problem is reported as, for
            // example, "items[2].name".
            ReadRecord(doc.RootElement, record, type, "", problems);
            if (problems.Count > 0)
            {
                // Caps the length of the log line: with 8 problems, the first 5 are spelled out
                // and followed by "and 3 more".
                const int shown = 5;
                var list = string.Join("; ", problems.Take(shown)) + (problems.Count > shown ? $"; and {problems.Count - shown} more" : "");
                Log.Warning($"Some members of {type.Name} were not read from JSON and keep their values: {list}");
            }
        }
    }

    // ---- kinds -------------------------------------------------------------------------------

    static Kind KindOf(Type t) => Kinds.GetOrAdd(t, Classify);

    // A component is written as its own stored fields, though as a member it is only a reference.
    static bool IsRoot(Type t) => KindOf(t) == Kind.Record || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// The order of tests matters: the specific kinds come first, then the exclusions, and what is
    /// left is a Record. The fields of a record are not examined here, so a type that contains
    /// itself does not recurse endlessly.
    /// </summary>
    static Kind Classify(Type t)
    {
        if (t == typeof(bool)) return Kind.Bool;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte)) return Kind.Integer;
        if (t == typeof(float) || t == typeof(double)) return Kind.Float;
        if (t == typeof(decimal)) return Kind.Decimal;
        if (t == typeof(char)) return Kind.Char;
        if (t == typeof(string)) return Kind.String;
        if (t.IsEnum) return Kind.Enum;
        // Only one-dimensional arrays qualify, and the element type must be supported in turn:
        // int[][] passes because int[] does, while int[,] is Unsupported. The same element rule
        // holds for lists below.
        if (t.IsArray)
            return t.GetArrayRank() == 1 && KindOf(t.GetElementType()!) != Kind.Unsupported ? Kind.Array : Kind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return KindOf(t.GetGenericArguments()[0]) != Kind.Unsupported ? Kind.List : Kind.Unsupported;
        // These live in System.Numerics, so they must be accepted before the namespace test below
        // turns away the System types.
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)) return Kind.Record;

        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract || t.ContainsGenericParameters) return Kind.Unsupported;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t)) return Kind.Unsupported;
        if (SerializedFields.IsEngineObject(t) || SerializedFields.IsShared(t)) return Kind.Unsupported;
        // Catches the remaining library types, such as DateTime, Guid and Nullable<T>, whose
        // private fields would otherwise be written as if they were a record's own.
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return Kind.Unsupported;
        return t.IsClass || t.IsValueType ? Kind.Record : Kind.Unsupported;
    }

    // ---- writing -----------------------------------------------------------------------------

    sealed class RecordWriter
    {
        // Records being written, to cut reference cycles (written as null).
        readonly HashSet<object> _open = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Places where a reference was cut, such as "Node.children[0]", kept for the one warning
        /// from ReportCycles.
        /// </summary>
        readonly List<string> _cycles = new();

        public void WriteRecord(Utf8JsonWriter w, object record, Type type)
        {
            // Structs are not tracked, because each GetValue boxes a new copy and reference
            // identity would mean nothing. Only the call that added the object removes it again.
            bool tracked = !type.IsValueType && _open.Add(record);
            w.WriteStartObject();
            foreach (var f in SerializedFields.Of(type))
            {
                // ReadRecord skips the same fields, so a member of that name in the text is
                // ignored as well.
                if (KindOf(f.FieldType) == Kind.Unsupported) continue;
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(record), type.Name + "." + f.Name);
            }
            w.WriteEndObject();
            // Only objects on the current path stay in the set. One referenced twice side by side
            // is no cycle and is written out in full both times.
            if (tracked) _open.Remove(record);
        }

        void WriteValue(Utf8JsonWriter w, object? value, string where)
        {
            if (value is null)
            {
                w.WriteNullValue();
                return;
            }
            // The runtime type is used, so a subclass instance held in a base-class field is
            // written with its own fields too.
            var type = value.GetType();
            switch (KindOf(type))
            {
                case Kind.Bool: w.WriteBooleanValue((bool)value); break;
                case Kind.Integer:
                    // Values above long.MaxValue would overflow in Convert.ToInt64, so ulong has
                    // its own branch; the enum case below splits for the same reason.
                    if (value is ulong ul) w.WriteNumberValue(ul);
                    else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    break;
                case Kind.Float:
                    // The double serves the finiteness test, as JSON numbers cannot hold NaN or
                    // infinity. A finite float is still written as a float, because 0.1f widened
                    // to double would come out as 0.10000000149011612.
                    double d = value is float f ? f : (double)value;
                    if (!double.IsFinite(d)) w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
                    else if (value is float f2) w.WriteNumberValue(f2);
                    else w.WriteNumberValue(d);
                    break;
                case Kind.Decimal: w.WriteNumberValue((decimal)value); break;
                case Kind.Char: w.WriteStringValue(((char)value).ToString()); break;
                case Kind.String: w.WriteStringValue((string)value); break;
                case Kind.Enum:
                    if (Enum.GetUnderlyingType(type) == typeof(ulong)) w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                    else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    break;
                case Kind.Array:
                case Kind.List:
                    // Lists and arrays are tracked like records, since a list can hold a record
                    // that refers back to that list.
                    if (!_open.Add(value))
                    {
                        _cycles.Add(where);
                        w.WriteNullValue();
                        break;
                    }
                    w.WriteStartArray();
                    int i = 0;
                    foreach (var e in (IEnumerable)value) WriteValue(w, e, $"{where}[{i++}]");
                    w.WriteEndArray();
                    _open.Remove(value);
                    break;
                case Kind.Record:
                    // Only looks the object up, because WriteRecord does the adding itself; adding
                    // it here would leave that call unable to tell that it must remove it.
                    if (!type.IsValueType && _open.Contains(value))
                    {
                        _cycles.Add(where);
                        w.WriteNullValue();
                        break;
                    }
                    WriteRecord(w, value, type);
                    break;
                default:
                    // A subclass of an unsupported kind in a supported slot (for example an engine object in a list).
                    w.WriteNullValue();
                    break;
            }
        }

        public void ReportCycles(Type root)
        {
            if (_cycles.Count > 0)
                Log.Warning($"{root.Name} refers back to itself through {string.Join(", ", _cycles)}; written as null");
        }
    }

    // ---- reading -----------------------------------------------------------------------------

    static void ReadRecord(JsonElement obj, object target, Type type, string path, List<string> problems)
    {
        // A repeated member counts once, the last one winning.
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject()) members[p.Name] = p.Value;
        if (members.Count == 0) return;
        // Walks the type's fields rather than the text, so members are set in field order whatever
        // order the text has.
        foreach (var f in SerializedFields.Of(type))
        {
            if (!members.TryGetValue(f.Name, out var el)) continue;
            if (KindOf(f.FieldType) == Kind.Unsupported) continue;
            var where = path + f.Name;
            // For a struct field GetValue returns a boxed copy, so changes made inside it reach
            // the target only through SetValue. On failure nothing is set and the field keeps its
            // value.
            if (TryRead(el, f.FieldType, f.GetValue(target), where, problems, out var value))
                f.SetValue(target, value);
        }
    }

    /// <summary>
    /// Turns one element into a value of exactly type t, since SetValue and IList.Add take it
    /// boxed. The existing value matters only to the Record kind. A false result leaves the caller
    /// to keep or replace the old value.
    /// </summary>
    static bool TryRead(JsonElement el, Type t, object? existing, string where, List<string> problems, out object? value)
    {
        value = null;
        var kind = KindOf(t);
        // Null is settled before the kinds: it clears any reference-typed member, strings and
        // lists included, but is a problem for a value type such as int.
        if (el.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType) return true;
            return Fail(problems, where, "a value", el);
        }
        switch (kind)
        {
            case Kind.Bool:
                if (el.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    value = el.GetBoolean();
                    return true;
                }
                return Fail(problems, where, "true or false", el);

            case Kind.Integer:
                if (TryInteger(el, t, out value)) return true;
                return Fail(problems, where, $"a whole number that fits {t.Name}", el);

            case Kind.Float:
            {
                double d;
                if (el.ValueKind == JsonValueKind.Number) d = el.GetDouble();
                else if (el.ValueKind == JsonValueKind.String && el.GetString() is "NaN" or "Infinity" or "-Infinity")
                    d = el.GetString() switch { "NaN" => double.NaN, "Infinity" => double.PositiveInfinity, _ => double.NegativeInfinity };
                else return Fail(problems, where, "a number", el);
                // The cast to object keeps the float boxed as a float. Without it both branches
                // would become double, and SetValue would reject that for a float field.
                value = t == typeof(float) ? (object)(float)d : d;
                return true;
            }

            case Kind.Decimal:
                if (el.ValueKind == JsonValueKind.Number && el.TryGetDecimal(out var m))
                {
                    value = m;
                    return true;
                }
                return Fail(problems, where, "a decimal number", el);

            case Kind.Char:
                // Length counts UTF-16 units, so an emoji made of a surrogate pair is refused.
                if (el.ValueKind == JsonValueKind.String && el.GetString() is { Length: 1 } one)
                {
                    value = one[0];
                    return true;
                }
                // A number is taken as a character code: 65 gives 'A', while 65536 does not fit a
                // ushort and fails.
                if (TryInteger(el, typeof(ushort), out var code))
                {
                    value = (char)(ushort)code!;
                    return true;
                }
                return Fail(problems, where, "a single character", el);

            case Kind.String:
                if (el.ValueKind == JsonValueKind.String)
                {
                    value = el.GetString();
                    return true;
                }
                return Fail(problems, where, "a string", el);

            case Kind.Enum:
            {
                var underlying = Enum.GetUnderlyingType(t);
                if (TryInteger(el, underlying, out var raw))
                {
                    // ToObject does not check that the number is a declared member, so undefined
                    // values and flag combinations are kept as they are.
                    value = Enum.ToObject(t, raw!);
                    return true;
                }
                // Names are accepted too, for hand-written text.
                if (el.ValueKind == JsonValueKind.String && Enum.TryParse(t, el.GetString(), ignoreCase: false, out var named))
                {
                    value = named;
                    return true;
                }
                return Fail(problems, where, $"a value of {t.Name}", el);
            }

            case Kind.Array:
            case Kind.List:
            {
                if (el.ValueKind != JsonValueKind.Array) return Fail(problems, where, "an array", el);
                var elementType = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
                // Elements are gathered first because an array needs its length at creation. With
                // int elements, [1, "x", 3] yields 1, 0, 3 and one reported problem.
                var items = new List<object?>();
                int i = 0;
                foreach (var item in el.EnumerateArray())
                {
                    // Each record element starts fresh, at its own defaults; a bad element keeps its slot.
                    items.Add(TryRead(item, elementType, null, $"{where}[{i++}]", problems, out var v) ? v : DefaultOf(elementType));
                }
                if (t.IsArray)
                {
                    var arr = Array.CreateInstance(elementType, items.Count);
                    for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                    value = arr;
                }
                else
                {
                    // A new list replaces the old one rather than being refilled, so other holders
                    // of the old list see no change. The non-generic IList lets boxed elements be
                    // added without knowing T.
                    var list = (IList)Activator.CreateInstance(t)!;
                    foreach (var v in items) list.Add(v);
                    value = list;
                }
                return true;
            }

            case Kind.Record:
            {
                if (el.ValueKind != JsonValueKind.Object) return Fail(problems, where, "an object", el);
                // A nested record present in the record is filled in place, keeping its other values.
                var target = existing is not null && existing.GetType() == t ? existing : Create(t, where, problems);
                // Create has already recorded why it failed, so no second problem is added.
                if (target is null) return false;
                ReadRecord(el, target, t, where + ".", problems);
                value = target;
                return true;
            }
        }
        // Reached only for Unsupported, which ReadRecord and Classify keep from getting here.
        return false;
    }

    /// <summary>
    /// Tries long, then ulong for larger values, then double, and converts to t with a range check:
    /// 300 for a byte overflows and gives false. Reporting is left to the caller.
    /// </summary>
    static bool TryInteger(JsonElement el, Type t, out object? value)
    {
        value = null;
        if (el.ValueKind != JsonValueKind.Number) return false;
        try
        {
            if (el.TryGetInt64(out var l)) value = Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            else if (el.TryGetUInt64(out var u)) value = Convert.ChangeType(u, t, CultureInfo.InvariantCulture);
            else
            {
                // Written as 3.0 or 3e2 by another writer: accept whole values.
                var d = el.GetDouble();
                // Fractions are refused here because ChangeType would round them, turning 2.5 into
                // 2.
                if (!double.IsFinite(d) || Math.Floor(d) != d) return false;
                value = Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
            }
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs a parameterless constructor of any visibility. A class without one is made with no
    /// constructor or field initialiser run, so its fields start at zero or null. A constructor
    /// that throws becomes a reported problem and a null result.
    /// </summary>
    static object? Create(Type t, string where, List<string> problems)
    {
        if (t.IsValueType) return Activator.CreateInstance(t);
        try
        {
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return ctor is not null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(t);
        }
        catch (TargetInvocationException e)
        {
            problems.Add($"{where}: creating {t.Name} failed ({e.InnerException?.Message ?? e.Message})");
            return null;
        }
    }

    /// <summary>
    /// A boxed zero value is needed for value types, because a List&lt;int&gt; refuses null through
    /// IList.Add.
    /// </summary>
    static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// Returns false so that a case can record the problem and leave in one statement.
    /// </summary>
    static bool Fail(List<string> problems, string where, string expected, JsonElement found)
    {
        problems.Add($"{where} expects {expected}, found {Describe(found)}");
        return false;
    }

    static string Describe(JsonElement el)
    {
        var raw = el.GetRawText();
        // Keeps 37 characters plus three dots, so the result never exceeds 40.
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}
