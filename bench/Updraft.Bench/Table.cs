/*
 * Turns two files of RESULT lines into one Markdown table on standard output. Read groups the
 * values of each file by figure name, so a file may hold several rounds, and Run joins both groups
 * by name and prints a row per figure with the medians and their ratio.
 */
using System.Globalization;

namespace Updraft.Bench;

/// <summary>The before/after table of two runs' result lines (bench/compare.sh): the median of each figure's rounds.</summary>
public static class Table
{
    sealed record Figure(List<double> Values, string Unit, string Note);

    static Dictionary<string, Figure> Read(string path)
    {
        var figures = new Dictionary<string, Figure>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
        {
            if (!line.StartsWith("RESULT ", StringComparison.Ordinal)) continue;
            // RESULT name = value unit  # note
            int eq = line.IndexOf(" = ", StringComparison.Ordinal);
            if (eq < 0) continue;
            // For "RESULT a.b = 12.5 ms  # cold" the name is "a.b", the note "cold", the value
            // 12.5 and the unit "ms". The split stops at two parts, so a unit may contain spaces.
            string name = line[7..eq];
            string rest = line[(eq + 3)..];
            int hash = rest.IndexOf("  # ", StringComparison.Ordinal);
            string note = hash >= 0 ? rest[(hash + 4)..] : "";
            var parts = (hash >= 0 ? rest[..hash] : rest).Split(' ', 2);
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) continue;
            // Unit and note come from the first line of a name; later ones only add their value.
            if (!figures.TryGetValue(name, out var f)) figures[name] = f = new Figure(new List<double>(), parts.Length > 1 ? parts[1] : "", note);
            f.Values.Add(v);
        }
        return figures;
    }

    /// <summary>
    /// Averages the two middle values of an even count: 1, 2, 3, 4 gives 2.5. The list must not be
    /// empty, which holds because Read creates a figure only together with a value.
    /// </summary>
    static double Median(List<double> v)
    {
        var o = v.Order().ToList();
        return o.Count % 2 == 1 ? o[o.Count / 2] : (o[o.Count / 2 - 1] + o[o.Count / 2]) / 2;
    }

    /// <summary>
    /// Fewer decimals as the size grows: 1.234 gives "1.23", 12.34 "12.3" and 1234.6 "1,235".
    /// </summary>
    static string Num(double v) => v.ToString(Math.Abs(v) >= 100 ? "N0" : Math.Abs(v) >= 10 ? "N1" : "N2", CultureInfo.InvariantCulture);

    public static int Run(string beforePath, string afterPath)
    {
        var before = Read(beforePath);
        var after = Read(afterPath);
        Console.WriteLine("| figure | before | after | change | unit | note (after) |");
        Console.WriteLine("|---|---:|---:|---:|---|---|");
        // Rows follow the after file's order; figures found only in the before file come last.
        foreach (var name in after.Keys.Concat(before.Keys).Distinct())
        {
            before.TryGetValue(name, out var b);
            after.TryGetValue(name, out var a);
            double? bv = b is null ? null : Median(b.Values), av = a is null ? null : Median(a.Values);
            // After divided by before, so 20 to 15 shows 0.75×. The cell stays empty when either
            // side is missing or before is zero.
            string change = bv is { } x && av is { } y && x != 0 ? (y / x).ToString("0.00", CultureInfo.InvariantCulture) + "×" : "";
            Console.WriteLine($"| {name} | {(bv is { } p ? Num(p) : "–")} | {(av is { } q ? Num(q) : "–")} | {change} | {(a ?? b)!.Unit} | {(a ?? b)!.Note} |");
        }
        return 0;
    }
}
