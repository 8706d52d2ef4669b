using System.Text;

namespace Updraft.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: plain text lines to the console and to a log file in the data folder.
/// Listeners (tests, an in-game console) see every line.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static bool _console = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    internal static void Configure(bool console, string? filePath)
    {
        lock (Gate)
        {
            _console = console;
            _file?.Dispose();
            _file = null;
            if (filePath is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                var fs = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = false };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[warning] cannot open log file {filePath}: {e.Message}");
            }
        }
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

    static void Write(LogLevel level, string message, string? consoleMessage = null, bool skipConsole = false)
    {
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
                    _file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff "));
                    _file.WriteLine(prefix + RichText.Strip(message));
                    if (level != LogLevel.Info) _file.Flush();
                }
                catch (IOException) { }
            }
        }
        var handlers = MessageLogged;
        handlers?.Invoke(level, message);
    }

    public static void Flush()
    {
        lock (Gate)
        {
            try { _file?.Flush(); } catch (IOException) { }
        }
    }
}
