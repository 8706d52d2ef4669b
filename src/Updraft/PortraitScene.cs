using Updraft.Engine;
using Updraft.Game;

namespace Updraft;

/// <summary>
/// Renders every character's portrait from its model in the window and writes it over the shipped
/// PNG under the content folder of the source tree (or the content folder in use), then quits:
/// <c>dotnet run --project src/Updraft -c Release -- --scene portraits</c>.
/// </summary>
public static class PortraitScene
{
    public const string Name = "portraits";

    public static void Build() => new SceneObject("Portraits").AddComponent<PortraitRenderer>();

    /// <summary>The content folder to write into: the repository's when run from a source tree.</summary>
    public static string OutputRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Updraft.sln"))) return Path.Combine(d.FullName, "content");
        return Resources.Root;
    }
}

/// <summary>One character per step: place it, let its pose settle for a few frames, capture, write, next.</summary>
public sealed class PortraitRenderer : Behaviour
{
    const int SETTLE_FRAMES = 3;

    Camera _camera = null!;
    CharacterUnlockData[] _roster = [];
    string _root = "";
    int _index = -1, _wait;
    SceneObject? _current;
    bool _capturing;

    protected override void Start()
    {
        _camera = CharacterPortraits.BuildStage();
        _roster = CharacterRoster.Build();
        _root = PortraitScene.OutputRoot();
        Log.Info($"Rendering {_roster.Length} portraits into {Path.Combine(_root, CharacterAvatars.FOLDER)}");
        Next();
    }

    void Next()
    {
        if (_current is not null) SceneObject.DestroyImmediate(_current);
        _current = null;
        if (++_index >= _roster.Length)
        {
            Log.Info("Portraits done");
            Application.Quit();
            return;
        }
        _current = CharacterPortraits.Place(_roster[_index].character!, _camera);
        _wait = SETTLE_FRAMES;
    }

    protected override void Update()
    {
        if (_current is null || _capturing) return;
        if (--_wait > 0) return;
        var entry = _roster[_index];
        _capturing = true;
        bool asked = CharacterPortraits.Capture(pixels =>
        {
            var path = Path.Combine(_root, CharacterAvatars.FileFor(entry.id));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, CharacterAvatars.EncodePng(CharacterPortraits.SIZE, CharacterPortraits.SIZE, pixels));
            Log.Info("Portrait " + path);
            _capturing = false;
            Next();
        });
        if (!asked)
        {
            Log.Error("Portraits need the window backend (run without --headless)");
            Application.Quit();
        }
    }
}
