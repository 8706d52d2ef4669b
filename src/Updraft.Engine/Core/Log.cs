using System.Text;

namespace Updraft.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: plain text lines to the console and to a log file in the data folder.
/// Listeners (tests, an in-game console) see every line. Warnings and errors reach the file at once,
/// other lines at least once a second, so a killed run keeps its last lines. The file is capped: past
/// its cap it becomes the one older copy ("updraft.1.log") and a fresh file begins. A line longer
/// than <see cref="MaxLineChars"/> is cut there, with a note of its full length, so one line never
/// takes the file past its cap or floods the console.
/// </summary>
public static class Log
{
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;
    /// <summary>Room for any message of the game's own and a long stack trace.</summary>
    public const int MaxLineChars = 8 * 1024;
    const long FlushIntervalMs = 1000;

    static readonly object Gate = new();
    static StreamWriter? _file;
    static string? _filePath;
    static long _maxFileBytes = DefaultMaxFileBytes;
    static long _fileBytes;
    static bool _unflushed;
    static long _lastFlushMs;
    static Timer? _flushTimer;
    static bool _console = true;

    /// <summary>Milliseconds of a monotonic clock; replaced by tests.</summary>
    internal static Func<long> Clock = () => Environment.TickCount64;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    internal static void Configure(bool console, string? filePath, long maxFileBytes = DefaultMaxFileBytes)
    {
        lock (Gate)
        {
            _console = console;
            CloseFile();
            _filePath = filePath;
            _maxFileBytes = Math.Max(1, maxFileBytes);
            if (filePath is null) return;
            OpenFile(rotateFirst: File.Exists(filePath) && new FileInfo(filePath).Length >= _maxFileBytes);
            _flushTimer ??= new Timer(_ => FlushIfDue(), null, FlushIntervalMs, FlushIntervalMs);
        }
    }

    /// <summary>The older copy a log file becomes when it reaches its cap: "name.1.ext".</summary>
    public static string OlderCopyPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    static void OpenFile(bool rotateFirst)
    {
        var path = _filePath!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (rotateFirst) SafeFile.MoveOver(path, OlderCopyPath(path));
            var fs = SafeFile.OpenAppend(path);
            _fileBytes = fs.Length;
            _file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = false };
            _lastFlushMs = Clock();
        }
        catch (Exception e)
        {
            _file = null;
            Console.Error.WriteLine($"[warning] cannot open log file {path}: {e.Message}");
        }
    }

    static void CloseFile()
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
        _unflushed = false;
    }

    /// <summary>Writes buffered lines once they have waited a second; the flush timer calls it.</summary>
    internal static void FlushIfDue()
    {
        lock (Gate)
        {
            if (_unflushed && Clock() - _lastFlushMs >= FlushIntervalMs) FlushFile();
        }
    }

    static void FlushFile()
    {
        try { _file?.Flush(); } catch (IOException) { }
        _unflushed = false;
        _lastFlushMs = Clock();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Logs an exception raised in a given context (for example a component callback). The console gets
    /// one line; the log file and listeners get the stack trace too.
    /// </summary>
    public static void Exception(Exception e, string context, bool console = true)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        var head = $"Exception in {context}: {inner.GetType().Name}: {inner.Message}";
        Write(LogLevel.Error, head + "\n" + inner.StackTrace, console ? head + " (stack trace in the log file)" : "", !console);
    }

    static readonly bool NoColour = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"));

    /// <summary>The message as it is logged: cut at <see cref="MaxLineChars"/>, saying how long it was.</summary>
    public static string Capped(string message)
    {
        if (message.Length <= MaxLineChars) return message;
        int keep = char.IsHighSurrogate(message[MaxLineChars - 1]) ? MaxLineChars - 1 : MaxLineChars;
        return $"{message.AsSpan(0, keep)}… (cut: {message.Length} characters in all)";
    }

    static void Write(LogLevel level, string message, string? consoleMessage = null, bool skipConsole = false)
    {
        message = Capped(message ?? "");
        if (consoleMessage is not null) consoleMessage = Capped(consoleMessage);
        string prefix = level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        lock (Gate)
        {
            if (_console && !skipConsole)
            {
                bool info = level == LogLevel.Info;
                var text = consoleMessage ?? message;
                // colours only where a person reads a terminal; plain text into pipes and files
                bool terminal = !NoColour && !(info ? Console.IsOutputRedirected : Console.IsErrorRedirected);
                var line = prefix + (terminal ? RichText.ToAnsi(text) : RichText.Strip(text));
                if (info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            if (_file is not null)
            {
                try
                {
                    var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ") + prefix + RichText.Strip(message) + Environment.NewLine;
                    long bytes = Encoding.UTF8.GetByteCount(line);
                    if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes)
                    {
                        CloseFile();
                        OpenFile(rotateFirst: true);
                    }
                    if (_file is not null)
                    {
                        _file.Write(line);
                        _fileBytes += bytes;
                        _unflushed = true;
                        if (level != LogLevel.Info || Clock() - _lastFlushMs >= FlushIntervalMs) FlushFile();
                    }
                }
                catch (IOException) { }
            }
        }
        var handlers = MessageLogged;
        handlers?.Invoke(level, message);
    }

    public static void Flush()
    {
        lock (Gate) FlushFile();
    }
}
