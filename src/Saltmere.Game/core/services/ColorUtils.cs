using System.Globalization;
using Saltmere.Engine;

namespace Saltmere.Game;

public static class ColorUtils
{
    /// <summary>Six upper-case hexadecimal digits, red, green, blue; no alpha.</summary>
    public static string ColorToHex(Color color) => color.R8.ToString("X2") + color.G8.ToString("X2") + color.B8.ToString("X2");

    /// <summary>The first six hexadecimal digits as red, green and blue, alpha full. Text that is not a colour gives black and a warning.</summary>
    public static Color HexToColor(string hex)
    {
        if (hex != null && hex.Length >= 6
            && byte.TryParse(hex.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var r)
            && byte.TryParse(hex.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var g)
            && byte.TryParse(hex.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
            return Color.FromBytes(r, g, b, 255);
        World.Current?.Log.Warning($"[ColorUtils] - '{hex}' is not a hexadecimal colour");
        return Color.Black;
    }
}
