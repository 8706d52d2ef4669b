/*
 * Checks how settings kept through SettingsStore reach disk, survive restarts, and recover from
 * damage, odd files, failing writes and killed processes. The tests work on one temporary folder:
 * a HeadlessHost started on it loads the store, disposing it plays the quit, and a second host on
 * the same folder plays the next launch. A value set in code goes to memory first and is written
 * at the end of a frame by a background writer, so tests call Step and then WaitForWrites before
 * they look at the file. Warnings are part of the contract, so the messages gathered in _log are
 * asserted along with values and files. Nested writers replace the disk access where a test needs
 * a failure or a delay.
 */
using System.Diagnostics;
using System.Text.Json;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so the folder and the log below
/// start fresh per case, and Dispose runs after it.
/// </summary>
public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases apart even when runs overlap. The folder is not created here: tests
    /// that plant a file before the first start must create it themselves.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "updraft-store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by Record in the order of arrival. Tests assert on levels as well as text, so a new
    /// warning in a normal run would fail the ones that expect nothing but Info.
    /// </summary>
    readonly List<(LogLevel Level, string Message)> _log = new();

    /// <summary>
    /// MessageLogged is reached through the type, not an instance, so without the matching removal
    /// in Dispose this object would go on collecting messages from later tests.
    /// </summary>
    public SettingsStoreTests() => Log.MessageLogged += Record;

    /// <summary>
    /// The order matters: stop listening, end a runtime that a failed test may have left running,
    /// and then delete the folder it was using. A missing folder raises DirectoryNotFoundException,
    /// which is an IOException and is swallowed here.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= Record;
        EngineRuntime.CurrentOrNull?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    void Record(LogLevel level, string message)
    {
        // Takes the lock because a message may be logged from a thread other than the test's, and
        // List does not support concurrent adds.
        lock (_log) _log.Add((level, message));
    }

    string StorePath => Path.Combine(_dir, SettingsStoreSystem.FileName);

    /// <summary>
    /// Starts a runtime on _dir and loads an empty scene, after which SettingsStore answers from
    /// whatever the folder held. The caller owns the host and must dispose it before starting the
    /// next one, because a folder in use is refused and the static store calls go to the current
    /// runtime.
    /// </summary>
    HeadlessHost Host()
    {
        var host = HeadlessHost.ForTests(dataPath: _dir);
        host.Runtime.SceneManager.Register("s", _ => { });
        host.LoadScene("s");
        return host;
    }

    /// <summary>
    /// Parsing throws on invalid JSON, so a call here also checks that the file is whole. Clone is
    /// needed because the elements of a JsonDocument become unusable once it is disposed on return.
    /// </summary>
    static JsonElement ReadFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void ValuesSurviveIntoTheNextRuntime()
    {
        using (Host())
        {
            SettingsStore.SetInt("CURRENCY", 1234);
            // int.MinValue is the lower end of the range, and the string after it holds quotes, a
            // non-ASCII letter and a line break, so both number parsing and text escaping are put
            // to the test.
            SettingsStore.SetInt("NEGATIVE", int.MinValue);
            SettingsStore.SetString("CHARACTER_SELECTED", "fox \"red\" é\n");
            SettingsStore.SetString("GONE", "x");
            SettingsStore.DeleteKey("GONE");
        }
        using (Host())
        {
            Assert.Equal(1234, SettingsStore.GetInt("CURRENCY"));
            Assert.Equal(int.MinValue, SettingsStore.GetInt("NEGATIVE"));
            Assert.Equal("fox \"red\" é\n", SettingsStore.GetString("CHARACTER_SELECTED"));
            Assert.False(SettingsStore.HasKey("GONE"));
            // The keys were set in the order CURRENCY, NEGATIVE, CHARACTER_SELECTED, so this
            // expectation also fixes that Keys comes back sorted.
            Assert.Equal(new[] { "CHARACTER_SELECTED", "CURRENCY", "NEGATIVE" }, SettingsStore.Instance.Keys);
        }
        // A clean write and reload must not warn. Otherwise the tests that look for a warning as
        // the sign of damage would prove little.
        Assert.DoesNotContain(_log, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AbsentKeysAndKeysOfTheOtherKindReadAsTheDefault()
    {
        using var host = Host();
        Assert.Equal(0, SettingsStore.GetInt("MISSING"));
        Assert.Equal(1, SettingsStore.GetInt("MISSING", 1));
        Assert.Equal("", SettingsStore.GetString("MISSING"));
        Assert.Equal("d", SettingsStore.GetString("MISSING", "d"));
        Assert.False(SettingsStore.HasKey("MISSING"));

        SettingsStore.SetInt("NUMBER", 5);
        SettingsStore.SetString("TEXT", "5");
        // No conversion takes place between the kinds: the number 5 is not offered as text, and
        // the text "5" is not parsed, so both reads give the default passed in. HasKey still
        // reports both keys, as it looks at presence and not at kind.
        Assert.Equal("d", SettingsStore.GetString("NUMBER", "d"));
        Assert.Equal(7, SettingsStore.GetInt("TEXT", 7));
        Assert.True(SettingsStore.HasKey("NUMBER") && SettingsStore.HasKey("TEXT"));

        // Writing the other kind replaces the value.
        SettingsStore.SetString("NUMBER", "now text");
        Assert.Equal(-1, SettingsStore.GetInt("NUMBER", -1));
        Assert.Equal("now text", SettingsStore.GetString("NUMBER"));

        // Clears both kinds at once. The read after it returns the default 3, just as for a key
        // that was never set.
        SettingsStore.DeleteAll();
        Assert.False(SettingsStore.HasKey("NUMBER") || SettingsStore.HasKey("TEXT"));
        Assert.Equal(3, SettingsStore.GetInt("TEXT", 3));
    }

    [Fact]
    public void AChangeReachesTheFileAtTheEndOfTheFrame()
    {
        using var host = Host();
        SettingsStore.SetInt("SCORE", 42);
        Assert.True(SettingsStore.Instance.IsDirty);
        // Setting a value touches memory alone. The file first appears after the frame ends, which
        // is why Step must come before the read.
        Assert.False(File.Exists(StorePath));
        host.Step();
        SettingsStore.Instance.WaitForWrites(); // written off the main thread
        Assert.False(SettingsStore.Instance.IsDirty);
        Assert.Equal(42, ReadFile(StorePath).GetProperty("SCORE").GetInt32());

        // A frame without changes leaves the file alone; writing the same value is no change.
        var written = File.GetLastWriteTimeUtc(StorePath);
        // Moving the timestamp back one hour makes any rewrite visible: a new write would stamp
        // the present time, while two writes in quick succession could carry times too close to
        // tell apart.
        File.SetLastWriteTimeUtc(StorePath, written.AddHours(-1));
        SettingsStore.SetInt("SCORE", 42);
        host.Step();
        SettingsStore.Instance.WaitForWrites();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(StorePath));

        // Deleting a key counts as a change too, so it takes the same route through Step and the
        // background write, and the key must be gone from the file itself.
        SettingsStore.DeleteKey("SCORE");
        host.Step();
        SettingsStore.Instance.WaitForWrites();
        Assert.False(ReadFile(StorePath).TryGetProperty("SCORE", out _));
    }

    [Fact]
    public void QuitAndExplicitSaveWriteWithoutAFrame()
    {
        using (Host())
        {
            SettingsStore.SetInt("A", 1);
            // Save returns after the file is written, so the next line reads it with no Step or
            // WaitForWrites between. B is then left unsaved, for the disposal of the host to
            // write.
            SettingsStore.Save();
            Assert.Equal(1, ReadFile(StorePath).GetProperty("A").GetInt32());
            SettingsStore.SetInt("B", 2);
        } // quit without another frame
        Assert.Equal(2, ReadFile(StorePath).GetProperty("B").GetInt32());
        // The temporary file beside the store must not outlast a finished write.
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    /// <summary>
    /// The first three rows are not valid JSON. The last two are valid, but their root is an array
    /// and a string, and the store accepts nothing but an object there.
    /// </summary>
    [Theory]
    [InlineData("{\"CURRENCY\": 12,")] // cut short
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"CURRENCY\"")]
    public void AnUnreadableFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, content);

        using var host = Host();

        Assert.Empty(SettingsStore.Instance.Keys);
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Message.Contains(SettingsStoreSystem.FileName));
        // The damaged file is moved, not copied: its text lives on under the new name while the
        // store's own path stays empty until something is saved. Assert.Single returns that one
        // path for the checks below.
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.corrupt-*.json"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(StorePath));

        SettingsStore.SetInt("CURRENCY", 3);
        host.Step();
        SettingsStore.Instance.WaitForWrites();
        Assert.Equal(3, ReadFile(StorePath).GetProperty("CURRENCY").GetInt32());
        // Saving new settings must leave the file set aside untouched, since it is the user's last
        // chance to recover the old ones.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    string BackupPath => Path.Combine(_dir, SettingsStoreSystem.BackupFileName);

    /// <summary>
    /// Lists directories as well as files, so an entry of either sort that was set aside is
    /// counted.
    /// </summary>
    string[] CorruptFiles() => Directory.GetFileSystemEntries(_dir, "settings.corrupt-*.json");

    /// <summary>A store file the game wrote (A = 12, a record REC, a text T), loaded once since: it is its own last good copy.</summary>
    void StoredAndLoadedAgain()
    {
        using (Host())
        {
            SettingsStore.SetInt("A", 12);
            SettingsStore.SetString("REC", "{\"n\":5}");
            SettingsStore.SetString("T", "text");
        }
        Assert.False(File.Exists(BackupPath)); // nothing was loaded yet
        // This run changes nothing, so it is the load that makes the copy. The bytes of both files
        // must then agree exactly.
        using (Host()) { }
        Assert.Equal(File.ReadAllBytes(StorePath), File.ReadAllBytes(BackupPath));
    }

    /// <summary>
    /// Holds the values that StoredAndLoadedAgain writes, so the two must be changed together.
    /// </summary>
    void AssertStored()
    {
        Assert.Equal(12, SettingsStore.GetInt("A"));
        Assert.Equal("{\"n\":5}", SettingsStore.GetString("REC"));
        Assert.Equal("text", SettingsStore.GetString("T"));
    }

    /// <summary>
    /// Each row replaces a piece of the raw file text and names the key the warning must mention.
    /// The outer JSON stays valid in all seven, so parsing alone cannot notice the damage: "A": 13
    /// is a perfectly good number and is caught only because the store checks values against what
    /// it wrote.
    /// </summary>
    [Theory]
    [InlineData("\"A\": 12", "\"A\": 13", "A")]                  // a digit changed
    [InlineData("\"A\": 12", "\"A\": 1", "A")]                   // a number cut short
    [InlineData("\"A\": 12", "\"B\": 12", "A")]                  // a key's name changed
    [InlineData("\"A\": 12", "\"A\": true", "A")]                // a value of another kind
    [InlineData("{\\\"n\\\":5}", "{\\\"n\\\":5", "REC")]        // a record cut short
    [InlineData("{\\\"n\\\":5}", "{\\\"m\\\":5}", "REC")]       // a member's name changed
    [InlineData("\"text\"", "\"tex\"", "T")]                     // a text cut short
    public void ADamagedValueIsTakenFromTheLastGoodCopy(string whole, string damaged, string key)
    {
        StoredAndLoadedAgain();
        var copy = File.ReadAllBytes(BackupPath);
        var text = File.ReadAllText(StorePath);
        // Fixes how the file spells the value, including the space after the colon and the
        // backslash before inner quotes. If the format changed, Replace would find nothing and
        // leave the file whole, and this line says so at once.
        Assert.Contains(whole, text);
        File.WriteAllText(StorePath, text.Replace(whole, damaged));

        using var host = Host();
        AssertStored();
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Message.Contains($"\"{key}\"") && l.Message.Contains("last good copy"));
        // a load that needed the copy does not become the copy; the copy had what was lost, so nothing is kept aside
        Assert.Equal(copy, File.ReadAllBytes(BackupPath));
        Assert.Empty(CorruptFiles());

        // The next write is whole again, and the load after it makes it the copy.
        SettingsStore.SetInt("A2", 1);
        SettingsStore.Save();
        // Ends this run early so that the next host can start on the folder. The using declaration
        // disposes the host again at the end of the method, so a second Dispose has to be
        // harmless.
        host.Dispose();
        using (Host()) AssertStored();
        Assert.Equal(File.ReadAllBytes(StorePath), File.ReadAllBytes(BackupPath));
    }

    [Fact]
    public void WhenTheCopyHasNoGoodValueEitherTheDamagedFileIsKeptAsideBeforeAnythingOverwritesIt()
    {
        // The first run stores A. The second load copies a file that holds A alone, and NEW is
        // added after that, so the copy can restore A but knows nothing of NEW.
        using (Host()) SettingsStore.SetInt("A", 12);
        using (Host()) SettingsStore.SetString("NEW", "{\"k\":1}"); // the copy made at this load lacks NEW
        // Cuts the record from {"k":1} to {"k": while the file around it stays valid JSON, so the
        // loss concerns this one value.
        var damaged = File.ReadAllText(StorePath).Replace("{\\\"k\\\":1}", "{\\\"k\\\":");
        File.WriteAllText(StorePath, damaged);

        using var host = Host();
        Assert.Equal(12, SettingsStore.GetInt("A"));
        Assert.Equal("{\"k\":", SettingsStore.GetString("NEW")); // the best there is; the game's reader copes
        var kept = Assert.Single(CorruptFiles());
        Assert.Equal(damaged, File.ReadAllText(kept));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Message.Contains("\"NEW\"") && l.Message.Contains(kept));
        SettingsStore.SetInt("A", 13);
        SettingsStore.Save();
        // The save has replaced the store file with new contents by now, so the damaged text
        // survives only because it was set aside at load.
        Assert.Equal(damaged, File.ReadAllText(kept));
    }

    [Fact]
    public void AnUnreadableFileFallsBackToTheLastGoodCopy()
    {
        StoredAndLoadedAgain();
        // The cut-off text still shows a 1 for A. Reading 12 afterwards proves that the value came
        // from the copy and was not salvaged from the broken file.
        File.WriteAllText(StorePath, "{\"A\": 1");
        using (var host = Host())
        {
            AssertStored();
            Assert.Equal("{\"A\": 1", File.ReadAllText(Assert.Single(CorruptFiles())));
            Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Message.Contains("last good copy"));
            // written back at once, not only at the next change: the folder never stays without its file
            host.Step();
            SettingsStore.Instance.WaitForWrites();
        }
        // The warnings so far belong to the recovery. Clearing them lets the next start show that
        // the rewritten file loads without complaint.
        _log.Clear();
        using (Host()) AssertStored();
        Assert.DoesNotContain(_log, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AMissingFileWhoseCopyIsThereIsTakenFromTheCopy()
    {
        StoredAndLoadedAgain();
        // Deletes the store but leaves the copy. A missing file alone would look like a first
        // launch, so the copy's presence is what marks it as a loss worth a warning.
        File.Delete(StorePath);
        using (var host = Host())
        {
            AssertStored();
            Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Message.Contains("missing") && l.Message.Contains("last good copy"));
            host.Step();
            SettingsStore.Instance.WaitForWrites();
        }
        Assert.True(File.Exists(StorePath));
        // removing both starts afresh
        File.Delete(StorePath);
        File.Delete(BackupPath);
        using (Host()) Assert.Empty(SettingsStore.Instance.Keys);
    }

    [Fact]
    public void AFileWithoutChecksIsTakenAsItIsAndABrokenRecordInItComesFromTheCopy()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, "{\"A\": 3, \"REC\": \"{\\\"n\\\":5}\"}");
        // A hand-written file with bare values loads, and this load makes it the copy, with A = 3
        // and a whole REC.
        using (Host()) Assert.Equal(3, SettingsStore.GetInt("A"));
        Assert.True(File.Exists(BackupPath));
        // A changes to 4 and REC is cut to {"n": inside valid outer JSON. The fallback works per
        // value: A must read 4 from the file, not 3 from the copy, while REC comes from the copy.
        File.WriteAllText(StorePath, "{\"A\": 4, \"REC\": \"{\\\"n\\\":\"}");
        using var host = Host();
        Assert.Equal(4, SettingsStore.GetInt("A"));
        Assert.Equal("{\"n\":5}", SettingsStore.GetString("REC"));
    }

    /// <summary>
    /// The strings are matched by the switch in MakeOddFile, so a new row needs a case of the same
    /// spelling there. The pipe and device rows depend on mkfifo and /dev/zero, which Unix-like
    /// systems provide.
    /// </summary>
    public static TheoryData<string> OddFiles => new()
    {
        "invalid UTF-8 in a string", "invalid UTF-8 in a key", "a directory", "a named pipe", "a link to an endless device", "a file over the size cap",
    };

    /// <summary>Puts something other than a readable settings file at the store's path.</summary>
    void MakeOddFile(string kind)
    {
        Directory.CreateDirectory(_dir);
        switch (kind)
        {
            case "invalid UTF-8 in a string":
                // In UTF-8, 0xC3 opens a two-byte sequence and must be followed by a continuation
                // byte. 0x28 is a plain "(", so the string cannot be decoded.
                File.WriteAllBytes(StorePath, [.. "{\"CHARACTER_SELECTED\": \"fo"u8, 0xC3, 0x28, .. "x\", \"CURRENCY\": 5}"u8]);
                break;
            case "invalid UTF-8 in a key":
                // The byte 0xFF does not occur in valid UTF-8, and here it sits in a key rather
                // than a value.
                File.WriteAllBytes(StorePath, [.. "{\"CUR"u8, 0xFF, .. "\": 5}"u8]);
                break;
            case "a directory":
                Directory.CreateDirectory(StorePath);
                // The file inside makes the directory non-empty, so a plain non-recursive delete
                // could not clear the path.
                File.WriteAllText(Path.Combine(StorePath, "inside"), "x");
                break;
            case "a named pipe":
                // Opening a pipe for reading normally blocks until somebody opens it for writing,
                // and nobody does here, so a load that simply opened the path would hang.
                using (var mk = Process.Start("mkfifo", StorePath)) mk.WaitForExit();
                Assert.True(File.Exists(StorePath));
                break;
            case "a link to an endless device":
                // /dev/zero delivers bytes without end, so a read up to the end of the file would
                // not finish.
                File.CreateSymbolicLink(StorePath, "/dev/zero");
                break;
            case "a file over the size cap":
                using (var fs = File.Create(StorePath))
                {
                    // The opening is 7 bytes long and MaxFileBytes zero bytes follow, which puts
                    // the file 7 bytes over the cap.
                    fs.Write("{\"A\": \""u8);
                    fs.Write(new byte[SettingsStoreSystem.MaxFileBytes]);
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task AnUndecodableOrOddFileIsMovedAsideAndTheGameStarts(string kind)
    {
        MakeOddFile(kind);

        // A read that blocks or runs away must fail the test, not hang it.
        var host = await Task.Run(Host).WaitAsync(TimeSpan.FromSeconds(30));
        using (host)
        {
            Assert.Empty(SettingsStore.Instance.Keys);
            Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Message.Contains(SettingsStoreSystem.FileName));
            Assert.Single(Directory.GetFileSystemEntries(_dir, "settings.corrupt-*.json"));
            // Path.Exists also sees directories, which File.Exists would report as absent, so the
            // check holds for the directory row too.
            Assert.False(Path.Exists(StorePath));

            SettingsStore.SetInt("CURRENCY", 3);
            host.Step();
            SettingsStore.Instance.WaitForWrites();
            Assert.Equal(3, ReadFile(StorePath).GetProperty("CURRENCY").GetInt32());
        }
    }

    [Fact]
    public void EntriesOfAnUnknownKindAreDroppedButTheRestIsKept()
    {
        Directory.CreateDirectory(_dir);
        // B is a boolean, D has a fraction, and E is larger than int.MaxValue (2147483647). These
        // three are dropped with one warning each, which gives the count of 3 below, while A and C
        // stay and the file is not set aside.
        File.WriteAllText(StorePath, "{\"A\": 1, \"B\": true, \"C\": \"c\", \"D\": 1.5, \"E\": 99999999999}");
        using var host = Host();
        Assert.Equal(new[] { "A", "C" }, SettingsStore.Instance.Keys);
        Assert.Equal(1, SettingsStore.GetInt("A"));
        Assert.Equal("c", SettingsStore.GetString("C"));
        Assert.Equal(3, _log.Count(l => l.Level == LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(_dir, "settings.corrupt-*"));
    }

    [Fact]
    public void ALeftoverTemporaryFileIsIgnored()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, "{\"A\": 1}");
        // The leftover holds a different A and is cut short, as a process killed during a write
        // might leave it. Reading 1 shows that the store file wins, and the load also removes the
        // leftover.
        File.WriteAllText(StorePath + ".tmp", "{\"A\": 2, \"B");
        using var host = Host();
        Assert.Equal(1, SettingsStore.GetInt("A"));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    /// <summary>Fails while told to, as a full disk or a read-only folder would; counts its attempts.</summary>
    sealed class FailingWriter : ISettingsFileWriter
    {
        readonly AtomicFileWriter _real = new();
        /// <summary>
        /// Volatile because the test thread flips it while Write reads it on the background thread.
        /// </summary>
        public volatile bool failing = true;
        public int attempts;

        public void Write(string path, byte[] contents)
        {
            // Counted before the throw, so failed attempts are included in the total.
            Interlocked.Increment(ref attempts);
            if (failing) throw new IOException("No space left on device");
            _real.Write(path, contents);
        }
    }

    [Fact]
    public void AFailedWriteIsRetriedOnALaterFrame()
    {
        using var host = Host();
        var writer = new FailingWriter();
        // The writer is swapped after the start and before the first change, so every write in
        // this test goes through it.
        SettingsStore.Instance.FileWriter = writer;
        string? raised = null;
        int raisedCount = 0;
        SettingsStore.Instance.SaveFailing += reason => { raised = reason; raisedCount++; };
        SettingsStore.SetInt("A", 1);
        // Waiting after each Step finishes one attempt before the next frame begins, so three
        // frames give three attempts. The Step after the loop may start a fourth, hence the check
        // for at least 3.
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            SettingsStore.Instance.WaitForWrites();
        }
        host.Step();
        Assert.True(SettingsStore.Instance.IsDirty);
        Assert.True(writer.attempts >= 3, $"{writer.attempts} attempts");
        // Repeated failures with the same reason give one warning and one SaveFailing event, not
        // one per frame, and the value stays readable from memory.
        Assert.Single(_log, l => l.Level == LogLevel.Warning);
        Assert.Equal("No space left on device", SettingsStore.Instance.SaveProblem);
        Assert.Equal((1, "No space left on device"), (raisedCount, raised));
        Assert.Equal(1, SettingsStore.GetInt("A"));

        writer.failing = false;
        // An attempt begun by the last frame may still be under way when the flag is flipped.
        // Letting it finish first means that the next Step starts from a settled state and can
        // retry.
        SettingsStore.Instance.WaitForWrites();
        host.Step();
        SettingsStore.Instance.WaitForWrites();
        Assert.False(SettingsStore.Instance.IsDirty);
        Assert.Null(SettingsStore.Instance.SaveProblem);
        Assert.Equal(1, ReadFile(StorePath).GetProperty("A").GetInt32());
        host.Step();
        Assert.Contains(_log, l => l.Level == LogLevel.Info && l.Message.Contains("saved") && l.Message.Contains("again"));
    }

    [Theory]
    [InlineData(".tmp")]
    [InlineData("")] // the file itself, made a directory while the game runs
    public void ADirectoryInPlaceOfTheStoreFilesIsClearedAway(string suffix)
    {
        using var host = Host();
        var blocker = StorePath + suffix;
        // Made after the host has started, so it is the write that meets the obstacle and not the
        // load. The file placed inside makes sure the directory cannot be removed as an empty one.
        Directory.CreateDirectory(blocker);
        Directory.CreateDirectory(Path.Combine(_dir, "other"));
        File.WriteAllText(Path.Combine(blocker, "kept"), "x");
        SettingsStore.SetInt("A", 1);
        host.Step();
        SettingsStore.Instance.WaitForWrites();
        Assert.False(SettingsStore.Instance.IsDirty);
        Assert.Equal(1, ReadFile(StorePath).GetProperty("A").GetInt32());
        Assert.DoesNotContain(_log, l => l.Level != LogLevel.Info);
        // What was inside is kept, out of the way.
        var moved = Assert.Single(Directory.GetDirectories(_dir, "settings.json" + suffix + ".blocked-*"));
        Assert.True(File.Exists(Path.Combine(moved, "kept")));
    }

    /// <summary>Holds every write until released, and records which counter value each write carried.</summary>
    sealed class GatedWriter : ISettingsFileWriter
    {
        readonly AtomicFileWriter _real = new();
        /// <summary>
        /// A manual reset event stays open once set, so the writes after the held one pass without
        /// another signal.
        /// </summary>
        public readonly ManualResetEventSlim release = new(false);
        /// <summary>
        /// Counts writes that have begun, which lets a test wait until the background thread is
        /// really inside Write.
        /// </summary>
        public readonly SemaphoreSlim entered = new(0);
        public readonly List<int> written = new();

        public void Write(string path, byte[] contents)
        {
            // Signals before blocking. The other way round, a test waiting for entered before it
            // sets release would run into its timeout.
            entered.Release();
            release.Wait();
            using (var doc = JsonDocument.Parse(contents))
                lock (written) written.Add(doc.RootElement.GetProperty("N").GetInt32());
            _real.Write(path, contents);
        }
    }

    [Fact]
    public void AFrameThatChangesAValueDoesNotWaitForTheDisk()
    {
        using var host = Host();
        var writer = new GatedWriter();
        SettingsStore.Instance.FileWriter = writer;

        SettingsStore.SetInt("N", 1);
        host.Step(); // hands the snapshot over; returns although the disk is held
        // Makes sure the snapshot with N = 1 is already in the writer's hands before N changes.
        // Without this wait a newer snapshot could take its place, and the list checked at the end
        // would not start with 1.
        Assert.True(writer.entered.Wait(TimeSpan.FromSeconds(10)), "the writer got the first snapshot");
        // More frames with more changes go on while the first write is stuck.
        for (int n = 2; n <= 5; n++)
        {
            SettingsStore.SetInt("N", n);
            host.Step();
        }
        // Still dirty, since nothing has reached the disk, yet reads already give the newest value
        // from memory.
        Assert.True(SettingsStore.Instance.IsDirty);
        Assert.Equal(5, SettingsStore.GetInt("N"));

        writer.release.Set();
        SettingsStore.Instance.WaitForWrites();
        Assert.False(SettingsStore.Instance.IsDirty);
        Assert.Equal(5, ReadFile(StorePath).GetProperty("N").GetInt32());
        // Only the newest snapshot follows the stuck one.
        lock (writer.written) Assert.Equal(new[] { 1, 5 }, writer.written);
    }

    [Fact]
    public void QuitWritesTheNewestValueEvenWhileTheWriterIsBusy()
    {
        var writer = new GatedWriter();
        using (var host = Host())
        {
            SettingsStore.Instance.FileWriter = writer;
            SettingsStore.SetInt("N", 1);
            host.Step();
            Assert.True(writer.entered.Wait(TimeSpan.FromSeconds(10)));
            SettingsStore.SetInt("N", 2);
            // Must happen before the closing brace disposes the host: disposal waits for the write
            // in flight, and that write waits for this event.
            writer.release.Set(); // quit waits for the write in flight, then writes the rest itself
        }
        Assert.Equal(2, ReadFile(StorePath).GetProperty("N").GetInt32());
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public async Task AProcessKilledWhileWritingLeavesAConsistentFile()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "StoreCrashProbe.dll");
        Assert.True(File.Exists(probe), "probe not built: " + probe);
        // The .NET SDK sets this variable to the dotnet executable in use. If it is absent or
        // points nowhere, the name is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        Directory.CreateDirectory(_dir);

        var rng = new Random();
        // The highest counter seen on disk so far. It carries over between runs, because the
        // folder is kept and each new process continues from the stored value.
        int last = 0;
        var delays = new List<int>();
        for (int run = 0; run < 10; run++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(_dir);
            using var child = Process.Start(psi)!;
            try
            {
                var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
                // The child reports the counter it has loaded, so this checks that it starts from
                // exactly what the killed process left: "ready 0" at first, then the value read at
                // the end of the previous run.
                Assert.Equal("ready " + last, ready);
                // Gives 5 to 249 ms, so the kills land at varying moments of the writing. The
                // delays are random, so they are collected for the failure message.
                int delay = rng.Next(5, 250);
                delays.Add(delay);
                await Task.Delay(delay);
            }
            finally
            {
                // In the finally block so that a failed assertion leaves no child running. Waiting
                // for the exit comes before reading the file, as the process could otherwise still
                // be writing.
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
            }

            var context = $"run {run}, kill delays {string.Join(",", delays)} ms";
            if (!File.Exists(StorePath) && last == 0) continue; // killed before the first write finished
            var root = ReadFile(StorePath); // throws on a torn file
            int counter = root.GetProperty(CrashProbeKeys.Counter).GetInt32();
            // Equality is allowed because the kill may come before the run's first write is done.
            // A smaller counter would mean that a finished write was lost.
            Assert.True(counter >= last, context);
            // The counter, its text form and the padding derived from it belong to one snapshot. A
            // file mixing two writes would show, for example, 57 beside the text "56".
            Assert.Equal(counter.ToString(), root.GetProperty(CrashProbeKeys.CounterText).GetString());
            Assert.True(CrashProbeKeys.PaddingFor(counter) == root.GetProperty(CrashProbeKeys.Padding).GetString(), context);
            last = counter;
        }
        // Guards against a hollow pass: if the child had hardly written anything in ten runs, the
        // checks above would have had little to catch.
        Assert.True(last > 10, $"the probe barely wrote ({last} writes)");
        Assert.Empty(Directory.GetFiles(_dir, "settings.corrupt-*"));
    }

    [Fact]
    public async Task ASecondCopyOnTheSameDataFolderIsRefusedAndAKilledCopyDoesNotBlock()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "StoreCrashProbe.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        Directory.CreateDirectory(_dir);
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(_dir);
        using (var child = Process.Start(psi)!)
        {
            try
            {
                // Waiting for the ready line makes sure the child is up and holds the folder
                // before the second start is tried.
                Assert.StartsWith("ready", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)));
                var e = Assert.Throws<DataFolderInUseException>(() => Host());
                Assert.Contains("already running", e.Message);
                Assert.Contains(_dir, e.Message);
                // A refused start must leave no half-made runtime behind as the current one, or
                // the start further down could not succeed.
                Assert.Null(EngineRuntime.CurrentOrNull);
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
            }
        }
        // The killed copy left its lock file behind; it no longer holds it.
        Assert.True(File.Exists(Path.Combine(_dir, DataFolderLock.FileName)));
        using var host = Host();
        SettingsStore.SetInt("AFTER", 1);
        SettingsStore.Save();
        Assert.Equal(1, ReadFile(StorePath).GetProperty("AFTER").GetInt32());
    }
}
