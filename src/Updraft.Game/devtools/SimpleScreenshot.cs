using System.Globalization;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Saves a screenshot next to the app's data folder when <see cref="key"/> is pressed.</summary>
public class SimpleScreenshot : Behaviour
{
    /// <summary>Resolution factor of the captured image.</summary>
    public int superSize = 1;
    public Key key = Key.Z;

    /// <summary>The folder the screenshots go to: inside the game's data folder, not beside it in a folder other apps share.</summary>
    public static string Folder => Path.Combine(Application.DataPath, "screenshots") + Path.DirectorySeparatorChar;

    /// <summary>
    /// The file for a moment: year, month, day, 24-hour hour, minutes and seconds, so the names sort by
    /// time. Shots within one second share the name (the later one overwrites the earlier).
    /// </summary>
    public static string FileName(DateTime localTime) =>
        Folder + "Screenshot_" + localTime.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + ".png";

    protected override void Update()
    {
        if (!Input.GetKeyDown(key)) return;
        Directory.CreateDirectory(Folder);
        var file = FileName(DateTime.Now);
        ScreenCapture.CaptureScreenshot(file, superSize);
        Log.Info("Took screenshot: " + file);
    }
}
