using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Languages by their English names, as localisation files name them. The game uses English and Russian.</summary>
public enum Language
{
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7, Danish = 8, Dutch = 9,
    English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15, Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19,
    Indonesian = 20, Italian = 21, Japanese = 22, Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28,
    Romanian = 29, Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36, Turkish = 37,
    Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
}

/// <summary>The language the player chose, read from the preference "NewLeng" on every use: 1 is Russian, anything else English.</summary>
public static class LanguageHelper
{
    public const string PreferenceKey = "NewLeng";
    public const int DefaultPreference = 2;
    public const int RussianPreference = 1;

    /// <summary>The language of the running world's player.</summary>
    public static Language Language => World.Current is { } w ? Of(w) : Language.English;

    public static Language Of(World world) => FromPreference(world.Preferences.GetInt(PreferenceKey, DefaultPreference));

    public static Language FromPreference(int value) => value == RussianPreference ? Language.Russian : Language.English;
}

/// <summary>Which plural form a count takes. Counted texts hold their forms separated by '|': "one|few|many" in Russian, "one|other" in English.</summary>
public enum PluralForm { One = 0, Few = 1, Many = 2 }

public static class Plural
{
    /// <summary>The form of <paramref name="n"/> units: Russian one (1, 21, 101), few (2–4, 22–24), many (0, 5–20, 25, 111); English one (1) or other.</summary>
    public static PluralForm Of(Language language, long n)
    {
        n = Math.Abs(n);
        if (language is Language.Russian or Language.Ukrainian or Language.Belarusian)
        {
            long units = n % 10, tens = n % 100;
            if (units == 1 && tens != 11) return PluralForm.One;
            if (units is >= 2 and <= 4 && tens is < 12 or > 14) return PluralForm.Few;
            return PluralForm.Many;
        }
        return n == 1 ? PluralForm.One : PluralForm.Many;
    }

    /// <summary>The form of <paramref name="forms"/> ("one|few|many" or "one|other") that fits <paramref name="n"/>; a missing form falls back to the last.</summary>
    public static string Choose(string forms, Language language, long n)
    {
        var form = Of(language, n);
        // English has two forms: its second is "other".
        int index = language is Language.Russian or Language.Ukrainian or Language.Belarusian ? (int)form : form == PluralForm.One ? 0 : 1;
        int start = 0;
        for (int i = 0; i < index; i++)
        {
            int bar = forms.IndexOf('|', start);
            if (bar < 0) break;
            start = bar + 1;
        }
        int end = forms.IndexOf('|', start);
        if (start == 0 && end < 0) return forms;
        return end < 0 ? forms[start..] : forms[start..end];
    }

    /// <summary>The fitting form of <paramref name="forms"/> with "{0}" replaced by <paramref name="n"/>.</summary>
    public static string Format(string forms, Language language, long n)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, Choose(forms, language, n), n);
}
