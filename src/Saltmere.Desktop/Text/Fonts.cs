using Raylib_cs;

namespace Saltmere.Desktop.Text;

/// <summary>
/// The game's typefaces, loaded once after the window opens. raylib's built-in font has Latin only;
/// these carry Latin, Latin-1, Cyrillic and the punctuation the texts use.
/// </summary>
public static class Fonts
{
    /// <summary>Glyphs are rasterised at this size and scaled when drawn.</summary>
    public const int AtlasSize = 48;
    public const string MainFile = "Assets/Fonts/DejaVuSans.ttf";
    public const string BoldFile = "Assets/Fonts/DejaVuSans-Bold.ttf";

    public static Font Main { get; private set; }
    public static Font Bold { get; private set; }
    public static bool Loaded { get; private set; }

    /// <summary>Basic Latin, Latin-1, Cyrillic and a few symbols (dashes, quotes, ellipsis, arrows).</summary>
    public static int[] CodePoints()
    {
        var cps = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) cps.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) cps.Add(c);
        // Cyrillic, without the combining marks U+0483..U+0489 that only decorate other letters.
        for (int c = 0x400; c <= 0x4FF; c++) if (c is < 0x483 or > 0x489) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7, 0x221E });
        return cps.Distinct().ToArray();
    }

    public static void Load(Engine.Log log)
    {
        if (Loaded) return;
        var cps = CodePoints();
        Main = LoadOne(MainFile, cps, log);
        Bold = LoadOne(BoldFile, cps, log);
        Loaded = true;
    }

    private static Font LoadOne(string relative, int[] cps, Engine.Log log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, relative);
        if (!File.Exists(path))
        {
            log.Warning($"Font '{path}' is missing; text falls back to the built-in font (Latin only)");
            return Raylib.GetFontDefault();
        }
        var font = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public static void Unload()
    {
        if (!Loaded) return;
        if (Main.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(Main);
        if (Bold.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(Bold);
        Loaded = false;
    }
}
