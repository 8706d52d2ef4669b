using System.Diagnostics;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

/// <summary>
/// Something other than a readable file where the game reads or appends: a named pipe, a link to an
/// endless device, a directory, a file past its cap. Each must fail with a message (or be replaced),
/// never block the start or read until memory runs out.
/// </summary>
public class OddFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "updraft-odd-" + Guid.NewGuid().ToString("N"));

    public OddFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Resources.Root = null;
        Log.Configure(false, null);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static void Make(string kind, string path, long cap = 0)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == "over the cap")
        {
            using var fs = File.Create(path);
            fs.SetLength(cap + 1);
        }
        else OddFiles.Make(kind == "endless device" ? OddFiles.DeviceLink : kind, path);
    }

    static T Within<T>(Func<T> f) => Task.Run(f).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    [Theory]
    [InlineData("pipe")]
    [InlineData("endless device")]
    [InlineData("directory")]
    [InlineData("over the cap")]
    public void APackagedTemplateThatIsNoRegularFileFailsWithAMessage(string kind)
    {
        Resources.Root = _dir;
        Make(kind, Path.Combine(_dir, "Prefabs", "thing.json"), SafeFile.DefaultMaxBytes);
        var e = Within(() => Record.Exception(() => Resources.LoadTemplate("Prefabs/thing")));
        if (kind == "directory") Assert.Null(e); // a folder named like a template is no template
        else Assert.Contains("Prefabs/thing.json", Assert.IsType<TemplateException>(e).Message);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("endless device")]
    [InlineData("directory")]
    public void ALogFileThatIsAPipeADeviceOrADirectoryIsReplacedByAFreshFile(string kind)
    {
        var path = Path.Combine(_dir, "updraft.log");
        Make(kind, path);
        Within(() =>
        {
            Log.Configure(false, path);
            Log.Warning("written");
            return 0;
        });
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Contains("written", File.ReadAllText(path));
    }
}
