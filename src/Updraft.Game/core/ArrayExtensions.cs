using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Iteration and uniform random picks over arrays and lists (the engine's shared generator).</summary>
public static class ArrayExtensions
{
    public static void Action<T>(this T[] arr, Action<T> exec)
    {
        for (int i = 0; i < arr.Length; i++) exec(arr[i]);
    }

    /// <summary>Calls exec on each element; the count is read again before each step.</summary>
    public static void Action<T>(this List<T> arr, Action<T> exec)
    {
        for (int i = 0; i < arr.Count; i++) exec(arr[i]);
    }

    /// <summary>A uniformly chosen element, or the default value (without drawing) when empty.</summary>
    public static T? Random<T>(this T[] arr) => arr.Length == 0 ? default : arr[Rng.Range(0, arr.Length)];

    public static T? Random<T>(this List<T> arr) => arr.Count == 0 ? default : arr[Rng.Range(0, arr.Count)];

    /// <summary>
    /// Takes a uniformly chosen element out of the list; with keep_one a last remaining element stays.
    /// The list must not be empty.
    /// </summary>
    public static T ExtractRandomValue<T>(this List<T> arr, bool keep_one)
    {
        if (arr.Count == 0) throw new ArgumentException("Cannot extract a value from an empty list", nameof(arr));
        int index = Rng.Range(0, arr.Count);
        var value = arr[index];
        if (!(keep_one && arr.Count == 1)) arr.RemoveAt(index);
        return value;
    }
}

/// <summary>Small general utilities.</summary>
public static class KiroUtils
{
    /// <summary>Marks a stored field as shown for information only; no run-time effect.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class ReadOnly : Attribute;

    /// <summary>
    /// Picks values[i] at the first i where a uniform draw in [0, 1] is within the running sum of chances.
    /// Chances are not normalised; values[0] when they fall short or the lengths differ.
    /// </summary>
    public static T? WeightedRandom<T>(T[] values, float[] chances)
    {
        if (values.Length == 0) return default;
        if (chances.Length != values.Length) return values[0];
        float r = Rng.Value;
        float sum = 0f;
        for (int i = 0; i < values.Length; i++)
        {
            sum += chances[i];
            if (r <= sum) return values[i];
        }
        return values[0];
    }

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, truncated to 32 bits.</summary>
    public static int GetTimestamp() => unchecked((int)(long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
}
