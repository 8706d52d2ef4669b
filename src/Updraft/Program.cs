using System.Runtime.InteropServices;
using Updraft.Engine;

namespace Updraft;

public static class Program
{
    public static int Main(string[] args)
    {
        UseParentConsole();
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Updraft: " + e.Message + " (see --help)");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            Console.WriteLine($"{Application.ProductName} {Application.Version}");
            return 0;
        }
        var dataDir = cl.DataDir ?? DataFolder.Default();
        if (DataDirCheck.Problem(dataDir) is { } problem)
        {
            Console.Error.WriteLine($"Updraft: {(cl.DataDir is null ? "data folder" : "--data-dir")}: {problem}");
            return 2;
        }
        StopSignals.Install();
        try
        {
            return Launcher.Run(cl);
        }
        catch (DataFolderInUseException e)
        {
            // Not a crash: the other copy keeps the folder, its log and its progress.
            Console.Error.WriteLine("Updraft: " + e.Message + "; close it first");
            return 3;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Updraft: fatal error: " + e.Message);
            try { Log.Exception(e, "start-up", console: false); } catch { /* the log itself may be what failed */ }
            return 1;
        }
    }

    // A Windows player build is a windowed program with no console of its own: started from a command
    // prompt it writes there (--version, --help, a bad option, the log) as it does in a terminal elsewhere.
    static void UseParentConsole()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ATTACH_PARENT_PROCESS);
    }

    const int ATTACH_PARENT_PROCESS = -1;

    [DllImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool AttachConsole(int processId);
}
