using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// What the player is told when a continue finds the save refused, in English and Russian, by key.
/// The language is the preference "NewLeng": 1 is Russian, anything else English.
/// </summary>
public static class SaveNoticeTexts
{
    /// <summary>The save was refused and nothing could stand in for it: a new game started.</summary>
    public const string SaveRefused = "SaveRefused";
    /// <summary>The latest save was refused and the one before it was loaded.</summary>
    public const string SaveRefusedBackupLoaded = "SaveRefusedBackupLoaded";

    /// <summary>The totem wrote the game.</summary>
    public const string GameSaved = "GameSaved";
    /// <summary>The totem could not write the game (the log says why).</summary>
    public const string GameNotSaved = "GameNotSaved";

    public const string LanguageKey = "NewLeng";
    public const int Russian = 1;

    private static readonly Dictionary<string, (string English, string Russian)> s_texts = new(StringComparer.Ordinal)
    {
        [SaveRefused] = (
            "The saved game couldn't be loaded: the save is damaged or was changed.\nA new game has started. The old save is kept until you save again.",
            "Сохранённую игру не удалось загрузить: сохранение повреждено или изменено.\nНачата новая игра. Старое сохранение останется, пока вы не сохраните игру снова."),
        [SaveRefusedBackupLoaded] = (
            "The latest save is damaged or was changed.\nThe save before it was loaded instead.",
            "Последнее сохранение повреждено или изменено.\nВместо него загружено предыдущее сохранение."),
        [GameSaved] = ("The game is saved.", "Игра сохранена."),
        [GameNotSaved] = ("The game couldn't be saved.", "Не удалось сохранить игру."),
    };

    public static bool IsRussian(Preferences preferences) => preferences.GetInt(LanguageKey, 2) == Russian;

    /// <summary>The text of <paramref name="key"/> in the player's language; the key itself when it names no text.</summary>
    public static string Get(string key, Preferences preferences)
    {
        if (!s_texts.TryGetValue(key, out var t)) return key;
        return IsRussian(preferences) ? t.Russian : t.English;
    }
}
