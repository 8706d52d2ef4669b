using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Updraft.Game;

/// <summary>
/// Makes a configuration document fit its record before it is read, member by member, so that one
/// member of the wrong kind costs only that member: a number with no fractional part where a whole
/// number belongs is that whole number; a member that cannot be used (text for a number, a number
/// too large for its field, an object for a list) is dropped, so its field keeps its default, and
/// named in the list of problems. Members the record does not know are left for the reader to skip.
/// </summary>
public static class ConfigMembers
{
    /// <summary>Fixes or drops the members of <paramref name="node"/> (an object for <paramref name="type"/>) in place.</summary>
    public static void Fit(JsonObject node, Type type, List<string> problems) => FitObject(node, type, "", problems);

    static void FitObject(JsonObject node, Type type, string path, List<string> problems)
    {
        foreach (var (name, value) in node.ToList())
        {
            var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            var at = path.Length == 0 ? name : path + "." + name;
            var fitted = FitValue(value, field.FieldType, at, problems, out var problem);
            if (problem is not null)
            {
                problems.Add(at + ": " + problem);
                node.Remove(name);
            }
            else if (!ReferenceEquals(fitted, value))
            {
                node[name] = fitted;
            }
        }
    }

    /// <summary>The value to read for a member of this type (the same node, or a replacement); problem set when it cannot be used.</summary>
    static JsonNode? FitValue(JsonNode? value, Type type, string path, List<string> problems, out string? problem)
    {
        problem = null;
        if (value is null)
        {
            // An explicit null leaves a list or record empty (the reader tidies it); a number has no null.
            if (type.IsValueType) problem = "null where a value belongs";
            return value;
        }
        if (type == typeof(string))
        {
            if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) return value;
            problem = Describe(value) + " where text belongs";
            return value;
        }
        if (type == typeof(bool))
        {
            if (value.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return value;
            problem = Describe(value) + " where true or false belongs";
            return value;
        }
        if (type == typeof(int) || type == typeof(long) || type.IsEnum)
        {
            long min = type == typeof(long) ? long.MinValue : int.MinValue;
            long max = type == typeof(long) ? long.MaxValue : int.MaxValue;
            if (AsNumber(value) is not { } d)
            {
                problem = Describe(value) + " where a whole number belongs";
                return value;
            }
            if (d != Math.Floor(d))
            {
                problem = Describe(value) + " is not a whole number";
                return value;
            }
            if (d < min || d > max)
            {
                problem = Describe(value) + " is too large for this field";
                return value;
            }
            return JsonValue.Create((long)d);
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (AsNumber(value) is not { } d)
            {
                problem = Describe(value) + " where a number belongs";
                return value;
            }
            if (type == typeof(float) && !float.IsFinite((float)d))
            {
                problem = Describe(value) + " is too large for this field";
                return value;
            }
            return value is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number ? value : JsonValue.Create(d);
        }
        if (type.IsArray)
        {
            if (value is not JsonArray array)
            {
                problem = Describe(value) + " where a list belongs";
                return value;
            }
            var element = type.GetElementType()!;
            for (int i = array.Count - 1; i >= 0; i--)
            {
                var item = array[i];
                var at = $"{path}[{i}]";
                var fitted = FitValue(item, element, at, problems, out var itemProblem);
                if (itemProblem is not null)
                {
                    problems.Add(at + ": " + itemProblem);
                    array.RemoveAt(i);
                }
                else if (!ReferenceEquals(fitted, item))
                {
                    array[i] = fitted;
                }
            }
            return value;
        }
        if (type.IsClass)
        {
            if (value is not JsonObject obj)
            {
                problem = Describe(value) + " where an object belongs";
                return value;
            }
            FitObject(obj, type, path, problems);
            return value;
        }
        return value;
    }

    /// <summary>A number, or text the reader takes as one (numbers may be written as strings).</summary>
    static double? AsNumber(JsonNode value)
    {
        if (value is not JsonValue v) return null;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                // Beyond the range of a double: larger than any field.
                return v.TryGetValue<double>(out var n) ? n : double.PositiveInfinity;
            case JsonValueKind.String:
                return double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;
            default:
                return null;
        }
    }

    static string Describe(JsonNode value)
    {
        var text = value.ToJsonString();
        return text.Length <= 40 ? text : text[..37] + "...";
    }
}
