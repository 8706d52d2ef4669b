using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Updraft.Engine;

/// <summary>
/// The durable key-value store behind <see cref="SettingsStore"/>: 32-bit integers and strings under
/// string keys, kept in one JSON object file in the data folder. Changes are written at the end of
/// the frame that made them, on shutdown and on an explicit save; every write goes to a temporary
/// file that is synced and then renamed over the old one, so a crash leaves either the old or the
/// new file. A file that cannot be read is moved aside and the store starts empty.
/// </summary>
public sealed class SettingsStoreSystem : EngineSystem
{
    public const string FileName = "settings.json";

    readonly object _gate = new();
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    bool _dirty;
    bool _shutDown;
    bool _saveFailing;
    string? _filePath;

    /// <summary>Runs after every other system so that writes made in their end-of-frame and shutdown hooks are flushed too.</summary>
    public override int Order => 10_000;

    /// <summary>Full path of the store file.</summary>
    public string FilePath => _filePath ??= Path.Combine(Runtime.DataPath, FileName);

    /// <summary>True when a change has not reached the file yet.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    /// <summary>The stored keys, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = _values.Keys.ToList();
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    protected internal override void OnAttached() => Load();

    protected internal override void OnEndOfFrame()
    {
        if (IsDirty) Save();
    }

    protected internal override void OnShutdown()
    {
        lock (_gate)
        {
            if (_dirty) Save();
            _shutDown = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            Changed();
        }
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            Changed();
        }
    }

    void Changed()
    {
        _dirty = true;
        // Nothing flushes after shutdown, so late writes go straight to the file.
        if (_shutDown) Save();
    }

    /// <summary>Writes the whole store to its file now (temporary file, sync, atomic rename).</summary>
    public void Save()
    {
        lock (_gate)
        {
            var path = FilePath;
            var tmp = path + ".tmp";
            try
            {
                var bytes = Serialize();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
                _dirty = false;
                if (_saveFailing) Log.Info($"Settings saved to {path} again");
                _saveFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Stays dirty so the next frame retries; warn once per run of failures.
                if (!_saveFailing) Log.Warning($"Could not save settings to {path}: {e.Message}");
                _saveFailing = true;
                try { File.Delete(tmp); } catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    byte[] Serialize()
    {
        var keys = _values.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions
        {
            Indented = true,
            // The file is only ever read as JSON, never embedded in HTML: keep non-ASCII text readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            foreach (var k in keys)
            {
                switch (_values[k])
                {
                    case int i: w.WriteNumber(k, i); break;
                    case string s: w.WriteString(k, s); break;
                }
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Replaces the contents with the file's (an absent file is an empty store).</summary>
    void Load()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty = false;
            var path = FilePath;
            // A temporary file left by an interrupted write is never the real data.
            try { File.Delete(path + ".tmp"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (!File.Exists(path)) return;

            string? problem;
            try
            {
                problem = Parse(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            if (problem is null) return;

            _values.Clear();
            var aside = MoveAside(path);
            Log.Warning(aside is not null
                ? $"Settings file {path} is unreadable ({problem}); moved it to {aside} and started with empty settings"
                : $"Settings file {path} is unreadable ({problem}) and could not be moved aside; started with empty settings");
        }
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    string? Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) data = data[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data);
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return "not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        _values[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        _values[p.Name] = i;
                        break;
                    default:
                        // One odd entry (say, hand-edited) should not cost every other setting.
                        Log.Warning($"Settings key \"{p.Name}\" holds {p.Value.GetRawText()}, which is neither a 32-bit integer nor a string; ignored");
                        break;
                }
            }
        }
        return null;
    }

    static string? MoveAside(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = Path.Combine(dir, n == 0 ? $"{stem}.corrupt-{stamp}.json" : $"{stem}.corrupt-{stamp}-{n}.json");
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(aside)) continue;
                return null;
            }
        }
        return null;
    }
}
