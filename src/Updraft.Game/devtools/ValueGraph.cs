namespace Updraft.Game;

/// <summary>
/// Developer value graph: named values reported while playing (for example the dive boost on every
/// gliding step). Keeps the latest value per name and a short history for plotting.
/// </summary>
public static class ValueGraph
{
    /// <summary>Samples kept per name.</summary>
    public const int HISTORY = 256;

    static readonly Dictionary<string, Queue<float>> Series = new(StringComparer.Ordinal);

    /// <summary>Raised for every reported value, with its name.</summary>
    public static event Action<string, float>? ValueReported;

    public static void Report(string name, float value)
    {
        if (!Series.TryGetValue(name, out var q)) Series[name] = q = new Queue<float>(HISTORY);
        if (q.Count == HISTORY) q.Dequeue();
        q.Enqueue(value);
        ValueReported?.Invoke(name, value);
    }

    /// <summary>The latest value reported under name, or null.</summary>
    public static float? Latest(string name) => Series.TryGetValue(name, out var q) && q.Count > 0 ? q.Last() : null;

    /// <summary>The values reported under name, oldest first.</summary>
    public static IReadOnlyList<float> History(string name) =>
        Series.TryGetValue(name, out var q) ? q.ToArray() : Array.Empty<float>();

    public static void Clear() => Series.Clear();
}
