/*
 * Stops a save at one chosen disk operation and checks what the next process can load.
 * InterruptingStorage stands between the controller and the real disk, numbers each changing
 * operation from 1 and applies its fault at number At. A test makes an Old save, starts a New one
 * through that storage, then calls NewProcess and loads. The step numbers come from s_steps, so a
 * change in the order of a save must be made there too.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Save;

/// <summary>The process ending in the middle of a save: nothing after this reaches the disk.</summary>
public sealed class ProcessDied() : Exception("the process died");

/// <summary>The disk, with one chosen operation that changes it dying, torn or failing.</summary>
public sealed class InterruptingStorage : ISaveStorage
{
    /// <summary>
    /// Fail hits one step and leaves the storage working; both Die kinds end it for good.
    /// DieHalfWritten differs from Die only where a step passes a tear action, which the durable
    /// write does.
    /// </summary>
    public enum Fault { None, Die, DieHalfWritten, Fail }

    private readonly ISaveStorage _disk = DiskSaveStorage.Instance;
    private int _count;
    /// <summary>
    /// Once set, reads throw as well, so error handling in the controller can't tidy the disk after
    /// the death.
    /// </summary>
    private bool _dead;

    /// <summary>
    /// Counts from 1, so the default 0 matches no step and the storage only records.
    /// </summary>
    public int At { get; init; }
    public Fault Kind { get; init; }
    public List<string> Steps { get; } = new();

    public bool FileExists(string path) { Alive(); return _disk.FileExists(path); }
    public string ReadAllText(string path) { Alive(); return _disk.ReadAllText(path); }

    public void CreateDirectory(string path) { if (Step("create folder")) _disk.CreateDirectory(path); }

    public void WriteAllTextDurable(string path, string text)
    {
        // The torn write goes straight to File and leaves the first half, rounded down: a text of
        // 5 characters leaves 2.
        if (Step("write " + Path.GetFileName(path), () => File.WriteAllText(path, text[..(text.Length / 2)])))
            _disk.WriteAllTextDurable(path, text);
    }

    public void Replace(string source, string destination) { if (Step($"rename {Path.GetFileName(source)}")) _disk.Replace(source, destination); }
    public void Delete(string path) { if (Step("delete " + Path.GetFileName(path))) _disk.Delete(path); }

    public bool CommitPreferences(Preferences preferences)
    {
        // A failed commit shows as false, not as an exception, so it is handled before Step could
        // throw. Step hasn't counted this operation yet, hence the + 1 and the name and count kept
        // up by hand.
        if (Kind == Fault.Fail && _count + 1 == At) { Steps.Add("store digest"); _count++; return false; }
        return Step("store digest") && _disk.CommitPreferences(preferences);
    }

    /// <summary>
    /// Returns true to let the caller make the real change, or throws before it is made. The name
    /// is recorded even for a step that fails. After a Fail the count has passed At, so later steps
    /// work again.
    /// </summary>
    private bool Step(string name, Action? tear = null)
    {
        Alive();
        Steps.Add(name);
        if (++_count != At) return true;
        switch (Kind)
        {
            case Fault.Die: _dead = true; throw new ProcessDied();
            case Fault.DieHalfWritten: tear?.Invoke(); _dead = true; throw new ProcessDied();
            case Fault.Fail: throw new IOException("No space left on device");
        }
        return true;
    }

    private void Alive()
    {
        if (_dead) throw new ProcessDied();
    }
}

public class SaveCrashSafetyTests : SaveFixture
{
    private const int Old = 1, New = 2;

    /// <summary>The scene as it loads in every process: a chest whose count the save holds.</summary>
    private Crate Chest() => World.Find("chest")?.GetComponent<Crate>() ?? SceneCrate("chest", 0, "chest").GetComponent<Crate>()!;

    /// <summary>A new process that has loaded the scene, not yet the save.</summary>
    private void NewProcess()
    {
        Restart();
        Chest();
    }

    /// <summary>
    /// Leaves Old on disk and New only in memory. Tests set Controller.Storage after this call, so
    /// their step numbers count from the start of the second save.
    /// </summary>
    private void SaveOldThenStartNew()
    {
        Chest().m_Count = Old;
        Assert.True(Controller.Save("Saltmere"));
        NewProcess();
        Chest().m_Count = New;
    }

    /// <summary>The disk-changing steps of a plain save over an old one, by name.</summary>
    private static readonly string[] s_steps =
    {
        "create folder", "write Saltmere.bak", "write Saltmere.bak.digest", "write Saltmere.new", "write Saltmere.pending",
        "rename Saltmere.new", "write Saltmere.digest", "store digest", "delete Saltmere.pending",
    };
    /// <summary>
    /// One-based to match At; a name that isn't in s_steps gives 0, and then no fault would happen.
    /// </summary>
    private static int StepOf(string name) => Array.IndexOf(s_steps, name) + 1;
    /// <summary>
    /// Static fields are initialised in textual order, so this and StoreStep must stay below
    /// s_steps, or StepOf would search a null array. The values are 6 and 8.
    /// </summary>
    private static readonly int RenameStep = StepOf("rename Saltmere.new");
    private static readonly int StoreStep = StepOf("store digest");

    [Fact]
    public void A_save_keeps_the_old_one_writes_beside_it_then_renames_then_stores_the_digest()
    {
        SaveOldThenStartNew();
        var storage = new InterruptingStorage();
        Controller.Storage = storage;
        Assert.True(Controller.Save("Saltmere"));
        Assert.Equal(s_steps, storage.Steps.Where(s => !s.StartsWith("delete Saltmere.new")));
    }

    /// <summary>
    /// Nine deaths before a step and five torn writes make 14 cases.
    /// </summary>
    public static TheoryData<int, InterruptingStorage.Fault> Interruptions()
    {
        var data = new TheoryData<int, InterruptingStorage.Fault>();
        for (int step = 1; step <= s_steps.Length; step++)
        {
            data.Add(step, InterruptingStorage.Fault.Die);
            if (s_steps[step - 1].StartsWith("write")) data.Add(step, InterruptingStorage.Fault.DieHalfWritten);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Dying_at_any_step_leaves_the_old_save_or_the_new_one(int step, InterruptingStorage.Fault fault)
    {
        SaveOldThenStartNew();
        Controller.Storage = new InterruptingStorage { At = step, Kind = fault };
        Assert.Throws<ProcessDied>(() => Controller.Save("Saltmere"));

        NewProcess();
        var chest = Chest();
        chest.m_Count = 0;
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        // Die throws before the operation, so a death at step 6, the rename, still finds the old
        // file in place. From step 7 on the new file has its final name.
        Assert.Equal(step <= RenameStep ? Old : New, chest.m_Count);

        // The next save after the crash works and is the one that loads.
        chest.m_Count = 5;
        Assert.True(Controller.Save("Saltmere"));
        NewProcess();
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        Assert.Equal(5, Chest().m_Count);
        Assert.False(File.Exists(SavePath + ".pending"));
        Assert.False(File.Exists(SavePath + ".new"));
    }

    [Fact]
    public void Dying_twice_in_a_row_still_keeps_the_last_complete_save()
    {
        SaveOldThenStartNew();
        Controller.Storage = new InterruptingStorage { At = RenameStep + 1, Kind = InterruptingStorage.Fault.Die };
        Assert.Throws<ProcessDied>(() => Controller.Save("Saltmere"));

        NewProcess();
        Chest().m_Count = 3;
        // Counting starts over with this save, so its fifth step comes before its own rename,
        // whether or not it settles the interrupted save first.
        Controller.Storage = new InterruptingStorage { At = RenameStep - 1, Kind = InterruptingStorage.Fault.Die };
        Assert.Throws<ProcessDied>(() => Controller.Save("Saltmere"));

        NewProcess();
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        Assert.Equal(New, Chest().m_Count);
    }

    /// <summary>
    /// The first death, at step 8, comes after the rename and leaves a pending digest. The next
    /// save settles that before it writes anything of its own, and a failure in any of these steps
    /// makes Save return false. With step 3, the first three names below are recorded.
    /// </summary>
    [Theory]
    [InlineData(2)]   // the last save's digest can't be stored
    [InlineData(3)]   // its digest copy can't be written
    [InlineData(4)]   // its pending digest can't be removed
    public void A_save_that_cannot_settle_an_interrupted_one_keeps_that_one_loadable(int step)
    {
        SaveOldThenStartNew();
        Controller.Storage = new InterruptingStorage { At = StoreStep, Kind = InterruptingStorage.Fault.Die };
        Assert.Throws<ProcessDied>(() => Controller.Save("Saltmere"));

        NewProcess();
        Chest().m_Count = 3;
        var storage = new InterruptingStorage { At = step, Kind = InterruptingStorage.Fault.Fail };
        Controller.Storage = storage;
        Assert.False(Controller.Save("Saltmere"));
        Assert.Equal(new[] { "create folder", "store digest", "write Saltmere.digest", "delete Saltmere.pending" }.Take(step), storage.Steps);

        NewProcess();
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        Assert.Equal(New, Chest().m_Count);
    }

    /// <summary>
    /// The two backup writes are not among the cases: a backup that can't be written doesn't fail
    /// the save.
    /// </summary>
    [Theory]
    [InlineData("create folder")]
    [InlineData("write Saltmere.new")]
    [InlineData("write Saltmere.pending")]
    [InlineData("rename Saltmere.new")]
    public void A_failed_write_reports_failure_and_the_old_save_still_loads(string failing)
    {
        int step = StepOf(failing);
        SaveOldThenStartNew();
        var before = File.ReadAllText(SavePath);
        Controller.Storage = new InterruptingStorage { At = step, Kind = InterruptingStorage.Fault.Fail };
        Assert.False(Controller.Save("Saltmere"));
        Assert.True(Log.Contains("couldn't be saved", LogLevel.Error));
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.False(File.Exists(SavePath + ".new"));

        NewProcess();
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        Assert.Equal(Old, Chest().m_Count);
    }

    /// <summary>
    /// Save returns true here, because by step 8 the new file is in place and its digest is written
    /// beside it. The failed commit only leaves a warning.
    /// </summary>
    [Fact]
    public void A_digest_that_cannot_be_stored_leaves_the_new_save_loadable()
    {
        SaveOldThenStartNew();
        Controller.Storage = new InterruptingStorage { At = StoreStep, Kind = InterruptingStorage.Fault.Fail };
        Assert.True(Controller.Save("Saltmere"));
        Assert.True(Log.Contains("couldn't be stored in the preferences", LogLevel.Warning));

        NewProcess();
        Assert.Equal(LoadingStatus.Loaded, Controller.Load("Saltmere"));
        Assert.Equal(New, Chest().m_Count);
    }

    /// <summary>
    /// The pending digest holds only for the exact text that was saved, so even one added line
    /// break gives a HashFailure.
    /// </summary>
    [Fact]
    public void A_pending_digest_does_not_vouch_for_an_edited_file()
    {
        SaveOldThenStartNew();
        Controller.Storage = new InterruptingStorage { At = StoreStep, Kind = InterruptingStorage.Fault.Die };
        Assert.Throws<ProcessDied>(() => Controller.Save("Saltmere"));
        File.AppendAllText(SavePath, "\n");

        NewProcess();
        Assert.Equal(LoadingStatus.HashFailure, Controller.Load("Saltmere"));
    }
}
