using System.Globalization;

namespace Saltmere.Desktop;

/// <summary>Where F12 writes: "Screenshots/Saltmere 0001.png" in the data folder, the first number not yet taken.</summary>
public static class ScreenshotFiles
{
    public const string Folder = "Screenshots";

    public static string Next(string dataFolder)
    {
        var dir = Path.Combine(dataFolder, Folder);
        for (int i = 1; ; i++)
        {
            var path = Path.Combine(dir, "Saltmere " + i.ToString("0000", CultureInfo.InvariantCulture) + ".png");
            if (!File.Exists(path)) return path;
        }
    }
}
