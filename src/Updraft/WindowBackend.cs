using Updraft.Engine;

namespace Updraft;

/// <summary>Runs the game in a desktop window.</summary>
public static class WindowBackend
{
    public static int Run(CommandLine cl, EngineOptions options)
    {
        Console.Error.WriteLine("Updraft: the window backend is not available yet; use --headless");
        return 3;
    }
}
