/*
 * Covers the path from localization text to what a player reads: parsing keys, languages and
 * quoted texts, looking them up, choosing the language from a preference, and picking plural
 * forms. Parser tests work on a catalogue and a DataReport that collects the messages. Tests of
 * missing texts, caching and preferences create a GameHost first, because those results depend on
 * its log, world or stored settings.
 */
using System.Text;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Menus;

public class LocalizationTests
{
    private static (Localizator.LocalizedStrignsCatalogue Parsed, DataReport Report) Parse(string text)
    {
        var report = new DataReport();
        return (Localizator.Parse(TextAsset.FromText("test", Localizator.LocalizationTag + "\n" + text), report, new StringBuilder()), report);
    }

    /// <summary>
    /// Keys keep their spaces, even a trailing one, while language names ignore case and spaces, so
    /// "  rus sian " is Russian. An escaped quote is the one escape resolved; a backslash before b
    /// or n stays in the text. Anything between the language and the opening quote is skipped.
    /// </summary>
    [Theory]
    [InlineData("[A]\n|English| \"plain\"", "A", Language.English, "plain")]
    [InlineData("[Key with  spaces ]\n|English| \"x\"", "Key with  spaces ", Language.English, "x")]
    [InlineData("[A]\n|English| \"say \\\"hi\\\" now\"", "A", Language.English, "say \"hi\" now")]
    [InlineData("[A]\n|English| \"a\\b\\n c\"", "A", Language.English, "a\\b\\n c")]
    [InlineData("[A]\n|English| \"two\nlines\"", "A", Language.English, "two\nlines")]
    [InlineData("[A]\n|  rus sian | \"да\"", "A", Language.Russian, "да")]
    [InlineData("[A]\n|ENGLISH|   junk \"yes\"", "A", Language.English, "yes")]
    [InlineData("[A]\n|English| \"\"", "A", Language.English, "")]
    public void The_parser_reads_keys_languages_and_texts_as_written(string text, string key, Language language, string expected)
    {
        var (parsed, report) = Parse(text);
        Assert.Equal(expected, parsed[key]![language]);
        Assert.Empty(report.Messages);
    }

    [Theory]
    [InlineData("[A]\n|English| \"1\"\n[A]\n|English| \"2\"\n[B]\n|English| \"3\"", "There are already exist key A")]
    [InlineData("[A]\n|English| \"1\"\n[A]\n|English| \"2\"", "There already exists key A")]
    public void A_repeated_key_keeps_the_first_entry_with_one_message_naming_file_and_line(string text, string message)
    {
        var (parsed, report) = Parse(text);
        Assert.Equal("1", parsed["A"]![Language.English]);
        var m = Assert.Single(report.Messages);
        Assert.Equal("test: line 4: " + message, m.Text);
    }

    [Fact]
    public void The_header_makes_no_entry_and_missing_texts_say_no_localization()
    {
        using var host = new GameHost();
        var (parsed, _) = Parse("[A]\n|English| \"a\"");
        Assert.Equal(new[] { "A" }, parsed.Keys);
        // An unknown key gives null, whereas a known key without the language gives a fallback
        // text and logs an error.
        Assert.Null(parsed["Localization file"]);
        Assert.Equal("No localization", parsed["A"]![Language.Russian]);
        Assert.True(host.Recorded!.Contains("No localization for Russian with tag A", LogLevel.Error));
        // A reference without an asset returns the same fallback but logs nothing, so the error
        // count stays at the one from the Russian lookup.
        Assert.Equal("No localization", new LocalizedStringReference(null, "A").String[Language.English]);
        Assert.Single(host.Recorded.Errors);
        Assert.Same(parsed["A"], parsed[Localizator.Hash("A")]);
    }

    [Fact]
    public void A_file_is_parsed_once_per_world()
    {
        using var host = new GameHost();
        var asset = TextAsset.FromText("once", Localizator.LocalizationTag + "\n[A]\n|English| \"a\"\n[A]\n|English| \"b\"");
        // Two calls return one object. The repeated key in the text is the second proof: parsing
        // again would log its message twice.
        Assert.Same(Localizator.ParseOrGetFromChache(asset), Localizator.ParseOrGetFromChache(asset));
        Assert.Equal(1, host.Recorded!.Count("There already exists key A"));
    }

    [Theory]
    [InlineData(null, Language.English)]
    [InlineData(1, Language.Russian)]
    [InlineData(0, Language.English)]
    [InlineData(2, Language.English)]
    public void The_language_comes_from_the_preference(int? stored, Language expected)
    {
        // The process id and the stored value keep runs and cases in separate directories.
        // Deleting a leftover preference file matters most for the null case, which needs a start
        // with nothing stored.
        var dir = Path.Combine(Path.GetTempPath(), $"saltmere-lang-{Environment.ProcessId}-{stored}");
        Directory.CreateDirectory(dir);
        File.Delete(Path.Combine(dir, Preferences.FileName));
        using var host = new GameHost(new HostOptions { Paths = new DataPaths(dir) });
        if (stored is { } v) host.World.Preferences.SetInt(LanguageHelper.PreferenceKey, v);
        Assert.Equal(expected, LanguageHelper.Of(host.World));
    }

    /// <summary>
    /// Russian goes by the last digits: 1 and 21 take the first form, 2 and 22 the second, 0, 5 and
    /// 25 the third. 11 and 111 end in 1 but take the third as well. English uses its first form
    /// for 1 alone, so 21 is "21 items".
    /// </summary>
    [Theory]
    [InlineData(0, "0 предметов", "0 items")]
    [InlineData(1, "1 предмет", "1 item")]
    [InlineData(2, "2 предмета", "2 items")]
    [InlineData(5, "5 предметов", "5 items")]
    [InlineData(11, "11 предметов", "11 items")]
    [InlineData(21, "21 предмет", "21 items")]
    [InlineData(22, "22 предмета", "22 items")]
    [InlineData(25, "25 предметов", "25 items")]
    [InlineData(111, "111 предметов", "111 items")]
    public void Counted_texts_take_the_plural_form_of_the_number(int n, string russian, string english)
    {
        Assert.Equal(russian, Plural.Format("{0} предмет|{0} предмета|{0} предметов", Language.Russian, n));
        Assert.Equal(english, Plural.Format("{0} item|{0} items", Language.English, n));
    }
}
