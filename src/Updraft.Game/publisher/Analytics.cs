/*
 * Records analytics events as JSON lines in a file of limited size and passes them on to
 * listeners. The short Track overloads wrap their arguments in a dictionary and end in the full
 * one, which formats the line, rotates the file if needed, appends, and then raises EventTracked.
 * I/O and access errors are logged once per instance and do not keep the event from the listeners.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The kit's analytics transport: every event becomes one JSON line (time, name, parameters) appended
/// to "analytics.jsonl" in the data folder. When the file would grow past its cap it is rotated to
/// "analytics.1.jsonl" (replacing the older one) and a fresh file begins.
/// </summary>
public sealed class AnalyticsTransport
{
    public const string FILE_NAME = "analytics.jsonl";
    public const string ROTATED_FILE_NAME = "analytics.1.jsonl";
    public const long DEFAULT_MAX_BYTES = 1024 * 1024;

    readonly Func<DateTime> _utcNow;
    bool _warned;

    public string FilePath { get; }
    public string RotatedFilePath { get; }
    public long MaxBytes { get; }

    /// <summary>Raised after each event is recorded (name, parameters).</summary>
    public event Action<string, IReadOnlyDictionary<string, object?>>? EventTracked;

    public AnalyticsTransport(string dataPath, Func<DateTime>? utcNow = null, long maxBytes = DEFAULT_MAX_BYTES)
    {
        FilePath = Path.Combine(dataPath, FILE_NAME);
        RotatedFilePath = Path.Combine(dataPath, ROTATED_FILE_NAME);
        // A smaller cap, even zero or a negative one, is raised to 256 bytes.
        MaxBytes = Math.Max(256, maxBytes);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public void Track(string name) => Track(name, new Dictionary<string, object?>());

    public void Track(string name, string key, object? value) =>
        Track(name, new Dictionary<string, object?> { [key] = value });

    public void Track(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        var line = FormatLine(_utcNow(), name, parameters);
        try
        {
            // Done for each event, so a data folder removed while the game runs is created again.
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            long size = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
            // The extra byte is the newline added when writing.
            int lineBytes = Encoding.UTF8.GetByteCount(line) + 1;
            // With a cap of 256 and 200 bytes on disk, a line of 60 bytes rotates the file first.
            // An empty or missing file is never rotated, so a line larger than the cap is still
            // written, alone in its file.
            if (size > 0 && size + lineBytes > MaxBytes)
                File.Move(FilePath, RotatedFilePath, overwrite: true);
            using var fs = SafeFile.OpenAppend(FilePath);
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            fs.Write(bytes, 0, bytes.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; say so once.
            if (!_warned) Log.Warning($"Analytics events cannot be written to {FilePath}: {e.Message}");
            _warned = true;
        }
        // Outside the try, so listeners hear of the event even when it could not be written.
        EventTracked?.Invoke(name, parameters);
    }

    static string FormatLine(DateTime utc, string name, IReadOnlyDictionary<string, object?> parameters)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it; reading the stream before that
        // could lose the end of the line.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteStartObject("params");
            foreach (var (k, v) in parameters)
            {
                switch (v)
                {
                    case null: w.WriteNull(k); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    // JSON has no NaN or infinity and the writer throws on them, so such values
                    // fall through to the default case and are written as text.
                    case float f when float.IsFinite(f): w.WriteNumber(k, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(k, d); break;
                    // Other types, such as decimals or enums, also become text, in a format that
                    // does not depend on the player's locale.
                    default: w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
