using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The integer preferences the menus keep on the device. Their keys and values are read by earlier
/// installs of the game too, so they never change meaning.
/// </summary>
public static class MenuPreferences
{
    /// <summary>Graphics quality: 1 UltraPC, 2 Ultra, 3 High, 4 Medium, 5 Low.</summary>
    public const string Quality = "seting";
    /// <summary>Language: 1 Russian, 2 English (anything else reads as English).</summary>
    public const string Language = "NewLeng";
    /// <summary>1 once a language was chosen on the first-run screen.</summary>
    public const string LanguageChosen = "LengSett";
    /// <summary>1 while the main menu offers to continue a saved game.</summary>
    public const string Continue = "CON";

    public const int Russian = 1;
    public const int English = 2;

    public static bool IsRussian(Preferences preferences) => preferences.GetInt(Language, English) == Russian;

    public static bool ContinueEnabled(Preferences preferences) => preferences.GetInt(Continue) == 1;

    /// <summary>Sets the continue flag and writes the preferences when it changed.</summary>
    public static void SetContinue(Preferences preferences, bool enabled)
    {
        int value = enabled ? 1 : 0;
        if (preferences.HasKey(Continue) && preferences.GetInt(Continue) == value) return;
        preferences.SetInt(Continue, value);
        preferences.Save();
    }
}
