using System.Globalization;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Saves a screenshot next to the app's data folder when <see cref="key"/> is pressed.</summary>
public class SimpleScreenshot : Behaviour
{
    /// <summary>Resolution factor of the captured image.</summary>
    public int superSize = 1;
    public Key key = Key.Z;

    /// <summary>The folder the screenshots go to.</summary>
    public static string Folder => Application.DataPath + "/../screenshots/";

    /// <summary>
    /// The file for a moment: day, minutes, year, 12-hour hour and seconds. Shots within one second
    /// share the name (the later one overwrites the earlier).
    /// </summary>
    public static string FileName(DateTime localTime) =>
        Folder + "Screenshot_" + localTime.ToString("dd-mm-yyyy-hh-mm-ss", CultureInfo.InvariantCulture) + ".png";

    protected override void Update()
    {
        if (!Input.GetKeyDown(key)) return;
        Directory.CreateDirectory(Folder);
        var file = FileName(DateTime.Now);
        ScreenCapture.CaptureScreenshot(file, superSize);
        Log.Info("Took screenshot: " + file);
    }
}
