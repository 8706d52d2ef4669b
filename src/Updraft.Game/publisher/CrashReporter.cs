using System.Globalization;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Records unhandled exceptions to "crash.log" in the data folder. It only observes: the process
/// still ends the way it would without it.
/// </summary>
public static class CrashReporter
{
    public const string FILE_NAME = "crash.log";
    /// <summary>Past this the file becomes the one older copy ("crash.1.log") and a fresh one begins.</summary>
    public const long MAX_FILE_BYTES = 512 * 1024;
    /// <summary>How long a crash waits for queued analytics events to reach their file.</summary>
    static readonly TimeSpan AnalyticsFlushLimit = TimeSpan.FromSeconds(2);
    static readonly object Gate = new();
    static bool _installed;
    static string? _path;

    public static bool IsInitialized => _installed;
    public static string? FilePath => _path;

    /// <summary>Installs the handler once per process; later calls only move the file to the current data folder.</summary>
    public static void Init()
    {
        lock (Gate)
        {
            _path = Path.Combine(Application.DataPath, FILE_NAME);
            if (_installed) return;
            _installed = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        }
    }

    static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e) =>
        Record(e.ExceptionObject as Exception, e.IsTerminating);

    /// <summary>Appends one crash entry; never throws.</summary>
    internal static void Record(Exception? exception, bool terminating)
    {
        try
        {
            string path;
            lock (Gate) path = _path ?? Path.Combine(DataFolder.Default(), FILE_NAME);
            var text =
                $"--- {DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} " +
                $"{(terminating ? "fatal" : "non-fatal")} unhandled exception, app {RuntimeInfoManager.AppVersion()}\n" +
                (exception?.ToString() ?? "(no exception object)") + "\n";
            lock (Gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var info = new FileInfo(path);
                if (info.Exists && info.Length > 0 && info.Length + System.Text.Encoding.UTF8.GetByteCount(text) > MAX_FILE_BYTES)
                    SafeFile.MoveOver(path, Log.OlderCopyPath(path));
                using (var fs = SafeFile.OpenAppend(path)) fs.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
            Log.Error("Unhandled exception recorded in " + path + ": " + (exception?.Message ?? "unknown"));
            Log.Flush();
            // The analytics writer is a background thread: what it still holds would die with the process.
            TuloKit.flushAnalytics(AnalyticsFlushLimit);
        }
        catch
        {
            // The process is going down; a failed report must not hide the original exception.
        }
    }
}
