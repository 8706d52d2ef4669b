using System.Text.Encodings.Web;
using System.Text.Json;

namespace Updraft.Engine;

// The store's file: its format, the checks of its values and what loading does with damage.
public sealed partial class SettingsStoreSystem
{
    /// <summary>
    /// The member of the file that holds a check of every value (key → 16 hex digits); the store's own,
    /// never a key. A file without it (written by hand, or by an older game) is taken as it is.
    /// </summary>
    public const string ChecksMember = "__CHECKS__";

    static readonly Comparison<KeyValuePair<string, Stored>> ByKey = (a, b) => string.CompareOrdinal(a.Key, b.Key);

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is only ever read as JSON, never embedded in HTML: keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static byte[] Serialize(List<KeyValuePair<string, Stored>> entries)
    {
        entries.Sort(ByKey);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var (k, v) in entries)
            {
                if (v.Text is null) w.WriteNumber(k, v.Number);
                else w.WriteString(k, v.Text);
            }
            w.WriteStartObject(ChecksMember);
            Span<char> hex = stackalloc char[16];
            foreach (var (k, v) in entries)
            {
                Check(k, v).TryFormat(hex, out _, "x16");
                w.WriteString(k, hex);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// FNV-1a over the key, the kind and the value: any one changed byte (a damaged digit, a letter of a
    /// key, a character of a record) changes it.
    /// </summary>
    static ulong Check(string key, Stored v)
    {
        const ulong prime = 1099511628211UL;
        ulong h = 14695981039346656037UL;
        static void Add(ref ulong state, int b) => state = (state ^ (byte)b) * prime;
        static void AddText(ref ulong state, string s)
        {
            Add(ref state, s.Length);
            Add(ref state, s.Length >> 8);
            Add(ref state, s.Length >> 16);
            foreach (char c in s)
            {
                Add(ref state, c);
                Add(ref state, c >> 8);
            }
        }
        AddText(ref h, key);
        if (v.Text is null)
        {
            Add(ref h, 'i');
            for (int shift = 0; shift < 32; shift += 8) Add(ref h, v.Number >> shift);
        }
        else
        {
            Add(ref h, 's');
            AddText(ref h, v.Text);
        }
        return h;
    }

    /// <summary>What <see cref="StoreFile.Damage"/> says of a key added to a checked file by hand.</summary>
    const string NoCheck = "it has no check";

    /// <summary>A file's values and checks as read; <see cref="Checks"/> is null for a file without any.</summary>
    sealed class StoreFile
    {
        public readonly Dictionary<string, Stored> Values = new(StringComparer.Ordinal);
        public Dictionary<string, ulong>? Checks;

        /// <summary>Null when the value is whole; else what is wrong with it.</summary>
        public string? Damage(string key, Stored v)
        {
            if (Checks is null) return IsBrokenRecord(v) ? "its JSON text is cut or broken" : null;
            if (!Checks.TryGetValue(key, out var check)) return NoCheck;
            return check == Check(key, v) ? null : "it does not match its check";
        }
    }

    /// <summary>Text that opens like a JSON record but does not read as JSON (the game stores records as text).</summary>
    static bool IsBrokenRecord(Stored v)
    {
        if (v.Text is not { } s) return false;
        var t = s.AsSpan().TrimStart();
        if (t.IsEmpty || (t[0] != '{' && t[0] != '[')) return false;
        try
        {
            using var _ = JsonDocument.Parse(s);
            return false;
        }
        catch (JsonException)
        {
            return true;
        }
    }

    /// <summary>
    /// Replaces the contents with the file's (an absent file is an empty store). A file that cannot be
    /// read at all is moved aside and its last good copy is taken instead. A damaged value in a file
    /// that otherwise reads is taken from the last good copy, with a warning; where the copy has no good
    /// value either, the damaged one stays and the file is kept aside before anything overwrites it.
    /// Only a file whose every value is whole becomes the new last good copy.
    /// </summary>
    void Load()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty = false;
            var path = FilePath;
            var backupPath = BackupPath;
            // A temporary file left by an interrupted write is never the real data.
            RemoveLeftover(path + ".tmp");
            RemoveLeftover(backupPath + ".tmp");
            if (!Path.Exists(path) && !SafeFile.IsLink(path))
            {
                // Gone while its copy is still here (a start killed before the file was written back):
                // the copy holds the progress. Removing both starts afresh.
                if (!Path.Exists(backupPath)) return;
                var copy = ReadBackup(backupPath);
                int n = copy is null ? 0 : TakeAll(copy);
                if (n == 0) return;
                _dirty = true;
                Log.Warning($"Settings file {path} is missing; took the {n} values of the last good copy {backupPath}");
                return;
            }

            byte[] bytes = [];
            StoreFile? file;
            string? problem;
            try
            {
                bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
                file = Parse(bytes, out problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                problem = e.Message;
            }

            StoreFile? backup = null;
            bool backupRead = false;
            StoreFile? Backup()
            {
                if (!backupRead) backup = ReadBackup(backupPath);
                backupRead = true;
                return backup;
            }

            if (file is null)
            {
                var aside = MoveAsideCorrupt(path);
                int taken = Backup() is { } good ? TakeAll(good) : 0;
                // Written back at the end of the first frame: the file moved aside must not leave the folder without one.
                _dirty = taken > 0;
                var where = aside is not null ? $"moved it to {aside}" : "could not move it aside";
                Log.Warning(backup is not null
                    ? $"Settings file {path} is unreadable ({problem}); {where} and took the {taken} values of the last good copy {backupPath}"
                    : $"Settings file {path} is unreadable ({problem}); {where} and started with empty settings (no good copy in {backupPath})");
                return;
            }

            bool whole = true, lost = false;
            var damaged = new List<(string key, string why, bool fromBackup)>();
            foreach (var (k, v) in file.Values)
            {
                if (file.Damage(k, v) is not { } why)
                {
                    _values[k] = v;
                    continue;
                }
                whole = false;
                if (why == NoCheck)
                {
                    // Added by hand: kept, and checked from the next write on.
                    _values[k] = v;
                    Log.Warning($"Settings key \"{k}\" in {path} has no check; kept as it is");
                    continue;
                }
                bool restored = TakeFromBackup(Backup(), k);
                if (!restored)
                {
                    _values[k] = v;
                    lost = true;
                }
                damaged.Add((k, why, restored));
            }
            // A key the checks name but the file lacks lost its name or its value to the damage.
            if (file.Checks is { } checks)
            {
                foreach (var k in checks.Keys)
                {
                    if (file.Values.ContainsKey(k)) continue;
                    whole = false;
                    bool restored = TakeFromBackup(Backup(), k);
                    lost |= !restored;
                    damaged.Add((k, "it is missing", restored));
                }
            }

            // What came from the copy is written back at the end of the first frame.
            if (damaged.Exists(d => d.fromBackup)) _dirty = true;
            string? kept = lost ? KeepCopy(path, bytes) : null;
            foreach (var (k, why, fromBackup) in damaged)
            {
                Log.Warning(fromBackup
                    ? $"Settings value \"{k}\" in {path} is damaged ({why}); took it from the last good copy {backupPath}"
                    : $"Settings value \"{k}\" in {path} is damaged ({why}) and the last good copy {backupPath} has no good value for it; "
                      + (kept is not null ? $"the damaged file is kept as {kept}" : "the damaged file could not be kept aside"));
            }
            if (whole) RefreshBackup(backupPath, bytes);
        }
    }

    static StoreFile? ReadBackup(string backupPath)
    {
        try
        {
            return Parse(SafeFile.ReadAllBytes(backupPath, MaxFileBytes), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Takes every whole value of the copy; how many.</summary>
    int TakeAll(StoreFile copy)
    {
        int taken = 0;
        foreach (var (k, v) in copy.Values)
        {
            if (copy.Damage(k, v) is not null) continue;
            _values[k] = v;
            taken++;
        }
        return taken;
    }

    bool TakeFromBackup(StoreFile? backup, string key)
    {
        if (backup is null || !backup.Values.TryGetValue(key, out var v) || backup.Damage(key, v) is not null) return false;
        _values[key] = v;
        return true;
    }

    /// <summary>Makes the file just loaded whole the last good copy, unless the copy already holds it.</summary>
    static void RefreshBackup(string backupPath, byte[] bytes)
    {
        try
        {
            if (!SafeFile.IsLink(backupPath) && File.Exists(backupPath) && new FileInfo(backupPath).Length == bytes.Length
                && SafeFile.ReadAllBytes(backupPath, MaxFileBytes).AsSpan().SequenceEqual(bytes)) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try
        {
            SafeFile.WriteAtomic(backupPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep a copy of the settings in {backupPath}: {e.Message}");
        }
    }

    static void RemoveLeftover(string tmp)
    {
        try
        {
            if (SafeFile.IsRealDirectory(tmp)) return; // cleared away by the next write
            if (Path.Exists(tmp) || SafeFile.IsLink(tmp)) File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The file's values, or null with what is wrong with the bytes.</summary>
    static StoreFile? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        ReadOnlyMemory<byte> data = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) data = data[3..];
        // Pipes and devices read as nothing at all (they are never opened).
        if (data.IsEmpty)
        {
            problem = "empty, or not a regular file";
            return null;
        }
        // The JSON reader only checks the encoding of a string when it is read out, and then throws.
        if (!System.Text.Unicode.Utf8.IsValid(data.Span))
        {
            problem = "not valid UTF-8 text";
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data);
        }
        catch (JsonException e)
        {
            // Where, not what: the file's text never goes into the log.
            problem = $"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}";
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            var file = new StoreFile();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == ChecksMember)
                {
                    file.Checks = ReadChecks(p.Value);
                    continue;
                }
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        file.Values[p.Name] = new Stored(0, p.Value.GetString()!);
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        file.Values[p.Name] = new Stored(i, null);
                        break;
                    default:
                        // One odd entry (say, hand-edited) should not cost every other setting.
                        Log.Warning($"Settings key \"{p.Name}\" holds {KindOf(p.Value)}, which is neither a 32-bit integer nor a string; ignored");
                        break;
                }
            }
            return file;
        }
    }

    /// <summary>The checks member; a damaged one checks nothing (every value then counts as unchecked).</summary>
    static Dictionary<string, ulong> ReadChecks(JsonElement element)
    {
        var checks = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (element.ValueKind != JsonValueKind.Object) return checks;
        foreach (var c in element.EnumerateObject())
        {
            if (c.Value.ValueKind == JsonValueKind.String && c.Value.GetString() is { Length: 16 } hex
                && ulong.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier, null, out var v))
                checks[c.Name] = v;
        }
        return checks;
    }

    static string KindOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => "null",
    };

    /// <summary>Where an unreadable or damaged settings file is kept: "settings.corrupt-STAMP[-n].json".</summary>
    static Func<int, string> CorruptName(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var stamp = SafeFile.Stamp();
        return n => Path.Combine(dir, n == 0 ? $"{stem}.corrupt-{stamp}.json" : $"{stem}.corrupt-{stamp}-{n}.json");
    }

    static string? MoveAsideCorrupt(string path) => SafeFile.MoveAside(path, CorruptName(path));

    /// <summary>A copy of the damaged file's bytes under a free corrupt name (the file itself stays until the next write).</summary>
    static string? KeepCopy(string path, byte[] bytes)
    {
        var name = CorruptName(path);
        for (int n = 0; n < 100; n++)
        {
            var aside = name(n);
            if (Path.Exists(aside) || SafeFile.IsLink(aside)) continue;
            try
            {
                SafeFile.WriteAtomic(aside, bytes);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}
