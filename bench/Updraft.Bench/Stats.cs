/*
 * Collects frame times in a growing list and works out each figure from it on demand. Report
 * prints such figures, or any other value, as RESULT lines in invariant culture, so the decimal
 * point stays a dot on every machine.
 */
using System.Globalization;

namespace Updraft.Bench;

/// <summary>Samples in milliseconds with their mean and percentiles.</summary>
public sealed class Stats
{
    readonly List<double> _ms = new(4096);
    public void Add(double ms) => _ms.Add(ms);
    public int Count => _ms.Count;
    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();
    public double Worst => _ms.Count == 0 ? 0 : _ms.Max();

    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        // Sorts a copy on every call, so the stored samples keep their order.
        var s = _ms.OrderBy(x => x).ToArray();
        // The index is truncated, then held to the last element: with 10 samples, 0.5 gives index
        // 5, 0.95 gives 9, and 1.0 gives 10, cut to 9.
        return s[Math.Min(s.Length - 1, (int)(s.Length * p))];
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"mean {Mean:F3} ms, p50 {Percentile(0.5):F3}, p95 {Percentile(0.95):F3}, p99 {Percentile(0.99):F3}, worst {Worst:F3} ({(Mean > 0 ? 1000 / Mean : 0):F0} fps)");
}

/// <summary>One result line: "name: value unit", machine-readable for the before/after table.</summary>
public static class Report
{
    public static void Figure(string name, double value, string unit, string? note = null) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {name} = {value:0.###} {unit}{(note is null ? "" : "  # " + note)}"));

    public static void Frames(string name, Stats s)
    {
        Figure(name + ".mean", s.Mean, "ms");
        Figure(name + ".p50", s.Percentile(0.5), "ms");
        Figure(name + ".p95", s.Percentile(0.95), "ms");
        Figure(name + ".p99", s.Percentile(0.99), "ms");
        Figure(name + ".worst", s.Worst, "ms");
    }
}
