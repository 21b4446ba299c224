/*
 * Checks that a player gets a game back when the preference file is lost or broken, or when the
 * save itself no longer matches its digest. The digest of a save is kept in the preferences and
 * again beside the save, and the save before it stays as a backup with its own digest. Tests call
 * SaveChest, spoil a file on disk, then use NewProcess so that the next load starts from the disk
 * alone. The chest's count tells which save was loaded.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Save;

/// <summary>The save outlives a lost or broken preference file, and a refused save is never the end of the game.</summary>
public class SaveSurvivalTests : SaveFixture
{
    private string PrefsPath => Path.Combine(Dir, Preferences.FileName);

    private Crate Chest() => World.Find("chest")?.GetComponent<Crate>() ?? SceneCrate("chest", 0, "chest").GetComponent<Crate>()!;

    /// <summary>
    /// Asserts that the save succeeded, so each call is also a check, as after a broken preference
    /// file or a failed backup.
    /// </summary>
    private void SaveChest(int count)
    {
        Chest().m_Count = count;
        Assert.True(Controller.Save("Saltmere"));
    }

    /// <summary>A new process that has loaded the scene, not yet the save.</summary>
    private Crate NewProcess()
    {
        Restart();
        var chest = Chest();
        // Zero is never saved here, so any other count must come from the load that follows.
        chest.m_Count = 0;
        return chest;
    }

    /// <summary>
    /// Each case gets the path of a real preference file and spoils it. The first four leave no
    /// readable JSON; the other five are valid JSON with the wrong shape or a digest that can't be
    /// used.
    /// </summary>
    public static TheoryData<string, Action<string>> LostPreferences => new()
    {
        { "deleted", path => File.Delete(path) },
        { "emptied", path => File.WriteAllText(path, "") },
        { "truncated", path => File.WriteAllText(path, File.ReadAllText(path)[..12]) },
        { "not JSON", path => File.WriteAllBytes(path, new byte[] { 0x00, 0xFF, 0x13 }) },
        { "a list", path => File.WriteAllText(path, "[1, 2]") },
        { "digest as a number", path => File.WriteAllText(path, """{"strings": {"Hash Saltmere": 5}}""") },
        { "digest null", path => File.WriteAllText(path, """{"strings": {"Hash Saltmere": null}}""") },
        { "digest not digits", path => File.WriteAllText(path, """{"strings": {"Hash Saltmere": "abc"}}""") },
        { "strings not an object", path => File.WriteAllText(path, """{"ints": {}, "strings": "x"}""") },
    };

    [Theory]
    [MemberData(nameof(LostPreferences))]
    public void A_save_loads_when_the_preference_file_is_lost_or_broken(string kind, Action<string> spoil)
    {
        SaveChest(4);
        // Spoiled before the restart, because the running process already has its preferences in
        // memory.
        spoil(PrefsPath);

        var chest = NewProcess();
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        Assert.Equal(4, chest.m_Count);
        // The kind is passed as the message, so a failure names its case.
        Assert.True(Log.Contains("the digest kept beside the save vouches for it", LogLevel.Warning), kind);

        // And the next save works and loads, with the preference back in place.
        SaveChest(5);
        chest = NewProcess();
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        Assert.Equal(5, chest.m_Count);
        Assert.Equal(SaveController.GetHash(File.ReadAllText(SavePath)), World.Preferences.GetString("Hash Saltmere"));
    }

    /// <summary>
    /// The last of two equal keys counts, so NewLeng is 2. Both digests are the same and correct,
    /// so the save loads whichever is taken.
    /// </summary>
    [Fact]
    public void A_preference_file_with_a_repeated_key_loads_the_save_and_later_saves_work()
    {
        SaveChest(4);
        var digest = World.Preferences.GetString("Hash Saltmere");
        // With three dollar signs only triple braces insert a value, so the single and double
        // braces of the JSON stay as they are.
        File.WriteAllText(PrefsPath, $$$"""{"ints": {"NewLeng": 1, "NewLeng": 2}, "strings": {"Hash Saltmere": "{{{digest}}}", "Hash Saltmere": "{{{digest}}}"}}""");

        var chest = NewProcess();
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        Assert.Equal(4, chest.m_Count);
        Assert.Equal(2, World.Preferences.GetInt("NewLeng"));
        Assert.True(Log.Contains("is stored twice", LogLevel.Warning));
        SaveChest(6);
        chest = NewProcess();
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        Assert.Equal(6, chest.m_Count);
    }

    /// <summary>
    /// The second save moves the first into the backup, and the added space breaks the digest of
    /// the latest. LoadBackupData only reads and checks; the chest changes when RestoreWithData is
    /// called with its result.
    /// </summary>
    [Fact]
    public void The_previous_save_is_kept_with_its_digest_and_loads_when_the_latest_is_refused()
    {
        SaveChest(1);
        SaveChest(2);
        File.AppendAllText(SavePath, " ");

        var chest = NewProcess();
        Assert.Equal(LoadingStatus.HashFailure, Controller.Load("Saltmere"));
        Assert.Equal(LoadingStatus.Loaded, Controller.LoadBackupData("Saltmere", out var backup));
        Assert.Equal(LoadingStatus.Loaded, Controller.RestoreWithData(backup!));
        Assert.Equal(1, chest.m_Count);
    }

    /// <summary>
    /// An edited backup and a missing one give different results, and a refused one hands out no
    /// data.
    /// </summary>
    [Fact]
    public void A_backup_whose_digest_does_not_hold_is_refused()
    {
        SaveChest(1);
        SaveChest(2);
        File.AppendAllText(SavePath + ".bak", " ");
        Assert.Equal(LoadingStatus.HashFailure, Controller.LoadBackupData("Saltmere", out var data));
        Assert.Null(data);
        File.Delete(SavePath + ".bak");
        Assert.Equal(LoadingStatus.NoSaveFile, Controller.LoadBackupData("Saltmere", out _));
    }

    /// <summary>
    /// A save normally becomes the backup when the next one replaces it. Save 2 no longer matches
    /// its digest, so it goes to ".refused" instead and the backup stays at save 1. After save 3
    /// the latest count is 3 and the backup's is 1.
    /// </summary>
    [Fact]
    public void Saving_over_a_refused_save_keeps_it_aside_and_keeps_the_good_backup()
    {
        SaveChest(1);
        SaveChest(2);
        File.AppendAllText(SavePath, " ");
        var refused = File.ReadAllText(SavePath);

        NewProcess();
        SaveChest(3);
        Assert.Equal(refused, File.ReadAllText(SavePath + ".refused"));
        Assert.True(Log.Contains("doesn't match its digest; it is kept as", LogLevel.Warning));

        var chest = NewProcess();
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        Assert.Equal(3, chest.m_Count);
        Assert.Equal(LoadingStatus.Loaded, Controller.LoadBackupData("Saltmere", out var backup));
        Controller.RestoreWithData(backup!);
        Assert.Equal(1, chest.m_Count);
    }

    [Fact]
    public void A_backup_that_cannot_be_written_does_not_stop_the_save()
    {
        SaveChest(1);
        // Step 2 of a save over an old one is the write of Saltmere.bak, as listed in
        // SaveCrashSafetyTests.s_steps. If that order changes, this number must change with it.
        Controller.Storage = new InterruptingStorage { At = 2, Kind = InterruptingStorage.Fault.Fail };
        SaveChest(2);
        Assert.True(Log.Contains("The game is saved without a new backup", LogLevel.Warning));
        var chest = NewProcess();
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        Assert.Equal(2, chest.m_Count);
    }

    /// <summary>
    /// Goes through the Loader component instead of calling the controller: continuing is requested
    /// first, then one Host.Step lets the loader run, refuse save 2 and restore save 1.
    /// </summary>
    [Fact]
    public void The_loader_falls_back_to_the_backup_and_says_so()
    {
        SaveChest(1);
        SaveChest(2);
        File.AppendAllText(SavePath, " ");
        var chest = NewProcess();
        _ = Controller;
        LoadTypeHolder.RequestContinue();
        var message = World.CreateObject("notice");
        // Hidden beforehand, so that finding it active afterwards proves the loader showed it.
        message.SetActive(false);
        var loader = World.CreateObject("Loader").AddComponent<Loader>(l => l.message = message);

        Host.Step();

        Assert.Equal(1, chest.m_Count);
        Assert.Equal(SaveNoticeTexts.SaveRefusedBackupLoaded, loader.Notice);
        Assert.True(message.ActiveSelf);
        Assert.True(Log.Contains("the save before it was loaded instead", LogLevel.Warning));
    }
}
