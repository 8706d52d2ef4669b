using Updraft.Engine;

// Usage: StoreCrashProbe DATA_DIR
// Continues the stored counter and rewrites the store as fast as it can, alternating an explicit
// save with the end-of-frame flush, until the process is killed. Every write keeps three views of
// the counter in step, so a torn or mixed file shows up as a disagreement.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreCrashProbe DATA_DIR");
    return 2;
}

using var host = new HeadlessHost(new EngineOptions { DataPath = args[0], LogToConsole = false, LogToFile = false });
host.Runtime.SceneManager.Register("probe", _ => { });
host.LoadScene("probe");

int counter = SettingsStore.GetInt(CrashProbeKeys.Counter);
Console.Out.WriteLine("ready " + counter);
Console.Out.Flush();

for (long n = 0; ; n++)
{
    counter++;
    SettingsStore.SetInt(CrashProbeKeys.Counter, counter);
    SettingsStore.SetString(CrashProbeKeys.CounterText, counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
    SettingsStore.SetString(CrashProbeKeys.Padding, CrashProbeKeys.PaddingFor(counter));
    if (n % 2 == 0) SettingsStore.Save();
    else host.Step();
}

/// <summary>The keys the probe writes and the padding it derives from the counter.</summary>
public static class CrashProbeKeys
{
    public const string Counter = "COUNTER";
    public const string CounterText = "COUNTER_TEXT";
    public const string Padding = "PADDING";

    /// <summary>Tens of kilobytes, so that one write spans many disk blocks.</summary>
    public static string PaddingFor(int counter) =>
        string.Concat(Enumerable.Repeat(counter.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",", 65536 / 8));
}
